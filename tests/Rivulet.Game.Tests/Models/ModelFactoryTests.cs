/*
 * Pins the shape, size and colouring of the meshes that GameModels generates, plus two rules of
 * MeshBuilder. Solids hands labelled factories to one theory that runs the MeshChecks for closed
 * models. Thin surfaces such as the water strip are open, so their own tests use the validity and
 * normal checks without the closed one. The other tests measure bounds, filtered vertices or
 * heights from MeshChecks.TopAt, which returns null where a vertical ray meets nothing. Y is up
 * and forward is -Z throughout.
 */
using Rivulet.Game.Core;
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Content.Models;

namespace Rivulet.Game.Tests.Models;

public class ModelFactoryTests
{
    /// <summary>
    /// Limit in vertices, not triangles, for the solids and the tree frames; the flat water meshes,
    /// the stream and the board plane pass limits of their own.
    /// </summary>
    private const int Budget = 6000;

    /// <summary>Every solid model: closed, outward, valid, within budget.</summary>
    public static IEnumerable<object[]> Solids()
    {
        for (int look = 0; look < GameModels.GroundLookCount; look++)
        {
            yield return new object[] { $"ground {look}", (Func<MeshData>)(() => GameModels.GroundTile(look)) };
            for (int v = 0; v < GameModels.DecorationVariantCount; v++)
            {
                int l = look, vv = v;
                yield return new object[] { $"decoration {l}/{vv}", (Func<MeshData>)(() => GameModels.TileDecoration(l, vv)) };
            }
        }
        foreach (var g in GameModels.BlockGenres)
        {
            // A row carries a label and a delegate rather than a mesh, so the model is built when
            // the test calls make.
            yield return new object[] { $"block {g} movable", (Func<MeshData>)(() => GameModels.BlockBody(g, true)) };
            yield return new object[] { $"block {g} static", (Func<MeshData>)(() => GameModels.BlockBody(g, false)) };
        }
        yield return new object[] { "rock", (Func<MeshData>)GameModels.RockBlock };
        yield return new object[] { "water tile", (Func<MeshData>)GameModels.WaterTile };
        yield return new object[] { "tank shell", (Func<MeshData>)GameModels.TankShell };
        yield return new object[] { "tank water", (Func<MeshData>)GameModels.TankWater };
        yield return new object[] { "puddle", (Func<MeshData>)GameModels.TreeWaterPuddle };
        yield return new object[] { "frog", (Func<MeshData>)GameModels.FrogBody };
        yield return new object[] { "lily pad", (Func<MeshData>)GameModels.LilyPad };
        yield return new object[] { "marker", (Func<MeshData>)GameModels.LandingMarker };
        yield return new object[] { "hand", (Func<MeshData>)GameModels.PointerHand };
        yield return new object[] { "island", (Func<MeshData>)GameModels.IslandBase };
        // Samples each tree at both ends of its growth and halfway, so a blended shape has to be
        // closed and outward too, not just the two end shapes.
        foreach (var look in new[] { TreeLook.Round, TreeLook.Pine })
            for (int v = 0; v < GameModels.TreeVariantCount; v++)
                foreach (float t in new[] { 0f, 0.5f, 1f })
                {
                    // A for loop shares v between its iterations and a lambda captures the
                    // variable, not its value. Without the copy, a delegate called later would ask
                    // for a later variant.
                    var (lk, vv, tt) = (look, v, t);
                    yield return new object[] { $"tree {lk}/{vv} t={tt}", (Func<MeshData>)(() => GameModels.Tree(lk, vv, tt)) };
                }
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solid_models_are_valid_closed_and_wound_outward(string what, Func<MeshData> make)
    {
        var m = make();
        MeshChecks.AssertValid(m, Budget);
        // Has to hold before the outward check, whose volumes are meaningful for closed pieces.
        MeshChecks.AssertClosed(m);
        MeshChecks.AssertOutward(m);
        MeshChecks.AssertNormalsAgreeWithWinding(m);
        // The label identifies the row here, because a mesh without a name cannot identify itself.
        Assert.False(string.IsNullOrEmpty(m.Name), what);
    }

    [Fact]
    public void Factories_are_deterministic()
    {
        // Compares exact values without a tolerance, so any unseeded randomness in a factory would
        // show up as a difference.
        void Same(MeshData a, MeshData b)
        {
            Assert.Equal(a.Positions, b.Positions);
            Assert.Equal(a.Colors, b.Colors);
            Assert.Equal(a.Indices, b.Indices);
        }
        Same(GameModels.GroundTile(2), GameModels.GroundTile(2));
        Same(GameModels.TileDecoration(1, 4), GameModels.TileDecoration(1, 4));
        Same(GameModels.BlockBody(BlockGenre.T, false), GameModels.BlockBody(BlockGenre.T, false));
        // Index 2 of 4 is neither the first nor the last frame, so this covers the blending
        // between them.
        Same(GameModels.TreeSequence(TreeLook.Round, 1, 4)[2], GameModels.TreeSequence(TreeLook.Round, 1, 4)[2]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Ground_tile_frame(int look)
    {
        var m = GameModels.GroundTile(look);
        // The last argument is the number of decimals compared. The walkable top is at y = 0 and
        // the body reaches half a unit below it, where the island's top begins.
        Assert.Equal(0f, m.BoundsMax.Y, 3);
        Assert.Equal(-0.5f, m.BoundsMin.Y, 3);
        Assert.Equal(0.98f, m.BoundsMax.X, 3);
        Assert.Equal(-0.98f, m.BoundsMin.Z, 3);
        // flat grass top at y = 0 over the whole inner area
        foreach (var (x, z) in new[] { (0f, 0f), (0.8f, 0.8f), (-0.85f, 0.3f) })
            Assert.Equal(0f, MeshChecks.TopAt(m, x, z)!.Value, 4);
        // the looks are painted differently
        Assert.NotEqual(GameModels.GroundTile(0).Colors, GameModels.GroundTile(1).Colors);
    }

    [Fact]
    public void Decorations_sit_on_the_tile_and_keep_the_centre_free()
    {
        for (int look = 0; look < GameModels.GroundLookCount; look++)
        {
            // Vertex counts stand for shapes here: two variants with the same count are taken as
            // one, so at least four variants of a look must differ in count.
            var distinct = new HashSet<int>();
            for (int v = 0; v < GameModels.DecorationVariantCount; v++)
            {
                var m = GameModels.TileDecoration(look, v);
                distinct.Add(m.VertexCount);
                // A decoration may sink up to 0.1 into the ground, but its lowest point may not
                // float more than 0.02 above it.
                Assert.InRange(m.BoundsMin.Y, -0.1f, 0.02f);
                Assert.True(m.BoundsMax.Y < 0.6f, $"{m.Name} is too tall");
                // Taking the larger of the two magnitudes tests both edges at once: bounds of -0.5
                // and 0.9 give 0.9, which is within the tile's 0.98.
                Assert.True(MathF.Max(MathF.Abs(m.BoundsMin.X), MathF.Abs(m.BoundsMax.X)) < 0.98f, $"{m.Name} leaves the tile");
                Assert.True(MathF.Max(MathF.Abs(m.BoundsMin.Z), MathF.Abs(m.BoundsMax.Z)) < 0.98f, $"{m.Name} leaves the tile");
                // Null means that no surface crosses the vertical line through the centre, at any
                // height.
                Assert.Null(MeshChecks.TopAt(m, 0f, 0f));
            }
            Assert.True(distinct.Count >= 4, $"look {look}: only {distinct.Count} distinct decoration variants");
        }
    }

    [Theory]
    [InlineData(BlockGenre.State)]
    [InlineData(BlockGenre.L)]
    [InlineData(BlockGenre.X)]
    [InlineData(BlockGenre.T)]
    [InlineData(BlockGenre.Half)]
    [InlineData(BlockGenre.InnerHole)]
    public void Block_channels_open_exactly_on_the_genre_sides(BlockGenre genre)
    {
        // The declared open sides are the expectation and the mesh is measured against them, so a
        // change to either one alone fails here.
        var open = GameModels.BlockOpenSides(genre);
        // The probes sit 0.8 from the centre, just inside the block's edge at 0.85 to 0.9025,
        // where a channel has to break through the wall to count as open.
        var probes = new (ChannelSides Side, float X, float Z)[]
        {
            (ChannelSides.Forward, 0f, -0.8f), (ChannelSides.Back, 0f, 0.8f), (ChannelSides.Right, 0.8f, 0f), (ChannelSides.Left, -0.8f, 0f),
        };
        foreach (bool movable in new[] { true, false })
        {
            var m = GameModels.BlockBody(genre, movable);
            Assert.InRange(m.BoundsMin.Y, -1e-4f, 1e-4f);
            Assert.InRange(m.BoundsMax.Y, 0.99f, 1.03f);
            Assert.InRange(m.BoundsMin.X, -0.9025f, -0.85f);
            Assert.InRange(m.BoundsMax.Z, 0.85f, 0.9025f);
            foreach (var (side, x, z) in probes)
            {
                // A probe that misses the mesh gives null, and reading Value then throws, so a gap
                // in the body fails the test as well.
                float top = MeshChecks.TopAt(m, x, z)!.Value;
                // An open side must show the channel floor itself, within 0.02. A channel at
                // another height would not line up with the floor constant.
                if (open.HasFlag(side)) Assert.InRange(top, GameModels.ChannelFloorY - 0.02f, GameModels.ChannelFloorY + 0.02f);
                else Assert.True(top > 0.95f, $"{genre} {movable}: {side} should be closed, top {top}");
            }
            // corner walls always stand; the centre is always low enough to hold water
            Assert.True(MeshChecks.TopAt(m, 0.6f, -0.6f)!.Value > 0.95f);
            // An upper bound only, so that a centre deeper than the channel floor passes too; the
            // InnerHole genre needs that.
            Assert.True(MeshChecks.TopAt(m, 0f, 0f)!.Value < GameModels.ChannelFloorY + 0.02f);
            if (genre == BlockGenre.InnerHole) Assert.True(MeshChecks.TopAt(m, 0f, 0f)!.Value < 0.5f, "the centre hole is missing");
            // The movable Half body has a step between centre and back side, well below the closed
            // wall's 0.95.
            if (genre == BlockGenre.Half && movable) Assert.InRange(MeshChecks.TopAt(m, 0f, 0.33f)!.Value, 0.7f, 0.74f);
        }
    }

    [Fact]
    public void Movable_and_static_blocks_differ_in_shape()
    {
        foreach (var g in GameModels.BlockGenres)
        {
            var mov = GameModels.BlockBody(g, true);
            var sta = GameModels.BlockBody(g, false);
            // the wooden body has rounded corners: nothing stands at the very corner
            float? movCorner = MeshChecks.TopAt(mov, 0.85f, 0.85f);
            // Null means the ray passes the rounded corner without touching the body; a hit below
            // 0.3 is accepted as well.
            Assert.True(movCorner == null || movCorner < 0.3f, $"{g}: movable corner should be rounded away");
            // Comparing null with a number is false, so a static body with nothing at this corner
            // fails.
            Assert.True(MeshChecks.TopAt(sta, 0.85f, 0.85f) > 0.8f, $"{g}: static corner should be square");
            Assert.NotEqual(mov.VertexCount, sta.VertexCount);
        }
        // Rock is not a channel block: it has its own factory, RockBlock, and BlockBody refuses
        // the genre.
        Assert.Throws<ArgumentException>(() => GameModels.BlockBody(BlockGenre.Rock, true));
    }

    [Fact]
    public void Block_bodies_use_light_neutral_colours_for_tinting()
    {
        foreach (var g in GameModels.BlockGenres)
            foreach (bool movable in new[] { true, false })
            {
                var m = GameModels.BlockBody(g, movable);
                // Averages over vertices, not over area, so finely divided details weigh more than
                // large flat faces.
                double lum = m.Colors.Average(c => (c.R + c.G + c.B) / 3.0);
                // The spread between the strongest and weakest channel, 0 for pure grey. A colour
                // of (0.9, 0.85, 0.8) has brightness 0.85 and spread 0.1, so a mesh painted with
                // it passes both limits.
                double chroma = m.Colors.Average(c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)));
                Assert.True(lum > 0.7, $"{m.Name}: mean brightness {lum:F2}");
                Assert.True(chroma < 0.12, $"{m.Name}: mean saturation {chroma:F2}");
            }
    }

    [Fact]
    public void Rock_block_fits_the_footprint()
    {
        var m = GameModels.RockBlock();
        Assert.InRange(m.BoundsMin.Y, -0.02f, 1e-4f);
        Assert.True(m.BoundsMax.Y is > 0.9f and < 1.6f);
        // The footprint reaches 0.9 from the centre on each side; the extra 0.0001 absorbs float
        // rounding.
        Assert.True(m.BoundsMax.X <= 0.9001f && m.BoundsMin.X >= -0.9001f && m.BoundsMax.Z <= 0.9001f && m.BoundsMin.Z >= -0.9001f);
    }

    /// <summary>
    /// The strip is a flat ribbon 0.54 wide that starts at z = 0 and runs to z = 0.9, so its origin
    /// is at one end and not in its middle.
    /// </summary>
    [Fact]
    public void Water_piece_strip_conventions()
    {
        var m = GameModels.WaterPiece();
        MeshChecks.AssertValid(m, 200);
        MeshChecks.AssertNormalsAgreeWithWinding(m, 0.99f);
        Assert.Equal(-0.27f, m.BoundsMin.X, 4);
        Assert.Equal(0.27f, m.BoundsMax.X, 4);
        Assert.Equal(0f, m.BoundsMin.Z, 4);
        Assert.Equal(0.9f, m.BoundsMax.Z, 4);
        // Seven distinct z rows bound six segments. Rounding first keeps float noise from counting
        // one row twice.
        Assert.True(m.Positions.Select(p => MathF.Round(p.Z, 4)).Distinct().Count() >= 7, "at least 6 segments along z");
        for (int i = 0; i < m.VertexCount; i++)
        {
            Assert.Equal(0f, m.Positions[i].Y);
            Assert.True(m.Normals[i].Y > 0.999f);
            // The second texture coordinate measures progress along the strip: z = 0.45 must give
            // 0.5.
            Assert.Equal(m.Positions[i].Z / 0.9f, m.Uvs[i].Y, 4);
        }
    }

    [Fact]
    public void Water_piece_centre_disc_conventions()
    {
        var m = GameModels.WaterPieceCenter();
        MeshChecks.AssertValid(m, 200);
        MeshChecks.AssertNormalsAgreeWithWinding(m, 0.99f);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            Assert.True(r <= 0.3001f);
            Assert.Equal(0f, p.Y);
            // Here the coordinate runs from 1 at the centre to 0 at the rim, so r = 0.15 gives
            // 0.5.
            Assert.Equal(1f - r / 0.3f, m.Uvs[i].Y, 3);
        }
        Assert.Equal(0.3f, m.BoundsMax.X, 3);
    }

