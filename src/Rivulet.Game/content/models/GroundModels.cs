using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content.Models;

/// <summary>
/// Procedural models of Rivulet. Every factory is a pure function of its arguments: the same
/// call gives the same mesh. Frames: y up, local forward -Z, right +X; tiles are 2 units apart.
/// </summary>
public static partial class GameModels
{
    /// <summary>Number of ground tile looks: 0 meadow grass, 1 darker lush grass, 2 sandy clover.</summary>
    public const int GroundLookCount = 3;

    /// <summary>Decoration variants per look (see <see cref="TileDecoration"/>).</summary>
    public const int DecorationVariantCount = 6;

    /// <summary>Tile footprint edge (centred on the origin).</summary>
    public const float TileSize = 1.96f;

    /// <summary>Water surface height of the water ring tiles, in the tile's frame.</summary>
    public const float WaterSurfaceY = -0.12f;

    private static Rgba GrassOf(int look) => look switch { 1 => Palette.Lush, 2 => Palette.Sand, _ => Palette.Meadow };

    /// <summary>
    /// A bevelled ground slab: footprint 1.96 x 1.96 centred on the origin, grass top at y = 0,
    /// bottom at y = -0.5, a ragged grass band over a soil side band. look: 0 meadow, 1 lush,
    /// 2 sandy clover (out-of-range looks wrap).
    /// </summary>
    public static MeshData GroundTile(int look)
    {
        look = ((look % GroundLookCount) + GroundLookCount) % GroundLookCount;
        var mb = new MeshBuilder();
        var top = GrassOf(look);
        var edgeGrass = look == 2 ? Palette.Clover.Scale(0.97f) : top.Scale(0.94f);
        const float h = TileSize / 2;
        // below the grass band the sides are only ever seen through water or down a 0.04 gap
        // between tiles, so the soil is a single band
        var ys = new[] { -0.43f, -0.12f, -0.07f };
        Vector3 Displace(Vector3 p)
        {
            // the soil below the grass lip is pulled in a little and roughened
            if (p.Y > -0.25f) return p;
            float k = 0.022f + 0.012f * Rng.Noise(p * 5.1f, 3);
            float s = 1f - k / h;
            return new Vector3(p.X * s, p.Y, p.Z * s);
        }
        Rgba Color(Vector3 c, Vector3 n)
        {
            float hsh = Rng.Hash01(c, look + 1);
            if (n.Y > 0.9f)
            {
                var g = top;
                if (look == 2)
                {
                    float patch = Rng.Noise(new Vector3(c.X * 1.9f, 0.37f, c.Z * 1.9f), 11);
                    if (patch > 0.05f) g = Palette.Clover;
                    else if (patch > -0.05f) g = Tone.Mix(Palette.Sand, Palette.Clover, 0.45f);
                }
                return Tone.Jitter(g, hsh, 0.035f);
            }
            if (n.Y < -0.5f) return Palette.SoilDark;
            if (n.Y > 0.35f) return Tone.Jitter(edgeGrass.Scale(1.03f), hsh, 0.03f);
            bool grass = c.Y > -0.12f || (c.Y > -0.2f && hsh < 0.55f);
            if (grass) return Tone.Jitter(edgeGrass.Scale(0.96f), hsh, 0.03f);
            var soil = c.Y > -0.31f ? Palette.SoilLight : c.Y > -0.43f ? Palette.Soil : Palette.SoilDark;
            return Tone.Jitter(soil, hsh, 0.04f);
        }
        // four cells a side: at ~90 px a tile, finer facets and band teeth don't read
        mb.ChamferBox(new Vector3(-h, -0.5f, -h), new Vector3(h, 0f, h), 0.07f, Color, nx: 4, nz: 4, ys: ys,
            displace: Displace);
        return mb.Build($"ground-tile-{look}");
    }

    // ------------------------------------------------------------------ decorations

