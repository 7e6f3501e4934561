/*
 * Checks the queue that carries work from other threads to the thread that steps the world. `Post`
 * stores an action, and the next `Step` runs what is waiting before it starts and updates
 * components. The recorder puts posted work and component callbacks in one list, so their order
 * can be compared.
 */
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class MainThreadQueueTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private sealed class Recorder : Component
    {
        public List<string> Seen = new();
        protected internal override void OnStart() => Seen.Add("start");
        protected internal override void OnUpdate() => Seen.Add("update");
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_before_the_frame_steps()
    {
        using var world = _dir.NewWorld();
        var rec = world.CreateNode("r").AddComponent<Recorder>();
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int thread, World? world)>();
        // Four threads post 25 actions each, 100 in all. They are joined before the step so that
        // the whole batch is waiting, and the empty list shows that posting runs nothing by
        // itself.
        var posters = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 25; i++)
                world.MainThread.Post(() => { ran.Add((Environment.CurrentManagedThreadId, World.CurrentOrNull)); rec.Seen.Add("posted"); });
        })).ToArray();
        foreach (var t in posters) t.Start();
        foreach (var t in posters) t.Join();
        Assert.Empty(ran);

        world.Step(1 / 60f);
        Assert.Equal(100, ran.Count);
        Assert.All(ran, r => { Assert.Equal(mainThread, r.thread); Assert.Same(world, r.world); });
        // The replies come after the input poll and before the starts and frame steps of that frame.
        Assert.Equal("posted", rec.Seen[0]);
        Assert.Equal(new[] { "start", "update" }, rec.Seen.Skip(100));
    }

    /// <summary>
    /// The first action throws, yet the second still runs in that step. What the second posts waits
    /// for the next step, so an action that reposts itself cannot keep a frame from ending.
    /// </summary>
    [Fact]
    public void A_failing_action_is_one_error_and_work_posted_while_draining_waits_a_frame()
    {
        using var world = _dir.NewWorld();
        var order = new List<int>();
        world.MainThread.Post(() => throw new InvalidOperationException("boom"));
        world.MainThread.Post(() => { order.Add(1); world.MainThread.Post(() => order.Add(2)); });
        world.Step(1 / 60f);
        Assert.Equal(new[] { 1 }, order);
        Assert.Single(world.Log.Errors, e => e.Contains("boom"));
        world.Step(1 / 60f);
        Assert.Equal(new[] { 1, 2 }, order);
    }

    /// <summary>
    /// After disposal `Post` reports the refusal by returning false and leaves nothing pending.
    /// </summary>
    [Fact]
    public void Disposing_the_world_cancels_its_closing_token_and_drops_later_posts()
    {
        var world = _dir.NewWorld();
        var token = world.Closing;
        world.Dispose();
        Assert.True(token.IsCancellationRequested);
        Assert.False(world.MainThread.Post(() => { }));
        Assert.Equal(0, world.MainThread.Pending);
    }
}
