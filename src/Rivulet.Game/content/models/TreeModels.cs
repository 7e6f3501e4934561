using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content.Models;

public static partial class GameModels
{
    /// <summary>Variants per tree look (variant arguments wrap modulo this).</summary>
    public const int TreeVariantCount = 2;

    /// <summary>Half the footprint a tree stays within (1.7 x 1.7).</summary>
    public const float TreeHalfFootprint = 0.85f;

    /// <summary>
    /// A tree growing from withered to lush: frame k is the tree at t = k / (frames - 1).
    /// t &lt;= 0.3 is withered (leaning, drooping small grey-brown foliage on a bare grey-brown
    /// trunk), t = 1 is lush (upright, bright green clumps swollen to full size, with apples or
    /// blossoms on the round look and cones on the pine); in between every size, position and
    /// colour moves smoothly and monotonically. All frames share the same vertex count and the
    /// same index buffer (only positions, normals and colours differ), so frames can be blended.
    /// The tree stands on y = 0 at the origin, within 1.7 x 1.7, at most about 2.5 tall.
    /// </summary>
    public static MeshData[] TreeSequence(TreeLook look, int variant, int frames = 12)
    {
        if (frames < 2) throw new ArgumentOutOfRangeException(nameof(frames), "a sequence needs at least two frames");
        var res = new MeshData[frames];
        for (int k = 0; k < frames; k++) res[k] = Tree(look, variant, k / (float)(frames - 1), $"tree-{look.ToString().ToLowerInvariant()}-{variant}-{k}");
        return res;
    }

    /// <summary>One tree at growth time t in [0, 1] (see <see cref="TreeSequence"/>).</summary>
    public static MeshData Tree(TreeLook look, int variant, float t, string? name = null)
    {
        t = Math.Clamp(t, 0f, 1f);
        variant = ((variant % TreeVariantCount) + TreeVariantCount) % TreeVariantCount;
        var mb = new MeshBuilder { Morphable = true };
        var s = new TreeState(t);
        if (look == TreeLook.Round) RoundTree(mb, variant, s);
        else if (variant == 0) Pine(mb, s, Vector3.Zero, 1f, 4, 11, 0.2f);
        else
        {
            Pine(mb, s, new Vector3(-0.22f, 0f, 0.14f), 0.8f, 4, 12, 0.5f);
            Pine(mb, s, new Vector3(0.47f, 0f, -0.4f), 0.46f, 3, 13, -0.9f);
        }
        return mb.Build(name ?? $"tree-{look.ToString().ToLowerInvariant()}-{variant}");
    }

    /// <summary>Growth parameters, each a monotonic function of t.</summary>
    private readonly struct TreeState
    {
        public readonly float T;
        /// <summary>Size, 0 (withered) .. 1 (grown); still creeps up through the withered range.</summary>
        public readonly float Grow;
        /// <summary>Colour from dry (0) to bright green (1).</summary>
        public readonly float Vigor;
        /// <summary>1 drooping and leaning .. 0 upright.</summary>
        public readonly float Droop;
        /// <summary>0 .. 1 for fruits, blossoms and cones (only the last frames).</summary>
        public readonly float Fruit;

        public TreeState(float t)
        {
            T = t;
            float x = Math.Clamp((t - 0.3f) / 0.7f, 0f, 1f);
            Grow = t <= 0.3f ? 0.12f * t / 0.3f : 0.12f + 0.88f * (1f - (1f - x) * (1f - x));
            Vigor = Tone.Smooth(0.3f, 0.88f, t);
            Droop = 1f - Tone.Smooth(0.3f, 0.85f, t);
            Fruit = Tone.Smooth(0.72f, 1f, t);
        }
    }

    private static Rgba FoliageColor(Rgba green, Rgba dry, float vigor, int face, int salt, Vector3 n)
    {
        var c = Tone.Mix(dry, green, vigor);
        c = Tone.Jitter(c, Rng.Hash01(face, salt, 5), 0.05f);
        return Tone.Shade(c, n, 0.1f, 0.16f);
    }

    // ------------------------------------------------------------------ round look

    private sealed record Clump(float Azimuth, float TrunkAt, float Length, float Elevation, float Radius, int Salt);

