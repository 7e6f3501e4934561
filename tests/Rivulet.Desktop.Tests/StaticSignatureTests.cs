/*
 * Checks when a StaticBatcher counts a draw item as static, and when the signature of that static
 * set changes. The tests drive a small Scene: they edit its entries, call Step to rebuild the draw
 * list and run one batcher frame, then read the returned signature or ask IsStatic about an entry.
 * The batcher and frame counter live as long as the scene, so results depend on the whole sequence
 * of steps before them. Expected waits are written in terms of SettleFrames and MaxSettleFrames,
 * so they follow those constants.
 */
using System.Numerics;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public class StaticSignatureTests
{
    /// <summary>
    /// Builds a new instance per call, so two meshes from here differ in identity even when their
    /// geometry is the same.
    /// </summary>
    private static MeshData Tri(string name) => new(name,
        new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ },
        new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        new[] { Rgba.White, Rgba.White, Rgba.White },
        new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY },
        new ushort[] { 0, 1, 2 });

    private static readonly Material Lit = new("lit", "lit", Rgba.White);

    /// <summary>A scene driven frame by frame the way the renderer drives the batcher.</summary>
    private sealed class Scene
    {
        public sealed class Entry
        {
            public MeshRenderer Renderer = new();
            public MeshData Mesh = Tri("m");
            public Vector3 At;
        }

        public readonly List<Entry> Entries = new();
        public readonly StaticBatcher Batcher = new(_ => { });
        public int Frame;
        public List<DrawItem> Items = new();

        public Entry Add(Vector3 at)
        {
            var e = new Entry { At = at };
            Entries.Add(e);
            return e;
        }

        /// <summary>Runs one frame and returns the signature after it.</summary>
        public int Step()
        {
            // Draw items are rebuilt from the entries on each step, so only the renderer reference
            // ties an entry to its item from one frame to the next.
            Items = Entries.Select(e => new DrawItem
            {
                Renderer = e.Renderer, Material = Lit, Mesh = e.Mesh, Kind = ShaderKind.Lit,
                Queue = RenderQueue.Opaque, LocalToWorld = Matrix4x4.CreateTranslation(e.At),
            }).ToList();
            // The post-increment leaves Frame one past the frame just applied, which is why the
            // tests below measure a wait as Frame - 1 - moved.
            Batcher.Apply(Items, Frame++, Vector3.Zero);
            return Batcher.StaticSignature;
        }

        /// <summary>
        /// Reads the items of the last Step; Single throws for an entry added since then or before
        /// any step.
        /// </summary>
        public bool IsStatic(Entry e) => Items.Single(i => ReferenceEquals(i.Renderer, e.Renderer)).Static;
    }

    private static Scene Board(int tiles = 6)
    {
        var s = new Scene();
        for (int i = 0; i < tiles; i++) s.Add(new Vector3(i, 0, 0));
        return s;
    }

    [Fact]
    public void Board_is_static_from_its_first_frame_and_a_moved_tile_only_after_the_wait()
    {
        var s = Board();
        s.Step();
        Assert.All(s.Items, i => Assert.True(i.Static));

        while (s.Frame < 20) s.Step();
        var tile = s.Entries[2];
        tile.At += Vector3.UnitY;
        var staticAt = new List<bool>();
        // The move is applied at k = 0, so an index in staticAt equals the number of frames since
        // the move.
        for (int k = 0; k < 40; k++) { s.Step(); staticAt.Add(s.IsStatic(tile)); }
        // Settled for 20 frames, it now waits twice as long before counting again.
        int firstStatic = staticAt.IndexOf(true);
        Assert.Equal(2 * StaticBatcher.SettleFrames, firstStatic);
        Assert.All(staticAt.Skip(firstStatic), Assert.True);
        Assert.All(s.Items.Where(i => !ReferenceEquals(i.Renderer, tile.Renderer)), i => Assert.True(i.Static));
    }

    [Fact]
    public void Signature_holds_while_a_dynamic_item_moves_every_frame()
    {
        var s = Board();
        var frog = s.Add(new Vector3(0, 1, 0));
        s.Step();
        frog.At += new Vector3(0.1f, 0, 0);
        int steady = s.Step(); // the frog has just left the static set
        Assert.False(s.IsStatic(frog));
        // Long enough to pass the track pruning, and with a hop that returns to an earlier pose.
        for (int k = 0; k < 400; k++)
        {
            // x changes on each pass, also when it wraps from 4.9 to 0, so the frog never rests.
            // At k = 0 it is back at (0, 1, 0), the pose in which it was first static.
            frog.At = new Vector3(0.1f * (k % 50), 1f + MathF.Sin(k * 0.3f), 0);
            Assert.Equal(steady, s.Step());
            Assert.False(s.IsStatic(frog));
        }
    }

    public static TheoryData<string> Changes => new() { "settled tile moves", "tile appears", "tile disappears", "tile changes mesh", "tile stops casting" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Signature_changes_when_the_static_set_changes(string change)
    {
        var s = Board();
        var frog = s.Add(new Vector3(0, 1, 0));
        int before = 0;
        for (int k = 0; k < 30; k++)
        {
            // At k = 0 this is the pose it was added in, so the frog's first real move comes at k
            // = 1.
            frog.At = new Vector3(0.1f * k, 1, 0);
            before = s.Step();
        }
        var tile = s.Entries[3];
        switch (change)
        {
            case "settled tile moves": tile.At += new Vector3(0, 0, 0.5f); break;
            case "tile appears": s.Add(new Vector3(9, 0, 0)); break;
            case "tile disappears": s.Entries.Remove(tile); break;
            case "tile changes mesh": tile.Mesh = Tri("other"); break;
            case "tile stops casting": tile.Renderer.CastShadows = false; break;
        }
        // The frog keeps moving so that it stays out of the static set and the edit above is the
        // only change to that set.
        frog.At += Vector3.UnitX;
        int after = s.Step();
        Assert.NotEqual(before, after);

        // Then it settles again: frames go by with only the frog moving and the value stops changing.
        for (int k = 0; k < 60; k++) { frog.At += Vector3.UnitX * 0.1f; s.Step(); }
        int settled = s.Step();
        for (int k = 0; k < 30; k++) { frog.At += Vector3.UnitX * 0.1f; Assert.Equal(settled, s.Step()); }
    }

    [Fact]
    public void Signature_changes_again_when_a_moved_tile_settles_back_in()
    {
        var s = Board();
        int before = 0;
        while (s.Frame < 20) before = s.Step();
        var tile = s.Entries[1];
        tile.At += Vector3.UnitY;
        var seen = new List<int>();
        // Three times SettleFrames covers the doubled wait and leaves some frames after the tile's
        // return.
        for (int k = 0; k < 3 * StaticBatcher.SettleFrames; k++) seen.Add(s.Step());
        // One value while it waits, another once it is back in the set.
        Assert.Equal(2, seen.Distinct().Count());
        Assert.Equal(2 * StaticBatcher.SettleFrames, seen.FindIndex(v => v != seen[0]));
        // Same renderers, same meshes, but the tile now stands elsewhere: a map keyed on the old
        // value must not be taken for current.
        Assert.NotEqual(before, seen[^1]);
    }

    [Fact]
    public void Wait_doubles_each_time_a_settled_renderer_moves_again_up_to_the_cap()
    {
        var s = Board(2);
        var idler = s.Entries[0];
        while (s.Frame < StaticBatcher.SettleFrames + 2) s.Step();
        var waits = new List<int>();
        for (int round = 0; round < 9; round++)
        {
            idler.At += Vector3.UnitY * 0.01f;
            // Taken before Step, this is the number of the frame in which the move is applied.
            int moved = s.Frame;
            s.Step();
            while (!s.IsStatic(idler)) s.Step();
            waits.Add(s.Frame - 1 - moved);
        }
        var expected = new List<int>();
        // With SettleFrames 8 and a cap of 50, for example, this gives 16 and 32, and the line
        // below fills the rest with 50.
        for (int w = 2 * StaticBatcher.SettleFrames; w < StaticBatcher.MaxSettleFrames; w *= 2) expected.Add(w);
        while (expected.Count < waits.Count) expected.Add(StaticBatcher.MaxSettleFrames);
        Assert.Equal(expected, waits);
    }

    [Fact]
    public void Moving_steadily_or_pausing_briefly_does_not_lengthen_the_wait()
    {
        var s = Board(2);
        var block = s.Entries[0];
        s.Step();
        for (int k = 0; k < 300; k++)
        {
            // Dragged, with hesitations shorter than the wait.
            if (k % 10 < 5) block.At += Vector3.UnitX * 0.01f;
            s.Step();
            Assert.False(s.IsStatic(block));
        }
        block.At += Vector3.UnitX * 0.01f;
        int moved = s.Frame;
        s.Step();
        while (!s.IsStatic(block)) s.Step();
        // The plain wait, not a doubled one: the single static frame before the drag did not count
        // as having settled.
        Assert.Equal(StaticBatcher.SettleFrames, s.Frame - 1 - moved);
    }
}