    [Fact]
    public void Water_surface_board_plane_and_island()
    {
        var s = GameModels.WaterSurface();
        MeshChecks.AssertValid(s, 200);
        MeshChecks.AssertNormalsAgreeWithWinding(s, 0.99f);
        // A single quad spanning -1 to 1, so scaling it by half a wanted width gives that width.
        Assert.Equal(4, s.VertexCount);
        Assert.Equal(new Vector3(-1, 0, -1), s.BoundsMin);
        Assert.Equal(new Vector3(1, 0, 1), s.BoundsMax);

        var tile = GameModels.WaterTile();
        Assert.Equal(1f, tile.BoundsMax.X, 3);
        Assert.True(tile.BoundsMax.Y < GameModels.WaterSurfaceY, "the bank stays under the water surface");
        // The pool floor must lie below -0.25, while the highest point of the tile stays under
        // WaterSurfaceY.
        Assert.True(MeshChecks.TopAt(tile, 0, 0) < -0.25f, "the pool has depth");

        var plane = GameModels.BoardPlane();
        MeshChecks.AssertValid(plane, 1000);
        MeshChecks.AssertNormalsAgreeWithWinding(plane, 0.99f);
        Assert.Equal(9f, plane.BoundsMax.X, 2);
        Assert.Equal(0f, plane.BoundsMax.Y);
        Assert.Equal(0f, plane.BoundsMin.Y);
        // The plane lies at y = 0, so the vector length is the distance from the centre, and this
        // selects the outermost ring of a disc of radius 9.
        var rim = plane.Colors.Where((_, i) => plane.Positions[i].Length() > 8.99f).ToList();
        // Needed because Assert.All passes on an empty list, which would hide a wrong rim filter.
        Assert.NotEmpty(rim);
        // Zero alpha on the rim lets the plane fade out instead of ending in a hard edge.
        Assert.All(rim, c => Assert.Equal(0f, c.A));

        var island = GameModels.IslandBase();
        // The island's top meets the underside of the ground tiles, which Ground_tile_frame puts
        // at -0.5.
        Assert.Equal(-0.5f, island.BoundsMax.Y, 3);
        Assert.InRange(island.BoundsMax.X - island.BoundsMin.X, 14f, 15.5f);
    }