    /// <summary>
    /// Small decorations that sit on top of a ground tile (y = 0 up), kept off the tile centre
    /// (radius 0.3 to 0.85) so a tree can stand there. variant (wraps modulo
    /// <see cref="DecorationVariantCount"/>): 0 a couple of tiny tufts, 1 flower cluster, 2 pebbles,
    /// 3 grass tufts (clover on the sandy look), 4 mushrooms, 5 a mix. Colours follow the look.
    /// </summary>
    public static MeshData TileDecoration(int look, int variant)
    {
        look = ((look % GroundLookCount) + GroundLookCount) % GroundLookCount;
        variant = ((variant % DecorationVariantCount) + DecorationVariantCount) % DecorationVariantCount;
        var rng = new Rng(1000 + look * 37 + variant * 101);
        var mb = new MeshBuilder();
        var tuftColor = look switch { 1 => Rgba.FromHex("#5fae4c"), 2 => Rgba.FromHex("#b7c66a"), _ => Rgba.FromHex("#86c555") };
        var petals = look switch
        {
            1 => new[] { Rgba.FromHex("#92b9ff"), Rgba.FromHex("#c7a2f2"), Rgba.FromHex("#ffffff") },
            2 => new[] { Rgba.FromHex("#f7a8c8"), Rgba.FromHex("#ffd27f"), Rgba.FromHex("#ffffff") },
            _ => new[] { Rgba.FromHex("#ffffff"), Rgba.FromHex("#ffe066"), Rgba.FromHex("#ffb3c7") },
        };
        var pebble = look == 2 ? new[] { Rgba.FromHex("#f4ead2"), Rgba.FromHex("#e2d3b3"), Rgba.FromHex("#fbe1d4") }
                               : new[] { Rgba.FromHex("#cfcbc3"), Rgba.FromHex("#bdb8ae"), Rgba.FromHex("#dedad2") };

        Vector2 Spot(float rMin = 0.42f, float rMax = 0.78f)
        {
            float a = rng.Range(0, MathF.Tau), r = rng.Range(rMin, rMax);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        Vector2 Near(Vector2 c, float spread)
        {
            var p = c + new Vector2(rng.Range(-spread, spread), rng.Range(-spread, spread));
            float l = p.Length();
            if (l > 0.84f) p *= 0.84f / l;
            if (l < 0.3f) p *= 0.3f / Math.Max(l, 1e-3f);
            return p;
        }
        void Tufts(int n, float scale)
        {
            for (int i = 0; i < n; i++) Decor.Tuft(mb, Spot(), 1.5f * scale * rng.Range(0.8f, 1.2f), tuftColor, ref rng);
        }
        switch (variant)
        {
            case 0:
                Tufts(2, 0.75f);
                break;
            case 1:
            {
                var c = Spot(0.45f, 0.65f);
                int n = 4 + rng.Int(2);
                for (int i = 0; i < n; i++)
                    Decor.Flower(mb, Near(c, 0.2f), petals[rng.Int(petals.Length)], rng.Range(0.16f, 0.27f), ref rng, look == 2, 1.45f);
                Decor.Tuft(mb, Near(c, 0.24f), 1.2f, tuftColor, ref rng);
                break;
            }
            case 2:
            {
                var c = Spot(0.45f, 0.7f);
                int n = 3 + rng.Int(2);
                for (int i = 0; i < n; i++)
                    Decor.Pebble(mb, Near(c, 0.2f), rng.Range(0.075f, 0.14f) * (i == 0 ? 1.3f : 1f), pebble[rng.Int(pebble.Length)], ref rng);
                break;
            }
            case 3:
                if (look == 2)
                {
                    for (int i = 0; i < 3; i++) Decor.Clover(mb, Spot(), rng.Range(1.3f, 1.7f), petals[0], ref rng);
                    Tufts(1, 0.85f);
                }
                else Tufts(4, 1.0f);
                break;
            case 4:
            {
                var c = Spot(0.45f, 0.65f);
                var cap = look == 1 ? Rgba.FromHex("#e9756a") : look == 2 ? Rgba.FromHex("#d9a36a") : Rgba.FromHex("#ef6b5f");
                Decor.Mushroom(mb, c, 1.7f, cap, ref rng);
                Decor.Mushroom(mb, Near(c, 0.2f), 1.05f, cap, ref rng);
                Decor.Tuft(mb, Near(c, 0.22f), 1.05f, tuftColor, ref rng);
                break;
            }
            default:
            {
                var c = Spot(0.45f, 0.65f);
                Decor.Flower(mb, Near(c, 0.12f), petals[0], 0.22f, ref rng, look == 2, 1.45f);
                Decor.Flower(mb, Near(c, 0.15f), petals[1], 0.17f, ref rng, look == 2, 1.45f);
                Decor.Pebble(mb, Spot(), 0.12f, pebble[0], ref rng);
                if (look == 2) Decor.Clover(mb, Spot(), 1.5f, petals[0], ref rng);
                else Decor.Tuft(mb, Spot(), 1.35f, tuftColor, ref rng);
                break;
            }
        }
        return mb.Build($"tile-decoration-{look}-{variant}");
    }

    // ------------------------------------------------------------------ water ring

    /// <summary>
    /// A water ring tile: 2 x 2 footprint centred on the origin, bottom at y = -0.5, a shallow pool
    /// with a sandy bank whose rim top is at y = -0.14, just under the water surface
    /// (<see cref="WaterSurfaceY"/> = -0.12, drawn by <see cref="WaterSurface"/>), and a pool floor at
    /// y = -0.3.
    /// </summary>
    public static MeshData WaterTile()
    {
        var mb = new MeshBuilder();
        // one segment a side: the bank lies under the water, per-segment tone changes don't show
        var outline = Shapes.RoundedRect(1f, 1f, 0f, 1, 1);
        var profile = new[]
        {
            new Vector2(0.05f, -0.5f), new Vector2(0f, -0.45f), new Vector2(0f, -0.19f),
            new Vector2(0.02f, -0.15f), new Vector2(0.06f, -0.14f), new Vector2(0.16f, -0.17f),
            new Vector2(0.26f, -0.26f), new Vector2(0.32f, -0.3f),
        };
        mb.Extrude(outline, profile, (band, mid) =>
        {
            float hsh = Rng.Hash01(band, (int)(mid.X * 100), (int)(mid.Y * 100));
            return band switch
            {
                0 => Palette.SoilDark,
                1 => Tone.Jitter(Palette.WetSand.Scale(0.93f), hsh, 0.03f),
                2 or 3 => Tone.Jitter(Palette.BankSand, hsh, 0.03f),
                4 => Tone.Jitter(Palette.WetSand, hsh, 0.03f),
                5 => Tone.Jitter(Tone.Mix(Palette.WetSand, Palette.PoolFloor, 0.5f), hsh, 0.03f),
                _ => Palette.PoolFloor,
            };
        }, bottomColor: Palette.SoilDark, topColor: Palette.PoolFloor);
        return mb.Build("water-tile");
    }

    /// <summary>
    /// The water surface of a ring tile: a 2 x 2 quad at y = 0 of its own frame, facing up; uv
    /// (0,0) at (-1,-1) to (1,1) at (1,1). Place it at y = <see cref="WaterSurfaceY"/> (-0.12) in
    /// the water tile's frame. One cell: the water's shader moves no vertex and everything it
    /// passes on is linear in the position, so finer cells would only cost vertices.
    /// </summary>
    public static MeshData WaterSurface()
    {
        var mb = new MeshBuilder();
        mb.Grid(-1f, -1f, 1f, 1f, 0f, 1, 1, _ => Palette.Water);
        return mb.Build("water-surface");
    }

    // ------------------------------------------------------------------ board plane and island

    /// <summary>
    /// A flat disc of radius 9 at y = 0, facing up, white (colour it with a material), opaque out
    /// to radius 7.2 and fading to alpha 0 at the rim (soft edge). uv = (x, z) / 18 + 0.5.
    /// </summary>
    public static MeshData BoardPlane()
    {
        var mb = new MeshBuilder();
        const int seg = 64;
        var radii = new[] { 2.5f, 5f, 7.2f, 8.1f, 9f };
        var alpha = new[] { 1f, 1f, 1f, 0.55f, 0f };
        Vector2 Uv(Vector3 p) => new(p.X / 18f + 0.5f, p.Z / 18f + 0.5f);
        int c = mb.Vertex(Vector3.Zero, Vector3.UnitY, Rgba.White, new Vector2(0.5f, 0.5f));
        var rings = new int[radii.Length, seg];
        for (int i = 0; i < radii.Length; i++)
        {
            var pts = Shapes.Circle(radii[i], seg);
            for (int j = 0; j < seg; j++)
            {
                var p = new Vector3(pts[j].X, 0, pts[j].Y);
                rings[i, j] = mb.Vertex(p, Vector3.UnitY, Rgba.White.WithAlpha(alpha[i]), Uv(p));
            }
        }
        for (int j = 0; j < seg; j++) mb.Triangle(c, rings[0, j], rings[0, (j + 1) % seg]);
        for (int i = 0; i + 1 < radii.Length; i++)
            for (int j = 0; j < seg; j++)
            {
                int j1 = (j + 1) % seg;
                mb.Quad(rings[i, j], rings[i + 1, j], rings[i + 1, j1], rings[i, j1]);
            }
        return mb.Build("board-plane");
    }

    /// <summary>
    /// A floating-island base under the board and its water ring: a rounded slab about
    /// 14.6 x 14.6 whose flat top is at y = -0.5 (under the tiles) with a grass lip, earth bands
    /// and a rocky underside tapering down to y = -3.6.
    /// </summary>
    public static MeshData IslandBase()
    {
        var mb = new MeshBuilder();
        // the straight sides only carry the noise wobble; three spans each keep it
        var outline = Shapes.RoundedRect(7.3f, 7.3f, 1.6f, 5, 3);
        // bottom to top: (y, scale, roughness)
        var levels = new (float Y, float S, float R)[]
        {
            (-3.6f, 0.16f, 0.3f), (-3.2f, 0.38f, 0.35f), (-2.6f, 0.62f, 0.3f), (-1.9f, 0.82f, 0.22f),
            (-1.25f, 0.94f, 0.12f), (-0.8f, 0.985f, 0.04f), (-0.62f, 1.012f, 0.015f), (-0.5f, 1f, 0f),
        };
        var rings = new List<Vector3[]>();
        for (int i = 0; i < levels.Length; i++)
        {
            var (y, s, rough) = levels[i];
            var ring = new Vector3[outline.Length];
            for (int j = 0; j < outline.Length; j++)
            {
                var p = outline[j] * s;
                float n = Rng.Noise(new Vector3(p.X * 0.6f, i * 1.7f, p.Y * 0.6f), 5);
                float k = 1f + rough * 0.18f * n;
                float dy = i < levels.Length - 2 ? rough * 0.35f * Rng.Noise(new Vector3(p.Y * 0.5f, 4.2f, p.X * 0.5f), 9) : 0f;
                ring[j] = new Vector3(p.X * k, y + dy, p.Y * k);
            }
            rings.Add(ring);
        }
        // bottom to top: rocky underside, earth bands, a grass lip
        var bandColors = new[]
        {
            Rgba.FromHex("#a99f93"), Rgba.FromHex("#b5a999"), Rgba.FromHex("#bea284"), Rgba.FromHex("#b08562"),
            Palette.Soil.Scale(1.08f), Rgba.FromHex("#86be5c"), Rgba.FromHex("#9fd26b"),
        };
        mb.Loft(rings, (i, j) =>
        {
            float hsh = Rng.Hash01(i, j, 77);
            var c = bandColors[Math.Min(i, bandColors.Length - 1)];
            if (i is 3 or 4 && hsh > 0.7f) c = Palette.SoilLight;
            return Tone.Jitter(c, hsh, 0.06f);
        }, MeshBuilder.Cap.Fan, Rgba.FromHex("#9a9186"), MeshBuilder.Cap.Polygon, Rgba.FromHex("#9fd26b"));
        return mb.Build("island-base");
    }
}
