using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content.Models;

public static partial class GameModels
{
    /// <summary>Top of the lily pad: a frog placed on the pad sits at this height.</summary>
    public const float LilyPadTopY = 0.03f;

    /// <summary>
    /// A cute low-poly frog, about 0.6 long (z from -0.3 to +0.3), 0.5 wide, 0.45 tall, sitting
    /// with its feet on y = 0 and facing local forward (-Z): big eyes on top, pink cheeks, pale
    /// belly, folded back legs.
    /// </summary>
    public static MeshData FrogBody()
    {
        var mb = new MeshBuilder();
        Rgba Skin(int f, Vector3 n, int salt)
        {
            var c = n.Y < -0.35f ? Palette.FrogBelly : Tone.Jitter(Palette.Frog, Rng.Hash01(f, salt), 0.035f);
            return Tone.Shade(c, n, 0.08f, 0.1f);
        }
        // the frog is ~30 px tall in play: the head keeps its finer facets, the rest goes coarser
        // body: a pear leaning back, belly toward the front
        mb.Icosphere(new Vector3(0, 0.17f, 0.05f), new Vector3(0.2f, 0.16f, 0.23f), 1, (f, n) => Skin(f, n, 1),
            warp: p => p.Y < 0.05f ? p with { Y = 0.05f + (p.Y - 0.05f) * 0.4f } : p);
        // head, wide and flat
        mb.Icosphere(new Vector3(0, 0.255f, -0.12f), new Vector3(0.21f, 0.13f, 0.17f), 2, (f, n) =>
        {
            if (n.Z < -0.55f && n.Y < 0.25f && n.Y > -0.45f) return Tone.Shade(Palette.FrogBelly, n);
            return Skin(f, n, 2);
        });
        // eyes with pupils and little lids
        foreach (int sx in new[] { -1, 1 })
        {
            var eye = new Vector3(sx * 0.105f, 0.36f, -0.16f);
            mb.Icosphere(eye, new Vector3(0.072f), 0, (f, n) => Skin(f, n, 3));
            mb.Icosphere(eye + new Vector3(sx * 0.004f, 0.008f, -0.035f), new Vector3(0.056f), 1, (f, n) => Tone.Shade(Palette.Eye, n, 0.05f, 0.08f), smooth: true);
            mb.Icosphere(eye + new Vector3(sx * 0.008f, 0.014f, -0.075f), new Vector3(0.03f, 0.034f, 0.02f), 0, (f, n) => Palette.Pupil, smooth: true);
            mb.Icosphere(eye + new Vector3(0f, 0.03f, -0.088f), new Vector3(0.009f, 0.009f, 0.005f), 0, (f, n) => Rgba.White, smooth: true);
            // cheeks
            mb.Icosphere(new Vector3(sx * 0.15f, 0.225f, -0.22f), new Vector3(0.04f, 0.026f, 0.02f), 0, (f, n) => Palette.FrogCheek, smooth: true);
            // folded back leg: thigh and a long flat foot pointing forward
            mb.Icosphere(new Vector3(sx * 0.17f, 0.1f, 0.12f), new Vector3(0.085f, 0.085f, 0.15f), 0, (f, n) => Skin(f, n, 4));
            mb.Icosphere(new Vector3(sx * 0.2f, 0.02f, -0.02f), new Vector3(0.06f, 0.022f, 0.12f), 0, (f, n) => Skin(f, n, 5));
            // front leg and foot
            mb.Icosphere(new Vector3(sx * 0.1f, 0.08f, -0.2f), new Vector3(0.04f, 0.075f, 0.04f), 0, (f, n) => Skin(f, n, 6));
            mb.Icosphere(new Vector3(sx * 0.11f, 0.018f, -0.245f), new Vector3(0.055f, 0.018f, 0.05f), 0, (f, n) => Skin(f, n, 7));
        }
        // a small smile
        var smile = new List<Vector3>();
        for (int i = 0; i <= 6; i++)
        {
            float a = -0.75f + 1.5f * i / 6f;
            smile.Add(new Vector3(MathF.Sin(a) * 0.08f, 0.215f + (1 - MathF.Cos(a)) * 0.03f, -0.12f - MathF.Cos(a) * 0.165f));
        }
        mb.Tube(smile, Enumerable.Repeat(0.007f, smile.Count).ToArray(), 3, (_, _) => Rgba.FromHex("#3d5a36"));
        return mb.Build("frog");
    }