    [Fact]
    public void Tank_shell_water_and_stream_conventions()
    {
        var shell = GameModels.TankShell();
        Assert.Equal(2.2f, shell.BoundsMax.Y, 2);
        // the barrel is about 1.4 wide (the plinth below y = 0 is a bit wider)
        float barrelHalfWidth = shell.Positions.Where(p => p.Y > 0.01f && p.Z > -0.3f).Max(p => MathF.Abs(p.X));
        // The height filter leaves out the plinth and the z filter leaves out the spout. The range
        // is for half the width, so the barrel is 1.3 to 1.5 wide.
        Assert.InRange(barrelHalfWidth, 0.65f, 0.75f);
        // the spout leaves toward -Z and ends over the next tile at about (0, 1.6, -1.15)
        Assert.InRange(shell.BoundsMin.Z, -1.2f, -1.1f);
        // Ties the TankSpoutTip constant to real geometry: moving the spout without the constant,
        // or the reverse, fails here.
        Assert.Contains(shell.Positions, p => Vector3.Distance(p, GameModels.TankSpoutTip) < 0.14f && p.Z < -1.1f);
        // open at the top: looking down the middle we see the inner floor
        Assert.InRange(MeshChecks.TopAt(shell, 0, 0)!.Value, GameModels.TankWaterBaseY - 0.01f, GameModels.TankWaterBaseY + 0.01f);

        var water = GameModels.TankWater();
        Assert.Equal(0f, water.BoundsMin.Z, 4);
        Assert.Equal(1f, water.BoundsMax.Z, 4);
        // The water column is modelled lying along Z with unit length, so its radius is measured
        // in X and Y, whereas the barrel's is measured in X and Z.
        float r = water.Positions.Max(p => MathF.Sqrt(p.X * p.X + p.Y * p.Y));
        Assert.True(r <= GameModels.TankWaterRadius + 1e-4f);
        // it fits inside the barrel wall at every height the water reaches
        var inner = shell.Positions.Where(p => p.Y > GameModels.TankWaterBaseY + 0.01f && p.Y < GameModels.TankWaterBaseY + GameModels.TankWaterFullHeight
                                              && MathF.Abs(p.Z) < 0.45f && MathF.Abs(p.X) > 0.3f).Min(p => MathF.Sqrt(p.X * p.X + p.Z * p.Z));
        // The value inner is the smallest wall radius within the water's height range, taken from
        // the barrel's sides at +X and -X. More than 0.01 must remain between water and wall.
        Assert.True(inner > r + 0.01f, $"water radius {r} does not fit the barrel's inner radius {inner}");

        var stream = GameModels.SpoutStream();
        MeshChecks.AssertValid(stream, 400);
        MeshChecks.AssertNormalsAgreeWithWinding(stream);
        Assert.Equal(0f, stream.BoundsMax.Y, 4);
        Assert.Equal(-1f, stream.BoundsMin.Y, 4);
        Assert.True(stream.BoundsMax.X < 0.15f);
        // The coordinate follows the fall: 0 at the top, 1 at the bottom, and 0.25 at y = -0.25.
        for (int i = 0; i < stream.VertexCount; i++) Assert.Equal(-stream.Positions[i].Y, stream.Uvs[i].Y, 4);
    }

