using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.Content.Models;

public static partial class GameModels
{
    /// <summary>The block genres <see cref="BlockBody"/> knows.</summary>
    public static IReadOnlyList<BlockGenre> BlockGenres => BlockChannels.Genres;

    /// <summary>Half the block footprint (1.8 x 1.8).</summary>
    public const float BlockHalfSize = 0.9f;
    public const float BlockTopY = 1.0f;
    /// <summary>Floor height of the channels carved into a block's top.</summary>
    public const float ChannelFloorY = 0.72f;
    /// <summary>Half the channel width (channels are 0.6 wide).</summary>
    public const float ChannelHalfWidth = 0.3f;
    /// <summary>A good height for the channel water surface (water pieces are placed at this y).</summary>
    public const float ChannelWaterY = 0.8f;
    /// <summary>Radius of the round basin at the centre of a "Half" block.</summary>
    public const float HalfBasinRadius = 0.36f;
    /// <summary>Radius and floor height of the hole in the centre of an "InnerHole" block.</summary>
    public const float InnerHoleRadius = 0.24f;
    public const float InnerHoleFloorY = 0.36f;

    /// <summary>The open channel sides of a channel family; throws for one without a channel.</summary>
    public static ChannelSides BlockOpenSides(BlockGenre genre) =>
        BlockChannels.Genres.Contains(genre) ? BlockChannels.Open(genre)
        : throw new ArgumentException($"block genre '{genre}' has no channel", nameof(genre));

    /// <summary>
    /// A block body: footprint 1.8 x 1.8 centred on the origin, bottom y = 0, top y = 1.0, with
    /// 0.6-wide channels (floor y = 0.72) from the centre to each open side of the genre
    /// (<see cref="BlockOpenSides"/>). "Half" ends in a round basin (radius 0.36) at the centre,
    /// "InnerHole" has a round hole (radius 0.24, floor y = 0.36) in the centre.
    /// movable: soft rounded wooden body (rounded corners, plank grooves, rounded rim, corner
    /// dowels on top). static: chunky square stone masonry (stones with chamfered joints).
    /// Vertex colours are light neutrals (channel interiors darker) so the material tint shows.
    /// </summary>
    public static MeshData BlockBody(BlockGenre genre, bool movable)
    {
        var open = BlockOpenSides(genre);
        string key = genre.ToString().ToLowerInvariant();
        bool half = genre == BlockGenre.Half, hole = genre == BlockGenre.InnerHole;
        var mb = new MeshBuilder();
        if (movable) WoodenBlock(mb, open, half, hole);
        else StoneBlock(mb, open, half, hole, key);
        return mb.Build($"block-{key}-{(movable ? "movable" : "static")}");
    }

    private static readonly float[] GridLines = { -0.9f, -0.3f, 0.3f, 0.9f };

    private static bool[,] WallCells(ChannelSides open)
    {
        var wall = new bool[3, 3];
        for (int i = 0; i < 3; i++)
            for (int k = 0; k < 3; k++)
                wall[i, k] = i != 1 && k != 1; // corners
        wall[1, 0] = !open.HasFlag(ChannelSides.Forward);
        wall[1, 2] = !open.HasFlag(ChannelSides.Back);
        wall[2, 1] = !open.HasFlag(ChannelSides.Right);
        wall[0, 1] = !open.HasFlag(ChannelSides.Left);
        return wall;
    }

