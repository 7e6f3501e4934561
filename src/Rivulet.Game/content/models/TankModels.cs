using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content.Models;

public static partial class GameModels
{
    /// <summary>Height of the tank's inner floor; the water column starts here.</summary>
    public const float TankWaterBaseY = 0.3f;
    /// <summary>Height of a full water column (inner floor to just under the rim).</summary>
    public const float TankWaterFullHeight = 1.8f;
    /// <summary>Radius of <see cref="TankWater"/>'s cross-section (fits inside the barrel).</summary>
    public const float TankWaterRadius = 0.54f;
    /// <summary>Where the spout's water leaves the trough, in the tank's frame.</summary>
    public static readonly Vector3 TankSpoutTip = new(0f, 1.6f, -1.15f);

    private const int BarrelSides = 16;

    private static float BarrelRadius(float y) => 0.64f + 0.06f * MathF.Sin(MathF.PI * Math.Clamp(y, 0f, 2.2f) / 2.2f);

    /// <summary>
    /// A wooden water barrel standing on y = 0 at the origin (about 1.4 wide, 2.2 tall, open at
    /// the top, inner floor at y = 0.3), three metal hoops, on a stone plinth that reaches down to
    /// y = -0.32 so it stands in the ring water; a wooden trough leaves toward local forward (-Z)
    /// and ends over the neighbouring tile at <see cref="TankSpoutTip"/> (0, 1.6, -1.15): the
    /// trough floor there is at y = 1.6.
    /// </summary>
    public static MeshData TankShell()
    {
        var mb = new MeshBuilder();
        // stone plinth (below y = 0)
        var oct = Shapes.Circle(0.8f, 8, MathF.PI / 8);
        mb.Extrude(oct, new[] { new Vector2(0.05f, -0.32f), new Vector2(0f, -0.27f), new Vector2(0f, -0.05f), new Vector2(0.05f, 0f) },
            (band, mid) => Tone.Jitter(Palette.PlinthStone, Rng.Hash01(band, (int)(mid.X * 50), (int)(mid.Y * 50)), 0.05f),
            MeshBuilder.Cap.Fan, Palette.PlinthStone.Scale(0.8f), MeshBuilder.Cap.Fan, Palette.PlinthStone.Scale(1.04f));

        // barrel: one lathe profile walking up the outside, over the rim and down the inside
        var prof = new List<(float R, float Y, int Kind)>(); // kind 0 stave, 1 hoop, 2 rim, 3 inner
        prof.Add((0.6f, 0f, 0));
        prof.Add((BarrelRadius(0.05f), 0.05f, 0));
        foreach (float hy in new[] { 0.28f, 1.1f, 1.92f })
        {
            float r = BarrelRadius(hy);
            prof.Add((r, hy - 0.08f, 0));
            prof.Add((r + 0.022f, hy - 0.07f, 1));
            prof.Add((r + 0.022f, hy + 0.07f, 1));
            prof.Add((r, hy + 0.08f, 1));
            if (hy < 1.5f)
            {
                float my = hy + 0.41f;
                prof.Add((BarrelRadius(my), my, 0));
            }
        }
        prof.Add((BarrelRadius(2.16f), 2.16f, 0));
        prof.Add((BarrelRadius(2.2f) - 0.02f, 2.2f, 2));
        prof.Add((BarrelRadius(2.2f) - 0.07f, 2.2f, 2));
        foreach (float y in new[] { 2.14f, 1.7f, 1.1f, 0.6f, 0.3f })
            prof.Add((BarrelRadius(y) - 0.08f, y, 3));
        var rings = prof.Select(p => Shapes.Lift(Shapes.Circle(p.R, BarrelSides), p.Y)).ToList();
        mb.Loft(rings, (i, j) =>
        {
            var kind = prof[i + 1].Kind;
            if (prof[i].Kind == 1 && kind == 1) return Palette.Hoop;
            if (kind == 1) return Palette.Hoop.Scale(0.92f);
            if (kind == 2) return Palette.BarrelRim;
            if (kind == 3) return (j & 1) == 0 ? Palette.BarrelInner : Palette.BarrelInner.Scale(0.93f);
            return (j & 1) == 0 ? Palette.Barrel : Palette.BarrelAlt;
        }, MeshBuilder.Cap.Fan, Palette.BarrelInner, MeshBuilder.Cap.Fan, Palette.BarrelInner.Scale(0.85f));

        // trough: a U section extruded toward -Z, sloping down to the tip
        var u = new[]
        {
            new Vector2(-0.2f, 0f), new Vector2(0.2f, 0f), new Vector2(0.2f, 0.17f), new Vector2(0.13f, 0.17f),
            new Vector2(0.13f, 0.05f), new Vector2(-0.13f, 0.05f), new Vector2(-0.13f, 0.17f), new Vector2(-0.2f, 0.17f),
        };
        const float startZ = -0.58f, floorLift = 0.05f;
        float dropY = 0.09f;
        float len = MathF.Sqrt(MathF.Pow(TankSpoutTip.Z - startZ, 2) + dropY * dropY);
        float alpha = -MathF.Atan2(dropY, -(TankSpoutTip.Z - startZ));
        float startY = TankSpoutTip.Y - len * MathF.Sin(alpha) - floorLift * MathF.Cos(alpha);
        var place = Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateRotationX(alpha) * Matrix4x4.CreateTranslation(0, startY, startZ);
        using (mb.Push(place))
        {
            mb.Extrude(u, new[] { new Vector2(0, 0), new Vector2(0, len) }, (_, mid) =>
                MathF.Abs(mid.X) < 0.131f && mid.Y > 0.045f ? Palette.BarrelInner : Palette.Barrel,
                MeshBuilder.Cap.Polygon, Palette.BarrelAlt, MeshBuilder.Cap.Polygon, Palette.BarrelRim);
        }
        // a strut under the trough
        var a = new Vector3(0, 1.25f, -0.66f);
        var b = new Vector3(0, startY - 0.02f + (-0.95f - startZ) * MathF.Tan(alpha) * -1f, -0.95f);
        mb.Tube(new[] { a, b }, new[] { 0.045f, 0.04f }, 5, (_, _) => Palette.BarrelAlt);
        return mb.Build("tank-shell");
    }