    [Theory]
    [InlineData(TreeLook.Round, 0)]
    [InlineData(TreeLook.Round, 1)]
    [InlineData(TreeLook.Pine, 0)]
    [InlineData(TreeLook.Pine, 1)]
    public void Tree_sequence_blends_and_grows_monotonically(TreeLook look, int variant)
    {
        var frames = GameModels.TreeSequence(look, variant);
        // Twelve is the frame count when the caller passes none.
        Assert.Equal(12, frames.Length);
        // The start values let the first frame through: its area and height need only beat zero,
        // and green has no lower limit yet.
        double lastArea = 0, lastHeight = 0, lastGreen = double.MinValue;
        foreach (var f in frames)
        {
            // Frames must share vertex count, indices and texture coordinates, so that only
            // positions, normals and colours vary over the growth and vertex i is the same point
            // in each frame.
            Assert.Equal(frames[0].VertexCount, f.VertexCount);
            Assert.Equal(frames[0].Indices, f.Indices);
            Assert.Equal(frames[0].Uvs, f.Uvs);
            MeshChecks.AssertValid(f, Budget);
            Assert.InRange(f.BoundsMin.Y, -0.05f, 0.02f);
            Assert.True(f.BoundsMax.Y <= 2.6f, $"{f.Name} is {f.BoundsMax.Y} tall");
            float half = GameModels.TreeHalfFootprint;
            Assert.True(f.BoundsMin.X >= -half && f.BoundsMax.X <= half && f.BoundsMin.Z >= -half && f.BoundsMax.Z <= half,
                $"{f.Name} leaves the 1.7 footprint: {f.BoundsMin} .. {f.BoundsMax}");
            double area = MeshChecks.SurfaceArea(f);
            // Area has to grow strictly from frame to frame, while height and greenness may stall
            // or dip by 0.0001.
            Assert.True(area > lastArea, $"{f.Name}: area {area:F3} does not grow");
            Assert.True(f.BoundsMax.Y >= lastHeight - 1e-4, $"{f.Name}: height shrinks");
            // Greenness is how far green exceeds the mean of red and blue: (0.2, 0.6, 0.2) gives
            // 0.4 and any grey gives 0.
            double green = f.Colors.Average(c => c.G - (c.R + c.B) / 2);
            Assert.True(green >= lastGreen - 1e-4, $"{f.Name}: gets less green");
            lastArea = area; lastHeight = f.BoundsMax.Y; lastGreen = green;
        }
        // withered is small and dull, grown is big and green
        Assert.True(frames[^1].BoundsMax.Y > frames[0].BoundsMax.Y * 1.3f);
        Assert.True(frames[^1].BoundsMax.Y > 1.9f, $"grown tree only {frames[^1].BoundsMax.Y} tall");
        double g0 = frames[0].Colors.Average(c => c.G - (c.R + c.B) / 2), g1 = frames[^1].Colors.Average(c => c.G - (c.R + c.B) / 2);
        Assert.True(g1 > g0 + 0.1, $"grown green {g1:F2} vs withered {g0:F2}");
        // frame count is honoured
        Assert.Equal(5, GameModels.TreeSequence(look, variant, 5).Length);
    }