    /// <summary>
    /// A lily pad: a flat disc of radius 0.5 with a notch toward +X, y from 0 to
    /// <see cref="LilyPadTopY"/> (0.03), lighter rim, with a small pink blossom at the back.
    /// </summary>
    public static MeshData LilyPad()
    {
        var mb = new MeshBuilder();
        const int n = 22;
        var outline = new List<Vector2> { new(0.04f, 0f) };
        for (int i = 0; i <= n; i++)
        {
            float a = 0.32f + (MathF.Tau - 0.64f) * i / n;
            float r = 0.5f * (1f + 0.02f * MathF.Sin(a * 4f));
            outline.Add(new Vector2(MathF.Cos(a) * r, -MathF.Sin(a) * r));
        }
        mb.Extrude(outline, new[] { new Vector2(0.008f, 0f), new Vector2(0f, 0.015f), new Vector2(0.012f, LilyPadTopY) },
            (band, _) => band == 0 ? Palette.LilyPad.Scale(0.85f) : Palette.LilyPadRim,
            MeshBuilder.Cap.Fan, Palette.LilyPad.Scale(0.75f), MeshBuilder.Cap.Fan, Palette.LilyPad);
        // veins: thin darker spokes just above the top
        for (int i = 0; i < 7; i++)
        {
            float a = 0.7f + (MathF.Tau - 1.4f) * i / 6f;
            var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X) * 0.008f;
            var p0 = new Vector3(-0.06f, LilyPadTopY + 0.0015f, 0f);
            var p1 = p0 + dir * 0.36f;
            var up = Vector3.UnitY;
            var col = Palette.LilyPad.Scale(0.88f);
            mb.FlatTriangleFacing(p0 - side, p1, p0 + side, up, col);
            mb.FlatTriangleFacing(p0 - side, p0 + side, p1, -up, col);
        }
        // a blossom on the pad's back edge
        var bc = new Vector3(-0.3f, LilyPadTopY, 0.16f);
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * i / 6;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var m = Matrix4x4.CreateRotationX(-0.9f) * Matrix4x4.CreateRotationY(-a + MathF.PI / 2) * Matrix4x4.CreateTranslation(bc + dir * 0.045f + new Vector3(0, 0.04f, 0));
            using (mb.Push(m))
                mb.Icosphere(Vector3.Zero, new Vector3(0.035f, 0.055f, 0.015f), 0, (f, nn) => Tone.Shade(Tone.Mix(Palette.Blossom, Rgba.White, f % 3 * 0.25f), nn));
        }
        mb.Icosphere(bc + new Vector3(0, 0.05f, 0), new Vector3(0.028f), 0, (f, nn) => Rgba.FromHex("#ffd54f"));
        return mb.Build("lily-pad");
    }

    /// <summary>
    /// A cartoon pointing hand in a white glove: the index finger points down -Y with its tip
    /// at the origin; the cuff's top is at y = 0.8. The back of the hand faces +Z, the thumb is
    /// toward +X. Smooth shading.
    /// </summary>
    public static MeshData PointerHand()
    {
        var mb = new MeshBuilder();
        Rgba Glove(int i, Vector3 n) => Palette.Glove;
        // index finger: an elongated blob from the tip up into the palm
        mb.Icosphere(new Vector3(0f, 0.2f, 0f), new Vector3(0.068f, 0.2f, 0.068f), 2, Glove, smooth: true,
            warp: p => p with { X = p.X * (0.9f + 0.25f * Math.Clamp(p.Y / 0.38f, 0, 1)) });
        // palm, to the little-finger side of the index finger
        mb.Icosphere(new Vector3(-0.06f, 0.455f, -0.01f), new Vector3(0.17f, 0.17f, 0.11f), 2, Glove, smooth: true);
        // three curled fingers: knuckles in front of the palm's lower edge
        for (int i = 0; i < 3; i++)
            mb.Icosphere(new Vector3(-0.055f - i * 0.066f, 0.345f + i * 0.012f, -0.05f), new Vector3(0.048f, 0.058f, 0.075f), 2, Glove, smooth: true);
        // thumb, tucked across toward the index finger
        var thumb = new[] { new Vector3(0.07f, 0.47f, -0.03f), new Vector3(0.12f, 0.39f, -0.07f), new Vector3(0.07f, 0.33f, -0.1f) };
        mb.Tube(thumb, new[] { 0.06f, 0.055f, 0.045f }, 10, (_, _) => Palette.Glove, smooth: true);
        mb.Icosphere(thumb[2], new Vector3(0.045f), 1, Glove, smooth: true);
        // seam lines on the back of the glove
        for (int i = -1; i <= 1; i++)
        {
            var a = new Vector3(-0.06f + i * 0.06f, 0.53f, 0.094f);
            var b = new Vector3(-0.06f + i * 0.065f, 0.43f, 0.096f);
            mb.Tube(new[] { a, b }, new[] { 0.01f, 0.01f }, 5, (_, _) => Palette.GloveShade, smooth: true);
        }
        // cuff: a flared rounded ring
        var cuff = new (float R, float Y)[] { (0.1f, 0.56f), (0.112f, 0.64f), (0.118f, 0.675f), (0.158f, 0.69f), (0.172f, 0.73f), (0.166f, 0.775f), (0.14f, 0.8f), (0.1f, 0.8f) };
        var rings = cuff.Select(p => Shapes.Lift(Shapes.Circle(p.R, 18), p.Y)
            .Select(v => new Vector3(-0.06f + v.X, v.Y, v.Z * 0.72f)).ToArray()).ToList();
        mb.Loft(rings, (i, _) => i >= 3 ? Palette.GloveShade : Palette.Glove, MeshBuilder.Cap.Fan, Palette.Glove,
            MeshBuilder.Cap.Fan, Palette.GloveShade.Scale(0.9f), smooth: true);
        return mb.Build("pointer-hand");
    }
}