    /// <summary>
    /// The tank's water column: a 16-sided prism of radius 0.54 whose height runs along local +Z
    /// from z = 0 to z = 1 (the end at z = 1 is the water surface, lighter). Place it at
    /// (0, <see cref="TankWaterBaseY"/>, 0) in the tank's frame, rotated so +Z points up
    /// (rotation about X by -90 degrees), with z scaled by level x <see cref="TankWaterFullHeight"/>.
    /// </summary>
    public static MeshData TankWater()
    {
        var mb = new MeshBuilder();
        using (mb.Push(Matrix4x4.CreateRotationX(MathF.PI / 2)))
            mb.Cylinder(Vector3.Zero, TankWaterRadius, TankWaterRadius, 1f, BarrelSides, Palette.WaterDeep,
                top: Palette.WaterLight, bottom: Palette.WaterDeep.Scale(0.8f), smooth: false);
        return mb.Build("tank-water");
    }

    /// <summary>
    /// The falling stream under the spout: a thin smooth flattened tube from y = 0 down to
    /// y = -1.0 (10 segments, open ends), about 0.17 wide across x; uv.y = -y (0 at the top,
    /// 1 at the bottom), uv.x around. Place its top at <see cref="TankSpoutTip"/>.
    /// </summary>
    public static MeshData SpoutStream()
    {
        var mb = new MeshBuilder();
        const int segs = 10;
        var path = new Vector3[segs + 1];
        var radii = new float[segs + 1];
        for (int i = 0; i <= segs; i++)
        {
            float t = i / (float)segs;
            path[i] = new Vector3(0, -t, 0);
            radii[i] = 0.07f * (1f - 0.25f * MathF.Sin(MathF.PI * t * 0.5f)) + 0.015f * t * t;
        }
        mb.Tube(path, radii, 8, (i, _) => Tone.Mix(Palette.WaterLight, Palette.Water, i / (float)segs), capStart: false, capEnd: false,
            smooth: true, firstRight: Vector3.UnitX, squash: _ => new Vector2(1.2f, 0.6f));
        return mb.Build("spout-stream");
    }
}
