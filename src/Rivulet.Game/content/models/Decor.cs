/*
 * Adds small ground props to a caller's MeshBuilder; nothing here starts or builds a mesh, and
 * TileDecoration does both around these calls. Each prop takes a ground point whose Vector2 Y
 * becomes world Z, and draws its variation from the Rng passed by ref, so the caller's stream
 * moves on and a prop's look depends on what was drawn before it. Adding, removing or reordering a
 * draw therefore changes later props in the same mesh. Flower, Mushroom and Clover place parts
 * through pushed transforms and use Nub for tiny lumps, and Clover also calls Flower.
 */
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content.Models;

/// <summary>Small props (tufts, flowers, pebbles, mushrooms, clover) emitted into a builder at ground level (y = 0).</summary>
internal static class Decor
{
    /// <summary>A tuft of 4 or 5 blades (closed thin pyramids) leaning outward.</summary>
    public static void Tuft(MeshBuilder mb, Vector2 at, float scale, Rgba color, ref Rng rng)
    {
        int blades = 4 + rng.Int(2);
        // The root sits 0.01 below ground so the blades' open-looking feet are hidden in the tile
        // instead of hovering over it.
        var root = new Vector3(at.X, -0.01f, at.Y);
        for (int i = 0; i < blades; i++)
        {
            // Even spacing plus jitter: with 5 blades the step is about 1.26 rad, so even opposite
            // jitters of 0.3 leave neighbours roughly 0.66 rad apart.
            float a = MathF.Tau * i / blades + rng.Range(-0.3f, 0.3f);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X);
            float hgt = rng.Range(0.1f, 0.17f) * scale;
            float w = 0.022f * scale;
            var b0 = root + dir * 0.015f * scale;
            var p0 = b0 - side * w;
            var p1 = b0 + side * w;
            var p2 = b0 - dir * w * 0.9f;
            // The outward lean is a fraction of the height, so it scales with the blade: a height
            // of 0.15 and a factor of 0.5 move the tip 0.075 outward, about 27 degrees off
            // vertical.
            var tip = b0 + dir * hgt * rng.Range(0.35f, 0.6f) + new Vector3(0, hgt, 0);
            var centre = (p0 + p1 + p2 + tip) / 4f;
            var c = Tone.Jitter(color, rng.Next(), 0.08f);
            // The direction from the blade's centroid to a face's midpoint points out of a
            // tetrahedron for any of its faces, so the corner order passed to F need not be worked
            // out by hand.
            void F(Vector3 x, Vector3 y, Vector3 z, Rgba col) => mb.FlatTriangleFacing(x, y, z, (x + y + z) / 3f - centre, col);
            F(p0, p1, tip, c.Scale(1.06f));
            F(p1, p2, tip, c);
            F(p2, p0, tip, c.Scale(0.92f));
            F(p0, p2, p1, c.Scale(0.8f));
        }
    }

    /// <summary>A flower: a thin stem, a star of petals and a round centre; clover heads when <paramref name="ball"/>.</summary>
    public static void Flower(MeshBuilder mb, Vector2 at, Rgba petal, float height, ref Rng rng, bool ball = false, float headScale = 1f)
    {
        var stem = Rgba.FromHex("#6fb64e");
        float lean = rng.Range(-0.25f, 0.25f), leanDir = rng.Range(0, MathF.Tau);
        // Lean is relative to height, at most a quarter of it: a 0.2 tall flower shifts its head
        // by up to 0.05 sideways.
        var topOff = new Vector3(MathF.Cos(leanDir), 0, MathF.Sin(leanDir)) * lean * height;
        var basePt = new Vector3(at.X, -0.01f, at.Y);
        var head = basePt + new Vector3(0, height, 0) + topOff;
        // a stem is a pixel or two wide: a straight three-sided prism is plenty
        var (su, sw) = MeshBuilder.Basis(Vector3.Normalize(head - basePt));
        // Three corners 120 degrees apart around c (0.5 and 0.866 are the cosine and sine of 60
        // degrees), in the plane across the stem because su and sw come from its direction.
        Vector3[] StemRing(Vector3 c, float r) => new[] { c + su * r, c + (sw * 0.866f - su * 0.5f) * r, c - (sw * 0.866f + su * 0.5f) * r };
        var stemRings = new List<Vector3[]> { StemRing(basePt, 0.014f * headScale), StemRing(head, 0.01f * headScale) };
        mb.Loft(stemRings, (_, _) => stem, MeshBuilder.Cap.Polygon, stem, MeshBuilder.Cap.Polygon, stem);
        // two leaves at the foot
        for (int i = 0; i < 2; i++)
        {
            // The two leaves lie opposite each other, turned 0.6 rad from the lean. Rotating by -a
            // swings the leaf's long X axis to point away from the stem.
            float a = leanDir + MathF.PI * i + 0.6f;
            var c = basePt + new Vector3(MathF.Cos(a) * 0.035f, 0.025f, MathF.Sin(a) * 0.035f);
            using (mb.Push(Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(c)))
                Nub(mb, Vector3.Zero, new Vector3(0.04f, 0.012f, 0.022f) * headScale, n => Tone.Shade(stem, n));
        }
        // A ball head returns before the star's three draws, so switching this flag also shifts
        // the random stream for whatever is emitted next.
        if (ball)
        {
            mb.Icosphere(head + new Vector3(0, 0.02f * headScale, 0), new Vector3(0.036f, 0.04f, 0.036f) * headScale, 0,
                (f, n) => Tone.Shade(Tone.Jitter(petal, Rng.Hash01(f, 3), 0.06f), n));
            return;
        }
        // star-shaped petal disc, slightly tilted; four petals read the same as five at this size
        const int points = 8;
        var star = new Vector2[points];
        float rot = rng.Range(0, MathF.Tau);
        for (int i = 0; i < points; i++)
        {
            float a = rot + MathF.Tau * i / points;
            // Even points are tips and odd points are notches, so 8 points give 4 petals; the
            // count must stay even for the star to close properly.
            float r = (i & 1) == 0 ? 0.062f : 0.026f;
            star[i] = new Vector2(MathF.Cos(a) * r, -MathF.Sin(a) * r);
        }
        var tilt = Matrix4x4.CreateRotationX(rng.Range(-0.25f, 0.25f)) * Matrix4x4.CreateRotationZ(rng.Range(-0.25f, 0.25f));
        // Transforms apply left to right: the star is sized and tilted about its own centre, then
        // moved. Translating earlier would scale and swing the head off its stem.
        using (mb.Push(Matrix4x4.CreateScale(headScale) * tilt * Matrix4x4.CreateTranslation(head)))
        {
            mb.Extrude(star, new[] { new Vector2(0, -0.008f), new Vector2(0, 0.008f) }, (_, _) => petal.Scale(0.92f),
                MeshBuilder.Cap.Polygon, petal.Scale(0.85f), MeshBuilder.Cap.Polygon, petal);
            Nub(mb, new Vector3(0, 0.012f, 0), new Vector3(0.024f, 0.014f, 0.024f), n => Tone.Shade(Rgba.FromHex("#ffc93c"), n));
        }
    }

    /// <summary>A lumpy flattened pebble, half sunk.</summary>
    public static void Pebble(MeshBuilder mb, Vector2 at, float size, Rgba color, ref Rng rng)
    {
        // Copied to a local because a lambda cannot capture a ref parameter. The whole value
        // shifts the noise that shapes the pebble, while its integer part picks the facet tints.
        float seed = rng.Range(0, 100);
        float yaw = rng.Range(0, MathF.Tau);
        // With the centre at 0.12 of size and a half-height of 0.55, a pebble of size 0.1 spans
        // about -0.043 to 0.067 before the noise.
        using (mb.Push(Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at.X, size * 0.12f, at.Y)))
            mb.Icosphere(Vector3.Zero, new Vector3(size, size * 0.55f, size * 0.78f), 0,
                (f, n) => Tone.Shade(Tone.Jitter(color, Rng.Hash01(f, (int)seed), 0.05f), n, 0.1f, 0.2f),
                radial: (i, v) => 1f + 0.16f * Rng.Noise(v * 1.7f + new Vector3(seed), 2));
    }

    /// <summary>A mushroom: cream stem and a dome cap with white spots.</summary>
    public static void Mushroom(MeshBuilder mb, Vector2 at, float scale, Rgba cap, ref Rng rng)
    {
        var cream = Rgba.FromHex("#fbf1dc");
        float tilt = rng.Range(-0.15f, 0.15f);
        using (mb.Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationZ(tilt) * Matrix4x4.CreateTranslation(at.X, -0.005f, at.Y)))
        {
            var stemRings = new List<Vector3[]> { Shapes.Lift(Shapes.Circle(0.034f, 6), 0f), Shapes.Lift(Shapes.Circle(0.027f, 6), 0.095f) };
            mb.Loft(stemRings, (_, _) => cream, MeshBuilder.Cap.Polygon, cream, MeshBuilder.Cap.Polygon, cream);
            const int n = 7;
            // The profile starts just outside the stem, flares out to form the underside (band 0),
            // then closes inward as the dome. Dome bands are shaded by height alone, with 0.4, 0.6
            // and 0.8 as the upward component.
            var prof = new (float R, float Y)[] { (0.03f, 0.082f), (0.094f, 0.095f), (0.08f, 0.13f), (0.05f, 0.153f), (0.014f, 0.163f) };
            var rings = prof.Select(p => Shapes.Lift(Shapes.Circle(p.R, n, 0.2f), p.Y)).ToList();
            mb.Loft(rings, (i, j) => i == 0 ? Rgba.FromHex("#f3dcc0") : Tone.Shade(cap, new Vector3(0, (i + 1) / 5f, 0)),
                MeshBuilder.Cap.Polygon, Rgba.FromHex("#f3dcc0"), MeshBuilder.Cap.Polygon, cap.Scale(1.06f));
            for (int i = 0; i < 4; i++)
            {
                // Spot 0 sits on the apex, where its angle has no effect, though it still uses a
                // draw. The other three keep their order, since the jitter of 0.8 is below the
                // quarter-turn step of 1.57.
                float a = MathF.Tau * i / 4 + rng.Range(0, 0.8f);
                float r = i == 0 ? 0.0f : 0.058f;
                float y = i == 0 ? 0.163f : 0.134f;
                Nub(mb, new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), new Vector3(0.016f, 0.009f, 0.016f), _ => Rgba.White);
            }
        }
    }

    /// <summary>
    /// A tiny faceted lump (an octahedron, 8 facets) for bits a few pixels across, where an
    /// icosphere's 20 facets would be wasted.
    /// </summary>
    internal static void Nub(MeshBuilder mb, Vector3 centre, Vector3 radii, Func<Vector3, Rgba> color)
    {
        Span<Vector3> p = stackalloc Vector3[6];
        p[0] = centre + new Vector3(radii.X, 0, 0); p[1] = centre - new Vector3(radii.X, 0, 0);
        p[2] = centre + new Vector3(0, radii.Y, 0); p[3] = centre - new Vector3(0, radii.Y, 0);
        p[4] = centre + new Vector3(0, 0, radii.Z); p[5] = centre - new Vector3(0, 0, radii.Z);
        for (int sx = 0; sx < 2; sx++)
            for (int sy = 0; sy < 2; sy++)
                for (int sz = 0; sz < 2; sz++)
                {
                    // Each sign triple picks one tip per axis, giving the facet of that octant.
                    Vector3 a = p[sx], b = p[2 + sy], c = p[4 + sz];
                    var sign = new Vector3(sx == 0 ? 1 : -1, sy == 0 ? 1 : -1, sz == 0 ? 1 : -1);
                    // face normal from the radii, so it stays finite for a nub grown from nothing
                    var n = Vector3.Normalize(sign * new Vector3(radii.Y * radii.Z, radii.X * radii.Z, radii.X * radii.Y) + sign * 1e-9f);
                    // Mirrored octants reverse the winding, so b and c are swapped when the cross
                    // product points inward. For +X, +Y, +Z the dot product is positive and the
                    // order stays; for +X, +Y, -Z it is negative and they swap.
                    if (Vector3.Dot(Vector3.Cross(b - a, c - a), sign) < 0) (b, c) = (c, b);
                    mb.FlatTriangle(a, b, c, color(n));
                }
    }

    /// <summary>A clover sprig: three round leaves and a pink ball flower.</summary>
    public static void Clover(MeshBuilder mb, Vector2 at, float scale, Rgba flower, ref Rng rng)
    {
        var leaf = Rgba.FromHex("#78bf57");
        float rot = rng.Range(0, MathF.Tau);
        using (mb.Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(rot) * Matrix4x4.CreateTranslation(at.X, 0, at.Y)))
        {
            for (int i = 0; i < 3; i++)
            {
                float a = MathF.Tau * i / 3;
                var c = new Vector3(MathF.Cos(a) * 0.032f, 0.035f, MathF.Sin(a) * 0.032f);
                using (mb.Push(Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(c)))
                    Nub(mb, Vector3.Zero, new Vector3(0.036f, 0.01f, 0.03f), n => Tone.Shade(leaf, n));
            }
            mb.Cylinder(new Vector3(0, -0.01f, 0), 0.008f, 0.008f, 0.05f, 3, leaf);
            var r = rng;
            // Runs inside the pushed frame, so the position and height are local and grow with the
            // sprig's scale. The copy must be written back afterwards to hand Flower's draws on to
            // the caller.
            Flower(mb, new Vector2(0.06f, 0.02f), flower, 0.09f, ref r, ball: true);
            rng = r;
        }
    }
}