    [Fact]
    public void Tree_variants_differ()
    {
        foreach (var look in new[] { TreeLook.Round, TreeLook.Pine })
            Assert.False(GameModels.Tree(look, 0, 1f).Positions.SequenceEqual(GameModels.Tree(look, 1, 1f).Positions), $"{look} variants are the same");
        // A sequence of one frame is refused, as it cannot hold both the withered and the grown
        // end.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameModels.TreeSequence(TreeLook.Round, 0, 1));
    }

    [Fact]
    public void Small_props_keep_their_frames()
    {
        var puddle = GameModels.TreeWaterPuddle();
        Assert.InRange(puddle.BoundsMax.X, 0.7f, 0.85f);
        Assert.InRange(puddle.BoundsMax.Y, 0.005f, 0.03f);
        Assert.True(puddle.BoundsMin.Y >= 0f);

        var frog = GameModels.FrogBody();
        Assert.InRange(frog.BoundsMax.Z - frog.BoundsMin.Z, 0.5f, 0.7f);
        Assert.InRange(frog.BoundsMin.Y, -0.01f, 0.01f);
        // the eyes (highest points) are toward the front (-Z)
        var top = frog.Positions.OrderByDescending(p => p.Y).First();
        // Stands in for the frog's facing: a model turned to face +Z would put its highest vertex
        // on the other side.
        Assert.True(top.Z < 0f);

        var pad = GameModels.LilyPad();
        Assert.Equal(0f, pad.BoundsMin.Y, 4);
        // Keeps the LilyPadTopY constant in step with the mesh, probing off the centre in the
        // front right quarter.
        Assert.Equal(GameModels.LilyPadTopY, MeshChecks.TopAt(pad, 0.25f, -0.25f)!.Value, 3);

        var marker = GameModels.LandingMarker();
        Assert.Equal(1.9f, marker.BoundsMax.X - marker.BoundsMin.X, 3);
        Assert.Equal(0.03f, marker.BoundsMax.Y, 4);
        // The marker is a frame: open in the middle, with a surface near its edge at 0.95.
        Assert.Null(MeshChecks.TopAt(marker, 0, 0));
        Assert.NotNull(MeshChecks.TopAt(marker, 0.9f, 0));

        var hand = GameModels.PointerHand();
        Assert.Equal(0f, hand.BoundsMin.Y, 3);
        Assert.InRange(hand.BoundsMax.Y, 0.75f, 0.85f);
        var tip = hand.Positions.OrderBy(p => p.Y).First();
        // The lowest vertex is the fingertip and has to lie at the origin, so placing the hand at
        // a point makes the finger touch that point.
        Assert.True(MathF.Abs(tip.X) < 0.02f && MathF.Abs(tip.Z) < 0.02f, $"fingertip at {tip}");
    }

