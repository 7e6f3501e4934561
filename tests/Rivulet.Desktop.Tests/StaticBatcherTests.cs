/*
 * Pins how StaticBatcher joins meshes that stand still into larger ones. Three tests call Merge
 * directly and check baked positions, winding, culling and splitting. The others call Apply once
 * per frame with a rising frame number, because the batcher remembers between calls how long each
 * renderer has kept its place. They pass the same MeshRenderer instances every time and then count
 * the merged and loose items that come back. Vertex counts tell how many of the three-vertex
 * triangles a batch holds.
 */
using System.Numerics;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public class StaticBatcherTests
{
    private static MeshData Tri(string name = "tri") => new(name,
        new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ },
        new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        new[] { Rgba.White, Rgba.White, Rgba.White },
        new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY },
        new ushort[] { 0, 1, 2 });

    /// <summary>
    /// Kind and queue are derived from the material's shader at full alpha, so a test chooses them
    /// through the shader name alone.
    /// </summary>
    private static DrawItem Item(MeshRenderer r, Material m, MeshData mesh, Matrix4x4 at) => new()
    {
        Renderer = r, Material = m, Mesh = mesh, Kind = RenderOrder.KindOf(m.Shader),
        Queue = RenderOrder.QueueOf(RenderOrder.KindOf(m.Shader), 1f), LocalToWorld = at,
    };

    [Fact]
    public void Merge_bakes_world_space_and_keeps_the_outside_facing_out_under_a_mirror()
    {
        var mesh = Tri();
        var mat = new Material("m", "lit", Rgba.White);
        var items = new List<DrawItem>
        {
            Item(new MeshRenderer(), mat, mesh, Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateTranslation(5, 0, 0)),
            Item(new MeshRenderer(), mat, mesh, Matrix4x4.CreateScale(-1f, 1f, 1f)),
        };
        var merged = Assert.Single(StaticBatcher.Merge(items, new List<int> { 0, 1 }, "m"));
        // The matrix scales first and moves second, so the corner at X = 1 lands at 1 * 2 + 5 = 7.
        Assert.Equal(new[] { new Vector3(5, 0, 0), new Vector3(7, 0, 0), new Vector3(5, 0, 1) }, merged.Positions.Take(3));
        // The second triangle's indices are shifted by the three vertices before it. Its mirror
        // turns the winding round, so 3, 4, 5 is stored as 3, 5, 4.
        Assert.Equal(new ushort[] { 0, 1, 2, 3, 5, 4 }, merged.Indices);
        Assert.All(merged.Normals, n => Assert.Equal(1f, n.Length(), 4));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(true, -1f)] // mirrored: the winding is turned back before the test
    public void Culled_merges_drop_the_faces_that_point_down_and_keep_the_rest(bool drop, float mirrorX)
    {
        // One triangle facing up (counter-clockwise seen from above), one facing down, one upright.
        var mesh = new MeshData("two", new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY },
            new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            new[] { Rgba.White, Rgba.White, Rgba.White, Rgba.White },
            new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One },
            new ushort[] { 0, 1, 2, 0, 2, 1, 0, 2, 3 });
        var items = new List<DrawItem> { Item(new MeshRenderer(), new Material("m", "lit", Rgba.White), mesh, Matrix4x4.CreateScale(mirrorX, 1f, 1f)) };
        var merged = Assert.Single(StaticBatcher.Merge(items, new List<int> { 0 }, "m", drop));
        // Dropping takes out one triangle of three, which leaves six of the nine indices.
        Assert.Equal(drop ? 6 : 9, merged.Indices.Length);
        for (int k = 0; k < merged.Indices.Length; k += 3)
        {
            var p = merged.Positions;
            // The cross product points to the side from which the corners run counter-clockwise.
            // The upright triangle gives Y = 0 and has to pass too.
            var face = Vector3.Cross(p[merged.Indices[k + 1]] - p[merged.Indices[k]], p[merged.Indices[k + 2]] - p[merged.Indices[k]]);
            if (drop) Assert.True(face.Y >= 0f, $"triangle {k / 3} faces down");
        }
    }

    [Fact]
    public void Merge_splits_before_the_16_bit_index_limit()
    {
        // A ushort index reaches 65535. Two copies make 60000 vertices and fit, a third would make
        // 90000, so it opens a second mesh.
        int n = 30000;
        var big = new MeshData("big", new Vector3[n], Enumerable.Repeat(Vector3.UnitY, n).ToArray(), new Rgba[n], new Vector2[n], new ushort[] { 0, 1, 2 });
        var mat = new Material("m", "lit", Rgba.White);
        var items = Enumerable.Range(0, 3).Select(_ => Item(new MeshRenderer(), mat, big, Matrix4x4.Identity)).ToList();
        var merged = StaticBatcher.Merge(items, new List<int> { 0, 1, 2 }, "m");
        Assert.Equal(new[] { 2 * n, n }, merged.Select(m => m.VertexCount));
        Assert.Equal(new ushort[] { 0, 1, 2, 30000, 30001, 30002 }, merged[0].Indices);
    }

    [Fact]
    public void Settled_renderers_merge_and_a_moving_one_leaves_its_batch_and_rejoins()
    {
        var released = new List<MeshData>();
        // The callback receives each mesh the batcher gives up, so the list shows when an outdated
        // batch is let go.
        var batcher = new StaticBatcher(released.Add);
        var lit = new Material("lit", "lit", Rgba.White);
        var plane = new Material("plane", "plane", Rgba.White);
        var mesh = Tri();
        var renderers = Enumerable.Range(0, 4).Select(_ => new MeshRenderer()).ToArray();
        var groundRenderer = new MeshRenderer();
        // Frame reads this variable on each call, so assigning to it moves the fourth renderer
        // from the next frame on.
        int moverX = 0;
        List<DrawItem> Frame(int f)
        {
            var items = renderers.Select((r, i) => Item(r, lit, mesh, Matrix4x4.CreateTranslation(i == 3 ? moverX : i, 0, 0))).ToList();
            items.Add(Item(groundRenderer, plane, mesh, Matrix4x4.Identity)); // its shader needs local coordinates
            return batcher.Apply(items, f, Vector3.Zero);
        }
        (int Merged, int Loose) Count(List<DrawItem> d) => (d.Count(i => i.Merged), d.Count(i => !i.Merged));

        int frame = 0;
        // Nothing has settled on the first frame, so the four lit items and the ground item are
        // all loose.
        Assert.Equal((0, 5), Count(Frame(frame++)));
        while (frame < StaticBatcher.SettleFrames) Frame(frame++);
        var settled = Frame(frame++);
        Assert.Equal((1, 1), Count(settled));
        // Four triangles of three vertices each; the one loose item left is the ground.
        Assert.Equal(12, settled.Single(i => i.Merged).Mesh.VertexCount);

        moverX = 9;
        var moving = Frame(frame++);
        // The batch shrinks in the very frame of the move, from 12 to 9 vertices, and its old mesh
        // is released. The mover and the ground are the two loose items.
        Assert.Equal((1, 2), Count(moving));
        Assert.Equal(9, moving.Single(i => i.Merged).Mesh.VertexCount);
        Assert.Single(released);

        // The mover waits longer this time before it is merged again.
        for (int k = 0; k < StaticBatcher.SettleFrames; k++) Assert.Equal((1, 2), Count(Frame(frame++)));
        // The first SettleFrames frames after the move were not enough this time; as many again
        // take the mover past its longer wait.
        for (int k = 0; k < StaticBatcher.SettleFrames; k++) Frame(frame++);
        Assert.Equal(12, Frame(frame++).Single(i => i.Merged).Mesh.VertexCount);
    }

    [Fact]
    public void A_renderer_that_keeps_moving_stops_being_merged_but_still_counts_as_static_when_still()
    {
        var batcher = new StaticBatcher(_ => { });
        var lit = new Material("lit", "lit", Rgba.White);
        var mesh = Tri();
        var renderers = Enumerable.Range(0, 3).Select(_ => new MeshRenderer()).ToArray();
        int frame = 0, x = 0;
        List<DrawItem> Frame() => batcher.Apply(renderers.Select((r, i) =>
            Item(r, lit, mesh, Matrix4x4.CreateTranslation(i == 2 ? x : i, 0, 0))).ToList(), frame++, Vector3.Zero);
        // Runs one frame more than the longest wait, so that each move starts with everything
        // settled as far as it can be.
        void Settle() { for (int k = 0; k < StaticBatcher.MaxSettleFrames + 1; k++) Frame(); }

        Settle();
        // Each round moves the third renderer by 5 and then lets it rest, until it has moved
        // RestlessMoves times.
        for (int move = 0; move < StaticBatcher.RestlessMoves; move++)
        {
            x += 5;
            Settle();
        }
        var d = Frame();
        var loose = d.Single(i => !i.Merged);
        Assert.Same(renderers[2], loose.Renderer);
        // Static and Merged are separate: the renderer stays out of the batch for good behaviour
        // of the other two, yet is still reported as standing still.
        Assert.True(loose.Static);
        Assert.Equal(6, d.Single(i => i.Merged).Mesh.VertexCount);
    }

    [Fact]
    public void Opaque_pieces_go_into_their_merged_mesh_nearest_first()
    {
        // Early depth rejection only pays if what stands nearer is drawn before what it hides.
        var batcher = new StaticBatcher(_ => { });
        var lit = new Material("lit", "lit", Rgba.White);
        var mesh = Tri();
        var renderers = Enumerable.Range(0, 3).Select(_ => new MeshRenderer()).ToArray();
        // The pieces stand at X = 0, 5 and 10, with squared distances of 400, 225 and 100. They
        // are passed in farthest first, so the expected order cannot come from the input.
        var eye = new Vector3(20, 0, 0);
        List<DrawItem> Frame(int f) => batcher.Apply(renderers.Select((r, i) =>
        {
            var it = Item(r, lit, mesh, Matrix4x4.CreateTranslation(i * 5, 0, 0));
            it.DistanceSq = Vector3.DistanceSquared(new Vector3(i * 5, 0, 0), eye);
            return it;
        }).ToList(), f, eye);
        for (int f = 0; f < StaticBatcher.SettleFrames; f++) Frame(f);
        var merged = Frame(StaticBatcher.SettleFrames).Single(i => i.Merged).Mesh;
        // Vertices 0, 3 and 6 are the first corners of the three triangles. Each lies at its
        // piece's origin, so its X tells which piece it came from.
        Assert.Equal(new[] { 10f, 5f, 0f }, new[] { 0, 3, 6 }.Select(v => merged.Positions[v].X));
    }
}