    /// <summary>Outlines (x, z) of the wall regions above the channel floor: unions of grid cells.</summary>
    private static List<Vector2[]> WallOutlines(ChannelSides open)
    {
        var wall = WallCells(open);
        var edges = new HashSet<(int, int, int, int)>();
        for (int i = 0; i < 3; i++)
            for (int k = 0; k < 3; k++)
            {
                if (!wall[i, k]) continue;
                // CCW from above: (x0,z1) -> (x1,z1) -> (x1,z0) -> (x0,z0)
                var c = new[] { (i, k + 1), (i + 1, k + 1), (i + 1, k), (i, k) };
                for (int e = 0; e < 4; e++)
                {
                    var (ax, az) = c[e]; var (bx, bz) = c[(e + 1) % 4];
                    if (!edges.Remove((bx, bz, ax, az))) edges.Add((ax, az, bx, bz));
                }
            }
        var next = new Dictionary<(int, int), (int, int)>();
        foreach (var (ax, az, bx, bz) in edges) next[(ax, az)] = (bx, bz);
        var loops = new List<Vector2[]>();
        var used = new HashSet<(int, int)>();
        foreach (var start in next.Keys.OrderBy(p => p.Item1 * 10 + p.Item2))
        {
            if (used.Contains(start)) continue;
            var loop = new List<(int, int)>();
            var cur = start;
            while (used.Add(cur))
            {
                loop.Add(cur);
                cur = next[cur];
            }
            // drop collinear points
            var pts = new List<Vector2>();
            for (int i = 0; i < loop.Count; i++)
            {
                var p = loop[(i + loop.Count - 1) % loop.Count]; var q = loop[i]; var r = loop[(i + 1) % loop.Count];
                int cross = (q.Item1 - p.Item1) * (r.Item2 - q.Item2) - (q.Item2 - p.Item2) * (r.Item1 - q.Item1);
                if (cross != 0) pts.Add(new Vector2(GridLines[q.Item1], GridLines[q.Item2]));
            }
            loops.Add(pts.ToArray());
        }
        return loops;
    }