    private static void RoundTree(MeshBuilder mb, int variant, TreeState s)
    {
        float g = s.Grow, d = s.Droop;
        // layout per variant: side clumps on branches, and the crown
        var clumps = variant == 0
            ? new[]
            {
                new Clump(0.5f, 0.76f, 0.3f, 0.45f, 0.4f, 1), new Clump(2.6f, 0.68f, 0.3f, 0.4f, 0.38f, 2),
                new Clump(4.4f, 0.84f, 0.28f, 0.5f, 0.37f, 3), new Clump(1.6f, 0.98f, 0.2f, 0.9f, 0.32f, 4),
            }
            : new[]
            {
                new Clump(0.2f, 0.64f, 0.34f, 0.3f, 0.4f, 1), new Clump(3.3f, 0.74f, 0.28f, 0.5f, 0.36f, 2),
                new Clump(1.9f, 0.9f, 0.2f, 0.8f, 0.3f, 3), new Clump(5.0f, 0.92f, 0.18f, 0.9f, 0.27f, 4),
            };
        float leanDir = variant == 0 ? 0.7f : 3.9f;
        var leanVec = new Vector3(MathF.Cos(leanDir), 0, -MathF.Sin(leanDir));
        float height = Tone.Lerp(0.85f, 1.22f, g);
        float lean = 0.26f * d;
        Vector3 TrunkAt(float u) =>
            new Vector3(0, height * u * (1f - 0.12f * d * u * u), 0) + leanVec * (height * MathF.Sin(lean) * u * u);

        var bark = Tone.Mix(Palette.BarkDry, Palette.Bark, s.Vigor);
        // trunk
        const int tseg = 4;
        var path = new Vector3[tseg + 1];
        var radii = new float[tseg + 1];
        for (int i = 0; i <= tseg; i++)
        {
            float u = i / (float)tseg;
            path[i] = TrunkAt(u);
            radii[i] = Tone.Lerp(0.8f, 1f, g) * (i == 0 ? 0.17f : Tone.Lerp(0.13f, 0.07f, u));
        }
        path[0] = path[0] with { Y = -0.02f };
        mb.Tube(path, radii, 5, (i, j) => Tone.Jitter(bark, Rng.Hash01(i, j, 9), 0.05f));

        // branches and their clumps
        var centres = new List<(Vector3 C, float R, float Sy)>();
        foreach (var c in clumps)
        {
            var root = TrunkAt(c.TrunkAt);
            var dir = new Vector3(MathF.Cos(c.Azimuth), 0, -MathF.Sin(c.Azimuth));
            float elev = Tone.Lerp(c.Elevation, -0.55f, d);
            float len = c.Length * Tone.Lerp(0.75f, 1f, g);
            var tip = root + (dir * MathF.Cos(elev) + Vector3.UnitY * MathF.Sin(elev)) * len;
            var mid = Vector3.Lerp(root, tip, 0.5f) + new Vector3(0, 0.05f * (1 - d), 0);
            mb.Tube(new[] { root, mid, tip }, new[] { 0.055f * Tone.Lerp(0.8f, 1f, g), 0.042f, 0.03f }, 4, (_, _) => bark.Scale(0.95f));
            float r = c.Radius * Tone.Lerp(0.3f, 1f, g);
            var centre = tip + dir * r * 0.25f + new Vector3(0, r * (0.35f - 1.05f * d), 0);
            centres.Add((centre, r, 1f + 0.3f * d));
        }
        // crown clump
        {
            var top = TrunkAt(1f);
            float r = Tone.Lerp(0.17f, 0.6f, g);
            var centre = top + new Vector3(0, r * (0.6f - 0.9f * d), 0) + leanVec * 0.08f * d;
            centres.Add((centre, r, 1f + 0.25f * d));
        }
        int salt = 40 + variant * 10;
        for (int ci = 0; ci < centres.Count; ci++)
        {
            var (centre, r, sy) = centres[ci];
            var green = (ci & 1) == 0 ? Palette.Leaf : Palette.LeafB;
            var dry = (ci & 1) == 0 ? Palette.LeafDry : Palette.LeafDryB;
            float amp = Tone.Lerp(0.09f, 0.24f, d);
            int cs = salt + ci;
            // drooping foliage sags below its centre
            Vector3 Warp(Vector3 p)
            {
                var q = p - centre;
                if (q.Y < 0) q.Y *= 1f + 0.55f * d;
                else q.Y *= 1f - 0.2f * d;
                return centre + q;
            }
            mb.Icosphere(centre, new Vector3(r, r * sy * 0.92f, r), 1, (f, n) => FoliageColor(green, dry, s.Vigor, f, cs, n),
                radial: (i, v) => 1f + amp * Rng.Noise(v * 2.1f + new Vector3(cs * 1.37f), cs), warp: Warp);
        }
        // fruits (variant 0: apples) or blossoms (variant 1), grown in the last frames
        var rng = new Rng(500 + variant);
        int count = variant == 0 ? 8 : 10;
        for (int i = 0; i < count; i++)
        {
            var (centre, r, sy) = centres[i % centres.Count];
            // face away from the trunk so the fruit sits on the outside of the crown
            var axis = TrunkAt(0.5f);
            var outward = new Vector2(centre.X - axis.X, centre.Z - axis.Z);
            float baseAz = outward.LengthSquared() > 1e-4f ? MathF.Atan2(outward.Y, outward.X) : rng.Range(0, MathF.Tau);
            float az = baseAz + rng.Range(-1.3f, 1.3f) + (i >= centres.Count && i % centres.Count == centres.Count - 1 ? MathF.PI : 0f);
            float el = variant == 0 ? rng.Range(-0.55f, 0.3f) : rng.Range(-0.1f, 0.8f);
            var dir = new Vector3(MathF.Cos(az) * MathF.Cos(el), MathF.Sin(el), MathF.Sin(az) * MathF.Cos(el));
            var pos = centre + new Vector3(dir.X * r, dir.Y * r * sy * 0.92f, dir.Z * r) * 1.02f;
            float k = 0.003f + s.Fruit;
            if (variant == 0)
                Decor.Nub(mb, pos, new Vector3(0.085f * k), n => Tone.Shade(Palette.Apple, n, 0.18f, 0.15f));
            else
            {
                var (bu, bw) = MeshBuilder.Basis(dir);
                var m = new Matrix4x4(bu.X, bu.Y, bu.Z, 0, bw.X, bw.Y, bw.Z, 0, dir.X, dir.Y, dir.Z, 0, pos.X, pos.Y, pos.Z, 1);
                using (mb.Push(m))
                    Decor.Nub(mb, Vector3.Zero, new Vector3(0.085f * k, 0.085f * k, 0.035f * k), n => n.Z > 0.9f ? Rgba.FromHex("#fff3f7") : Palette.Blossom);
            }
        }
    }