    [Fact]
    public void Builder_rejects_meshes_past_sixteen_bit_indices()
    {
        var mb = new MeshBuilder();
        for (int i = 0; i < 2800; i++) mb.Box(new Vector3(i, 0, 0), new Vector3(i + 0.5f, 1, 1), Rgba.White);
        // Shows that adding boxes past the limit does not throw by itself, so the exception below
        // comes from Build.
        Assert.True(mb.VertexCount > MeshBuilder.MaxVertices);
        Assert.Throws<InvalidOperationException>(() => mb.Build("too-big"));
    }

    [Fact]
    public void Builder_transforms_keep_winding_outward_under_mirroring()
    {
        var mb = new MeshBuilder();
        // A scale of -1 on one axis mirrors the box, which reverses its winding unless the builder
        // swaps it back. The scale applies first, so the box spans x = 2 to 4 and stays clear of
        // the sphere.
        using (mb.Push(Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(3, 0, 0)))
            mb.ChamferBox(new Vector3(-1), new Vector3(1), 0.2f, (_, _) => Rgba.White);
        using (mb.Push(Matrix4x4.CreateRotationZ(0.7f)))
            mb.Icosphere(new Vector3(-3, 0, 0), new Vector3(1, 0.5f, 0.7f), 2, (_, _) => Rgba.White, smooth: true);
        var m = mb.Build("mirrored");
        MeshChecks.AssertClosed(m);
        // Box and sphere do not touch, so each is judged as a piece of its own and a correct one
        // cannot mask an inverted one.
        MeshChecks.AssertOutward(m);
        MeshChecks.AssertNormalsAgreeWithWinding(m);
    }
}