    /// <summary>Replaces the outer block corners (|x| = |z| = 0.9) of a polygon by quarter arcs.</summary>
    private static Vector2[] RoundOuterCorners(IReadOnlyList<Vector2> poly, float r, int segs)
    {
        var res = new List<Vector2>();
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var q = poly[i];
            if (MathF.Abs(MathF.Abs(q.X) - BlockHalfSize) > 1e-4f || MathF.Abs(MathF.Abs(q.Y) - BlockHalfSize) > 1e-4f)
            {
                res.Add(q);
                continue;
            }
            var din = Vector2.Normalize(q - poly[(i + n - 1) % n]);
            var dout = Vector2.Normalize(poly[(i + 1) % n] - q);
            var centre = q - din * r + dout * r;
            for (int s = 0; s <= segs; s++)
            {
                float phi = MathF.PI / 2 * s / segs;
                res.Add(centre + r * (-dout * MathF.Cos(phi) + din * MathF.Sin(phi)));
            }
        }
        return Shapes.Dedupe(res);
    }

    /// <summary>The "Half" wall: a U around the forward channel that ends in a round basin at the centre.</summary>
    private static Vector2[] HalfWallOutline()
    {
        float rb = HalfBasinRadius, w = ChannelHalfWidth, zc = MathF.Sqrt(rb * rb - w * w);
        var pts = new List<Vector2>
        {
            new(-w, -0.9f), new(-0.9f, -0.9f), new(-0.9f, 0.9f), new(0.9f, 0.9f), new(0.9f, -0.9f), new(w, -0.9f),
        };
        // from (w, -zc) around the back to (-w, -zc)
        float a0 = MathF.Atan2(-zc, w), a1 = MathF.Atan2(-zc, -w) + MathF.Tau;
        const int segs = 9;
        for (int s = 0; s <= segs; s++)
        {
            float a = a0 + (a1 - a0) * s / segs;
            pts.Add(new Vector2(MathF.Cos(a) * rb, MathF.Sin(a) * rb));
        }
        return pts.ToArray();
    }

    private static bool OnOuterEdge(Vector2 mid) => MathF.Max(MathF.Abs(mid.X), MathF.Abs(mid.Y)) > 0.84f;

    // ------------------------------------------------------------------ wooden (movable)

    private static void WoodenBlock(MeshBuilder mb, ChannelSides open, bool half, bool hole)
    {
        const float corner = 0.26f;
        // straight sides need no splits, except around the inner hole, whose ring follows the
        // outline's points: a midpoint per side keeps it round to half a pixel
        var outline = Shapes.RoundedRect(0.9f, 0.9f, corner, 3, hole ? 2 : 1);
        // the foot rests on the grass: a single chamfer reads the same as a rounded one
        var baseProfile = new List<Vector2>(Shapes.RoundBevel(0.07f, 0f, 1, bottom: true));
        foreach (float g in new[] { 0.25f, 0.47f })
        {
            baseProfile.Add(new Vector2(0f, g - 0.016f));
            baseProfile.Add(new Vector2(0.014f, g));
            baseProfile.Add(new Vector2(0f, g + 0.016f));
        }
        baseProfile.Add(new Vector2(0f, ChannelFloorY));
        Rgba BaseColor(int band, Vector2 mid)
        {
            var a = baseProfile[band]; var b = baseProfile[band + 1];
            float y = (a.Y + b.Y) * 0.5f;
            if (a.X > 0.001f || b.X > 0.001f)
                return band < 1 ? Palette.WoodBodyAlt : Palette.WoodGroove;
            return y < 0.25f ? Palette.WoodBody : y < 0.47f ? Palette.WoodBodyAlt : Palette.WoodBody;
        }
        if (hole)
            mb.ExtrudeWithHole(outline, baseProfile, BaseColor, InnerHoleRadius, InnerHoleFloorY,
                Palette.WoodChannel, Palette.WoodChannel.Scale(0.8f), Palette.Hole, bottomColor: Palette.WoodGroove);
        else
            mb.Extrude(outline, baseProfile, BaseColor, bottomColor: Palette.WoodGroove, topColor: Palette.WoodChannel);

        var wallProfile = new List<Vector2> { new(0f, ChannelFloorY) };
        wallProfile.AddRange(Shapes.RoundBevel(0.1f, BlockTopY, 2, bottom: false));
        var walls = half ? new List<Vector2[]> { HalfWallOutline() } : WallOutlines(open);
        foreach (var w in walls)
        {
            var poly = RoundOuterCorners(w, corner, 3);
            mb.Extrude(poly, wallProfile, (band, mid) =>
            {
                bool outer = OnOuterEdge(mid);
                if (band == 0) return outer ? Palette.WoodBody : Palette.WoodChannelWall;
                return outer ? Palette.WoodTop.Scale(0.985f) : Tone.Mix(Palette.WoodChannelWall, Palette.WoodTop, band / 2f);
            }, bottomColor: Palette.WoodChannel, topColor: Palette.WoodTop);
        }
        // corner dowels on top: a few pixels across, so a six-sided stud with one chamfer band
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            var c = new Vector2(x * 0.6f, z * 0.6f);
            var circle = Shapes.Circle(0.075f, 6);
            for (int i = 0; i < circle.Length; i++) circle[i] += c;
            mb.Extrude(circle, new[] { new Vector2(0f, 0.985f), new Vector2(0.03f, 1.02f) },
                (_, _) => Palette.WoodStud, MeshBuilder.Cap.Polygon, Palette.WoodStud, MeshBuilder.Cap.Polygon, Palette.WoodStud.Scale(1.04f));
        }
        // grip notches: a small dark slot high on the middle of every closed outer side
        foreach (var side in new[] { ChannelSides.Forward, ChannelSides.Back, ChannelSides.Right, ChannelSides.Left })
        {
            if (open.HasFlag(side)) continue;
            var (nrm, tan) = SideFrame(side);
            var centre = new Vector3(nrm.X * 0.9f, 0.86f, nrm.Y * 0.9f);
            var t = new Vector3(tan.X, 0, tan.Y) * 0.22f;
            var n3 = new Vector3(nrm.X, 0, nrm.Y);
            var up = new Vector3(0, 0.035f, 0);
            // a shallow inset quad (slightly proud of the face so it never z-fights)
            var o = n3 * 0.002f;
            mb.FlatTriangleFacing(centre - t - up + o, centre + t - up + o, centre + t + up + o, n3, Palette.WoodGroove);
            mb.FlatTriangleFacing(centre - t - up + o, centre + t + up + o, centre - t + up + o, n3, Palette.WoodGroove);
            // its back face, so the sliver is a closed (two-sided) surface
            mb.FlatTriangleFacing(centre - t - up + o, centre + t + up + o, centre + t - up + o, -n3, Palette.WoodGroove);
            mb.FlatTriangleFacing(centre - t - up + o, centre - t + up + o, centre + t + up + o, -n3, Palette.WoodGroove);
        }
    }

    private static (Vector2 Normal, Vector2 Tangent) SideFrame(ChannelSides side) => side switch
    {
        ChannelSides.Forward => (new Vector2(0, -1), new Vector2(1, 0)),
        ChannelSides.Back => (new Vector2(0, 1), new Vector2(1, 0)),
        ChannelSides.Right => (new Vector2(1, 0), new Vector2(0, 1)),
        _ => (new Vector2(-1, 0), new Vector2(0, 1)),
    };

    // ------------------------------------------------------------------ stone (static)

    private static void StoneBlock(MeshBuilder mb, ChannelSides open, bool half, bool hole, string key)
    {
        var rng = new Rng(key.Aggregate(17, (h, ch) => h * 31 + ch));
        var tones = new[] { Palette.Stone, Palette.StoneB, Palette.StoneC };
        Rgba Pick() => tones[rng.Int(tones.Length)];
        const float jb = 0.045f; // joint bevel of the base courses
        // course 1: three stones across x
        float s1 = rng.Range(-0.45f, -0.2f), s2 = rng.Range(0.15f, 0.4f);
        foreach (var (x0, x1) in new[] { (-0.9f, s1), (s1, s2), (s2, 0.9f) })
        {
            var col = Pick();
            mb.ChamferBox(new Vector3(x0, 0f, -0.9f), new Vector3(x1, 0.36f, 0.9f), jb, (c, n) => Tone.Shade(col, n, 0.03f, 0.1f));
        }
        // course 2: pinwheel of four stones around a centre stone; its top is the channel floor
        Rgba Floor(Rgba col, Vector3 n) => n.Y > 0.9f ? Tone.Jitter(Palette.StoneChannel, Rng.Hash01((int)(col.R * 1000)), 0.04f) : Tone.Shade(col, n, 0.03f, 0.1f);
        foreach (var (a, b) in new[]
                 {
                     (new Vector2(-0.9f, -0.9f), new Vector2(0.3f, -0.3f)), (new Vector2(0.3f, -0.9f), new Vector2(0.9f, 0.3f)),
                     (new Vector2(-0.3f, 0.3f), new Vector2(0.9f, 0.9f)), (new Vector2(-0.9f, -0.3f), new Vector2(-0.3f, 0.9f)),
                 })
        {
            var col = Pick();
            mb.ChamferBox(new Vector3(a.X, 0.36f, a.Y), new Vector3(b.X, ChannelFloorY, b.Y), jb, (_, n) => Floor(col, n));
        }
        {
            var col = Pick();
            if (hole)
            {
                var sq = Shapes.RoundedRect(0.3f, 0.3f, 0f, 1, 4);
                var prof = new[] { new Vector2(jb, 0.36f), new Vector2(0, 0.36f + jb), new Vector2(0, ChannelFloorY - jb), new Vector2(jb, ChannelFloorY) };
                mb.ExtrudeWithHole(sq, prof, (_, _) => col, InnerHoleRadius * 0.85f, InnerHoleFloorY + 0.06f,
                    Palette.StoneChannel, Palette.StoneChannel.Scale(0.8f), Palette.Hole, bottomColor: col);
                // a rounded lip of the hole: a ring of small chunky stones would be too busy; keep the cut clean
            }
            else
                mb.ChamferBox(new Vector3(-0.3f, 0.36f, -0.3f), new Vector3(0.3f, ChannelFloorY, 0.3f), jb, (_, n) => Floor(col, n));
        }
        // walls: stones along each closed side, single stones on free corners
        var wall = WallCells(open);
        if (half) wall[1, 1] = false;
        var taken = new bool[3, 3];
        var pieces = new List<(int I0, int K0, int I1, int K1)>();
        foreach (var side in new[] { ChannelSides.Back, ChannelSides.Left, ChannelSides.Forward, ChannelSides.Right })
        {
            if (open.HasFlag(side)) continue;
            var cells = side switch
            {
                ChannelSides.Forward => new[] { (0, 0), (1, 0), (2, 0) },
                ChannelSides.Back => new[] { (0, 2), (1, 2), (2, 2) },
                ChannelSides.Right => new[] { (2, 0), (2, 1), (2, 2) },
                _ => new[] { (0, 0), (0, 1), (0, 2) },
            };
            var run = cells.Where(c => !taken[c.Item1, c.Item2]).ToList();
            foreach (var c in run) taken[c.Item1, c.Item2] = true;
            if (run.Count == 0) continue;
            pieces.Add((run.Min(c => c.Item1), run.Min(c => c.Item2), run.Max(c => c.Item1), run.Max(c => c.Item2)));
        }
        for (int i = 0; i < 3; i++)
            for (int k = 0; k < 3; k++)
                if (wall[i, k] && !taken[i, k]) pieces.Add((i, k, i, k));
        const float wb = 0.075f;
        foreach (var (i0, k0, i1, k1) in pieces)
        {
            float x0 = GridLines[i0], x1 = GridLines[i1 + 1], z0 = GridLines[k0], z1 = GridLines[k1 + 1];
            // long runs split into two stones of unequal length
            var spans = new List<(float, float, float, float)>();
            bool alongX = x1 - x0 > 1.5f, alongZ = z1 - z0 > 1.5f;
            if (alongX || alongZ)
            {
                // Off the middle, where a mouth would be on an open side.
                float cut = rng.Next() < 0.5f ? -0.5f : 0.5f;
                if (alongX) { spans.Add((x0, cut, z0, z1)); spans.Add((cut, x1, z0, z1)); }
                else { spans.Add((x0, x1, z0, cut)); spans.Add((x0, x1, cut, z1)); }
            }
            else spans.Add((x0, x1, z0, z1));
            foreach (var (a0, a1, c0, c1) in spans)
            {
                var col = Pick();
                float top = BlockTopY - rng.Range(0f, 0.01f);
                mb.ChamferBox(new Vector3(a0, ChannelFloorY, c0), new Vector3(a1, top, c1), wb, (c, n) =>
                {
                    bool inner = MathF.Abs(n.Y) < 0.6f && MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Z)) < 0.86f;
                    return inner ? Tone.Mix(Palette.StoneChannelWall, col, c.Y > top - 0.05f ? 0.6f : 0f) : Tone.Shade(col, n, 0.04f, 0.1f);
                });
            }
        }
        if (half)
        {
            // the round basin of a stone Half block: a ring of rim stones would be busy; a round dark floor dip
            var disc = Shapes.Circle(HalfBasinRadius * 0.8f, 14);
            mb.Extrude(disc, new[] { new Vector2(0f, ChannelFloorY - 0.001f), new Vector2(0.03f, ChannelFloorY + 0.006f) },
                (_, _) => Palette.StoneChannel.Scale(0.9f), MeshBuilder.Cap.Fan, Palette.StoneChannel, MeshBuilder.Cap.Fan, Palette.StoneChannel.Scale(0.82f));
        }
    }

    // ------------------------------------------------------------------ rock block

    /// <summary>
    /// A scenery rock: an irregular boulder on a low stone base (footprint 1.8 x 1.8 centred on
    /// the origin, bottom y = 0, top about y = 1.25), no channels.
    /// </summary>
    public static MeshData RockBlock()
    {
        var mb = new MeshBuilder();
        mb.ChamferBox(new Vector3(-0.9f, 0f, -0.9f), new Vector3(0.9f, 0.2f, 0.9f), 0.06f,
            (c, n) => Tone.Shade(Tone.Jitter(Palette.RockDark, Rng.Hash01(c), 0.03f), n, 0.05f, 0.1f), nx: 2, nz: 2);
        Rgba RockColor(int f, Vector3 n, int salt)
        {
            float h = Rng.Hash01(f, salt);
            var c = n.Y > 0.6f && h < 0.6f ? Tone.Mix(Palette.Rock, Palette.Moss, 0.2f + 0.45f * n.Y) : Palette.Rock;
            return Tone.Shade(Tone.Jitter(c, h, 0.05f), n, 0.06f, 0.12f);
        }
        Vector3 Flatten(Vector3 p) => p.Y < 0.16f ? p with { Y = 0.16f } : p;
        mb.Icosphere(new Vector3(0.08f, 0.6f, -0.02f), new Vector3(0.66f, 0.62f, 0.6f), 1, (f, n) => RockColor(f, n, 1),
            radial: (i, v) => 1f + 0.2f * Rng.Noise(v * 1.9f, 21), warp: Flatten);
        mb.Icosphere(new Vector3(-0.5f, 0.28f, 0.46f), new Vector3(0.3f, 0.24f, 0.28f), 1, (f, n) => RockColor(f, n, 2),
            radial: (i, v) => 1f + 0.2f * Rng.Noise(v * 2.3f, 22), warp: Flatten);
        mb.Icosphere(new Vector3(0.55f, 0.22f, 0.52f), new Vector3(0.2f, 0.14f, 0.17f), 0, (f, n) => RockColor(f, n, 3), warp: Flatten);
        var rng = new Rng(77);
        Decor.Tuft(mb, new Vector2(-0.6f, -0.55f) , 1.1f, Rgba.FromHex("#86c555"), ref rng);
        using (mb.PushTranslate(new Vector3(0, 0.2f, 0)))
            Decor.Tuft(mb, new Vector2(0.62f, -0.5f), 0.9f, Rgba.FromHex("#86c555"), ref rng);
        return mb.Build("rock-block");
    }

    // ------------------------------------------------------------------ water pieces and marker

    /// <summary>
    /// The water strip of one channel side, in its own frame: x in [-0.27, 0.27], z from 0 (the
    /// block's outer edge) to +0.9 (the block's centre), surface at y = 0 facing up, 2 x 8 cells;
    /// uv.x across (0 at x = -0.27), uv.y = z / 0.9 (0 at the edge, 1 at the centre).
    /// </summary>
    public static MeshData WaterPiece()
    {
        var mb = new MeshBuilder();
        mb.Grid(-0.27f, 0f, 0.27f, 0.9f, 0f, 2, 8, uv => Tone.Mix(Palette.WaterLight, Palette.Water, uv.Y));
        return mb.Build("water-piece");
    }

    /// <summary>
    /// The centre-basin water: a disc of radius 0.3 at y = 0 facing up (16 segments, 3 rings);
    /// uv.y = 1 - r / 0.3 (0 at the rim, 1 at the centre), uv.x = angle / 2pi.
    /// </summary>
    public static MeshData WaterPieceCenter()
    {
        var mb = new MeshBuilder();
        const int seg = 16;
        var radii = new[] { 0.3f, 0.2f, 0.1f };
        var ids = new int[radii.Length, seg + 1];
        for (int i = 0; i < radii.Length; i++)
            for (int j = 0; j <= seg; j++)
            {
                float a = MathF.Tau * j / seg;
                var p = new Vector3(MathF.Cos(a) * radii[i], 0, -MathF.Sin(a) * radii[i]);
                float v = 1f - radii[i] / 0.3f;
                ids[i, j] = mb.Vertex(p, Vector3.UnitY, Tone.Mix(Palette.WaterLight, Palette.Water, v), new Vector2(j / (float)seg, v));
            }
        int c = mb.Vertex(Vector3.Zero, Vector3.UnitY, Palette.Water, new Vector2(0.5f, 1f));
        for (int i = 0; i + 1 < radii.Length; i++)
            for (int j = 0; j < seg; j++)
                mb.Quad(ids[i + 1, j], ids[i, j], ids[i, j + 1], ids[i + 1, j + 1]);
        for (int j = 0; j < seg; j++) mb.Triangle(c, ids[radii.Length - 1, j], ids[radii.Length - 1, j + 1]);
        return mb.Build("water-piece-center");
    }

    /// <summary>
    /// Where a dragged block will land: a flat rounded-square ring outline 1.9 x 1.9 (band 0.11
    /// wide, corner radius 0.3), y from 0 to 0.03, white (tint it with a material).
    /// </summary>
    public static MeshData LandingMarker()
    {
        var mb = new MeshBuilder();
        var outer = Shapes.RoundedRect(0.95f, 0.95f, 0.3f, 6, 2);
        var inner = Shapes.Offset(outer, 0.11f);
        const float t = 0.03f;
        var rings = new List<Vector3[]>
        {
            Shapes.Lift(outer, 0f), Shapes.Lift(outer, t), Shapes.Lift(inner, t), Shapes.Lift(inner, 0f), Shapes.Lift(outer, 0f),
        };
        mb.Loft(rings, (i, _) => i == 1 ? Rgba.White : Rgba.White.Scale(0.9f));
        return mb.Build("landing-marker");
    }
}
