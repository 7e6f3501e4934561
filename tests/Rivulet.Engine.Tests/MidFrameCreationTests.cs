/*
 * Checks that a component created during a fixed step waits until the next frame for its first
 * update, even when it has no start hook to wait for. The spawner creates a counter from its fixed
 * step, and the counter's number of updates is read after each frame.
 */
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class MidFrameCreationTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }

    private sealed class Spawner : Component
    {
        public Counter? Made;
        /// <summary>
        /// Creates one counter however many fixed steps run.
        /// </summary>
        protected internal override void OnFixedUpdate() => Made ??= World.CreateNode("made").AddComponent<Counter>();
    }

    [Fact]
    public void A_component_without_a_start_step_made_in_a_fixed_step_gets_no_frame_step_that_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-midframe-" + Guid.NewGuid().ToString("N"));
        using var world = new World(new WorldOptions { DataDirectory = dir });
        var spawner = world.CreateNode("spawner").AddComponent<Spawner>();
        // Long enough for a fixed step in the very first frame, ahead of the updates.
        world.Step(0.02f);
        Assert.NotNull(spawner.Made);
        Assert.Equal(0, spawner.Made!.Updates);
        world.Step(0.02f);
        Assert.Equal(1, spawner.Made.Updates);
        Directory.Delete(dir, true);
    }
}