    // ------------------------------------------------------------------ pine look

    private static void Pine(MeshBuilder mb, TreeState s, Vector3 at, float scale, int tiers, int salt, float phase)
    {
        float g = s.Grow, d = s.Droop;
        float leanDir = salt * 1.3f;
        var leanVec = new Vector3(MathF.Cos(leanDir), 0, -MathF.Sin(leanDir));
        float lean = 0.22f * d;
        // the trunk runs up to the top tier
        float totalH = scale * Tone.Lerp(1.35f, 2.38f, g);
        float firstBase = totalH * 0.2f + scale * 0.32f * d;
        float step = (totalH - firstBase) / (tiers + 0.35f);
        Vector3 TrunkAt(float y) => at + new Vector3(0, y, 0) + leanVec * (MathF.Sin(lean) * y * y / Math.Max(totalH, 0.1f));
        var bark = Tone.Mix(Palette.BarkDry, Palette.Bark.Scale(0.92f), s.Vigor);
        var path = new Vector3[5];
        var radii = new float[5];
        float trunkTop = firstBase + step * (tiers - 1) + step * 0.5f;
        for (int i = 0; i < 5; i++)
        {
            float y = trunkTop * i / 4f;
            path[i] = TrunkAt(y);
            radii[i] = scale * Tone.Lerp(0.85f, 1f, g) * (i == 0 ? 0.14f : Tone.Lerp(0.1f, 0.04f, i / 4f));
        }
        path[0] = path[0] with { Y = at.Y - 0.02f };
        mb.Tube(path, radii, 5, (i, j) => Tone.Jitter(bark, Rng.Hash01(i, j, salt), 0.05f));

        const int points = 7;
        for (int k = 0; k < tiers; k++)
        {
            float u = tiers == 1 ? 0 : k / (float)(tiers - 1);
            float baseY = firstBase + step * k;
            float grownR = scale * Tone.Lerp(0.78f, 0.3f, u);
            float r = grownR * Tone.Lerp(0.5f, 1f, g);
            float h = step * Tone.Lerp(1.55f, 1.45f, u) * Tone.Lerp(1.05f, 1f, g);
            if (k == tiers - 1) h *= 1.2f;
            float sag = scale * (0.05f + 0.3f * d);
            var green = (k & 1) == 0 ? Palette.PineLeaf : Palette.PineLeafB;
            var dry = (k & 1) == 0 ? Palette.LeafDry : Palette.LeafDryB;
            var basePos = TrunkAt(baseY);
            // tilt the tier with the trunk
            var tangent = Vector3.Normalize(TrunkAt(baseY + 0.05f) - TrunkAt(baseY - 0.05f));
            var rot = RotationFromTo(Vector3.UnitY, tangent);
            float ph = phase + k * 0.45f;
            using (mb.Push(rot * Matrix4x4.CreateTranslation(basePos)))
            {
                mb.Cone(Vector3.Zero, r, h, points * 2, green, Tone.Mix(dry, green, s.Vigor).Scale(0.78f), capBottom: true, phase: ph,
                    radiusAt: j => (j & 1) == 0 ? r : r * 0.74f,
                    dropAt: j => (j & 1) == 0 ? sag : sag * 0.25f,
                    underLift: h * 0.22f,
                    sideAt: j => FoliageColor(green, dry, s.Vigor, j + k * 31, salt, new Vector3(0, 0.2f, 0)));
            }
        }
        // cones hanging under the lowest tiers when grown
        var rng = new Rng(900 + salt);
        for (int i = 0; i < 3; i++)
        {
            int k = i % Math.Max(1, tiers - 1);
            float u = tiers == 1 ? 0 : k / (float)(tiers - 1);
            float baseY = firstBase + step * k;
            float r = scale * Tone.Lerp(0.78f, 0.3f, u) * Tone.Lerp(0.5f, 1f, g) * 0.6f;
            float a = rng.Range(0, MathF.Tau);
            var pos = TrunkAt(baseY) + new Vector3(MathF.Cos(a) * r, -0.02f, MathF.Sin(a) * r);
            float kk = 0.004f + s.Fruit;
            var cone = Tone.Jitter(Palette.PineCone, Rng.Hash01(i, 17), 0.08f);
            Decor.Nub(mb, pos, new Vector3(0.045f, 0.07f, 0.045f) * kk * scale * 1.2f, n => Tone.Shade(cone, n));
        }
    }

