/*
 * Tests that state reached through the static World.Current stays with its own world. Creating,
 * stepping or entering a world makes it current on the calling thread, and disposing it ends that.
 * The Scorer component adds a point per frame through GameStatics, so the totals show which world
 * the static access reached.
 */
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class WorldCurrentTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private sealed class Score
    {
        public int Points;
    }

    /// <summary>What game code declares static: it reaches its world through World.Current.</summary>
    private static class GameStatics
    {
        /// <summary>
        /// Looked up on every access: a stored Score would keep pointing at the world that was
        /// current first.
        /// </summary>
        public static Score Score => World.Current.State<Score>();
    }

    private sealed class Scorer : Component
    {
        protected internal override void OnUpdate() => GameStatics.Score.Points++;
    }

    [Fact]
    public void Two_worlds_in_a_row_do_not_share_per_world_state()
    {
        using var first = _dir.NewWorld();
        first.CreateNode("s").AddComponent<Scorer>();
        first.Run(3);
        Assert.Equal(3, first.State<Score>().Points);

        using var second = _dir.NewWorld();
        Assert.Same(second, World.Current);
        // Nothing has scored in the second world yet, so its state is a new Score and not the
        // first world's 3.
        Assert.Equal(0, GameStatics.Score.Points);
        second.CreateNode("s").AddComponent<Scorer>();
        second.Run(2);
        Assert.Equal(2, second.State<Score>().Points);

        // Stepping the first again makes it current for its own statics.
        first.Step(0.01f);
        Assert.Same(first, World.Current);
        Assert.Equal(4, GameStatics.Score.Points);
        Assert.Equal(2, second.State<Score>().Points);
        // Enter switches worlds without running a frame, so the total stays at 2.
        second.Enter();
        Assert.Equal(2, GameStatics.Score.Points);
    }

    [Fact]
    public void Current_belongs_to_the_thread_and_ends_with_its_world()
    {
        var world = _dir.NewWorld();
        // Starts out non-null, so a null afterwards can only have been written by the other
        // thread.
        World? seenElsewhere = world;
        var t = new Thread(() => seenElsewhere = World.CurrentOrNull);
        t.Start();
        t.Join();
        Assert.Null(seenElsewhere);

        world.Dispose();
        Assert.Null(World.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => World.Current);
    }

    [Fact]
    public void Each_world_has_its_own_seeded_random_stream()
    {
        using var a = new World(new WorldOptions { DataDirectory = _dir.Path, Seed = 42 });
        var first = Enumerable.Range(0, 5).Select(_ => a.Random.Range(0, 1000)).ToArray();
        using var b = new World(new WorldOptions { DataDirectory = _dir.Path, Seed = 42 });
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => b.Random.Range(0, 1000)));
        // An empty range gives back its lower bound.
        Assert.Equal(3, a.Random.Range(3, 3));
    }
}