    private static Matrix4x4 RotationFromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float sin = axis.Length(), cos = Vector3.Dot(from, to);
        if (sin < 1e-6f) return Matrix4x4.Identity;
        return Matrix4x4.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, cos));
    }

    /// <summary>
    /// A small turquoise water patch around a tree's foot: a thin wobbly disc of radius about
    /// 0.75 from y = 0.004 to y = 0.02 (top facing up), with a lighter rim.
    /// </summary>
    public static MeshData TreeWaterPuddle()
    {
        var mb = new MeshBuilder();
        const int n = 28;
        var outline = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            float r = 0.72f * (1f + 0.05f * MathF.Sin(3 * a + 0.5f) + 0.03f * MathF.Sin(5 * a + 1.7f));
            outline[i] = new Vector2(MathF.Cos(a) * r, -MathF.Sin(a) * r);
        }
        mb.Extrude(outline, new[] { new Vector2(0f, 0.004f), new Vector2(0f, 0.014f), new Vector2(0.05f, 0.02f), new Vector2(0.16f, 0.02f) },
            (band, _) => band < 2 ? Palette.PuddleRim : Palette.PuddleRim.Scale(1.05f),
            MeshBuilder.Cap.Fan, Palette.PuddleDeep, MeshBuilder.Cap.Fan, Palette.Puddle);
        return mb.Build("tree-water-puddle");
    }
}
