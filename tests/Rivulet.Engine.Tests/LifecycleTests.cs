/*
 * Steps a world by hand and compares the exact order in which component callbacks ran. Probes
 * write lines such as "a.enable" into the journal that the test holds, so the order across nodes
 * shows in one list. Callbacks come either at once, from adding, enabling or activating, or inside
 * `Step`, which runs starts, fixed steps, updates and then the destructions asked for. Time adds
 * up over the steps, so with frames of 0.01 s a fixed step falls on every second one. Tests clear
 * the journal to leave setup lines out of the comparison.
 */
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly Journal _log = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The journal is set before the component is added, because the create and enable lines are
    /// written inside `AddComponent`, before any step.
    /// </summary>
    private Probe AddProbe(SceneNode node)
    {
        var p = new Probe { Journal = _log };
        node.AddComponent(p);
        return p;
    }

    /// <summary>
    /// Destroying is only a request: the node still gets its fixed step and update in the last
    /// frame, and the disable and destroy lines follow them.
    /// </summary>
    [Fact]
    public void A_component_is_created_activated_started_stepped_deactivated_destroyed_in_that_order()
    {
        using var world = _dir.NewWorld();
        var node = world.CreateNode("a");
        var probe = AddProbe(node);
        Assert.Equal(new[] { "a.create", "a.enable" }, _log.Lines);

        world.Step(0.01f);
        world.Step(0.01f);
        node.SetActive(false);
        world.Step(0.01f); // no steps while inactive
        node.SetActive(true);
        world.Destroy(node);
        world.Step(0.01f);

        Assert.Equal(new[]
        {
            "a.create", "a.enable",
            "a.start", "a.update",          // 0.01 s: no fixed step yet
            "a.fixed", "a.update",          // 0.02 s
            "a.disable",                    // the inactive frame passes silently
            "a.enable",
            "a.fixed", "a.update",          // 0.04 s
            "a.disable", "a.destroy",
        }, _log.Lines);
        Assert.True(probe.IsDestroyed);
        Assert.False(node.IsAlive);
        Assert.False(node.ActiveInHierarchy);
    }

    /// <summary>
    /// The start waits for the first step in which the component is active, not for its creation.
    /// </summary>
    [Fact]
    public void Disabled_component_is_not_started_until_enabled_and_starts_only_once()
    {
        using var world = _dir.NewWorld();
        var node = world.CreateNode("a");
        node.SetActive(false);
        AddProbe(node);
        world.Step(0.01f);
        Assert.Equal(new[] { "a.create" }, _log.Lines);

        // The first active step brings the time to 0.02 s, so the start is followed by a fixed
        // step in the same frame.
        node.SetActive(true);
        world.Step(0.01f);
        // Switching off and on between steps logs both changes at once, but the next step goes
        // straight to the update. It ends at 0.03 s, so no fixed step is due.
        node.SetActive(false);
        node.SetActive(true);
        world.Step(0.01f);
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.fixed", "a.update", "a.disable", "a.enable", "a.update" }, _log.Lines);
    }

    [Fact]
    public void Components_enabled_after_waiting_disabled_start_in_registration_order_with_newer_ones()
    {
        using var world = _dir.NewWorld();
        var first = AddProbe(world.CreateNode("a"));
        var second = AddProbe(world.CreateNode("b"));
        // Both are disabled before any step has run, so their starts are still owed when they are
        // enabled later.
        first.Enabled = second.Enabled = false;
        for (int i = 0; i < 3; i++) world.Step(0.01f);
        _log.Clear();

        // Enabled in reverse order, with a newer component made in between: registration order wins.
        second.Enabled = true;
        AddProbe(world.CreateNode("c"));
        first.Enabled = true;
        // A step of zero length still runs starts and updates but adds no time, which keeps fixed
        // steps out of the expected list.
        world.Step(0f);
        Assert.Equal(new[] { "b.enable", "c.create", "c.enable", "a.enable", "a.start", "b.start", "c.start", "a.update", "b.update", "c.update" }, _log.Lines);

        // Disabled again after starting: no second start when enabled once more.
        first.Enabled = false;
        world.Step(0f);
        first.Enabled = true;
        _log.Clear();
        world.Step(0f);
        Assert.DoesNotContain("a.start", _log.Lines);
    }

    [Fact]
    public void Objects_created_mid_frame_start_next_frame_and_objects_destroyed_mid_frame_go_at_its_end()
    {
        using var world = _dir.NewWorld();
        var spawner = AddProbe(world.CreateNode("spawner"));
        var victim = world.CreateNode("victim");
        AddProbe(victim);
        SceneNode? spawned = null;
        // The probe calls this in its own update. The frame count reads 1 during the first step,
        // so the guard makes the changes happen once and not again in the second step.
        spawner.OnUpdateDo = p =>
        {
            if (p.World.Time.FrameCount != 1) return;
            spawned = p.World.CreateNode("spawned");
            AddProbe(spawned);
            var fleeting = p.World.CreateNode("fleeting");
            AddProbe(fleeting);
            // Created and destroyed within one callback: it must be gone after this frame without
            // ever having been started.
            p.World.Destroy(fleeting);
            p.World.Destroy(victim);
            // Still there until the frame ends.
            Assert.Same(victim, p.World.Find("victim"));
            Assert.True(victim.IsAlive);
        };
        world.Step(0.01f);
        _log.Clear();
        Assert.Null(world.Find("victim"));
        Assert.Null(world.Find("fleeting"));
        world.Step(0.01f);
        // The spawned node gets its start before the fixed steps of the second frame. The spawner
        // started a frame earlier, so it has no start line here.
        Assert.Equal(new[] { "spawned.start", "spawner.fixed", "spawned.fixed", "spawner.update", "spawned.update" }, _log.Lines);
    }

    /// <summary>
    /// The child's probe is added before its parent's, so registration order puts child.update
    /// ahead of victim.update. The destroy order, children first, comes from the tree instead.
    /// </summary>
    [Fact]
    public void Mid_frame_order_of_create_and_destroy_callbacks()
    {
        using var world = _dir.NewWorld();
        var spawner = AddProbe(world.CreateNode("spawner"));
        var victim = world.CreateNode("victim");
        AddProbe(world.CreateNode("child", victim));
        AddProbe(victim);
        world.Step(0.01f);
        _log.Clear();
        spawner.OnUpdateDo = p =>
        {
            if (p.World.Time.FrameCount != 2) return;
            var fleeting = p.World.CreateNode("fleeting");
            AddProbe(fleeting);
            p.World.Destroy(fleeting);
            p.World.Destroy(victim);
        };
        world.Step(0.01f);
        // The second frame reaches 0.02 s, so fixed lines are in the journal too; they are
        // filtered out to leave the order under test.
        Assert.Equal(new[]
        {
            "spawner.update", "fleeting.create", "fleeting.enable", // made inside the spawner's step
            "child.update", "victim.update",                         // a new object gets no step this frame
            // end of frame, in the order asked; a subtree goes children first
            "fleeting.disable", "fleeting.destroy",
            "child.disable", "child.destroy", "victim.disable", "victim.destroy",
        }, _log.Lines.Where(l => !l.EndsWith(".fixed")));
    }

    private sealed class AddsOnEnable : Component
    {
        protected internal override void OnEnable()
        {
            // The check keeps a second activation from adding another probe.
            if (Node.GetComponent<Probe>() == null) Node.AddComponent<Probe>();
        }
    }

    /// <summary>
    /// The node's set of components grows while the node is being activated. The added probe must
    /// end up active as well, and nothing may be logged as an error.
    /// </summary>
    [Fact]
    public void A_component_may_add_components_while_its_node_is_being_activated()
    {
        using var world = _dir.NewWorld();
        var node = world.CreateNode("n");
        node.SetActive(false);
        node.AddComponent<AddsOnEnable>();
        node.SetActive(true);
        Assert.NotNull(node.GetComponent<Probe>());
        Assert.True(node.GetComponent<Probe>()!.IsActiveAndEnabled);
        Assert.Empty(world.Log.Errors);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The failing node is made first, so its update comes before the good one's. The good.update
    /// line then shows that the loop went on after the exception.
    /// </summary>
    [Fact]
    public void A_failing_frame_step_is_logged_and_the_rest_still_run()
    {
        using var world = _dir.NewWorld();
        world.CreateNode("bad").AddComponent<Thrower>();
        AddProbe(world.CreateNode("good"));
        world.Step(0.01f);
        Assert.Contains("good.update", _log.Lines);
        Assert.Contains(world.Log.Errors, e => e.Contains("boom"));
    }

    /// <summary>
    /// Failures are counted per type and hook, not per component: two throwers over 60 steps make
    /// 120 failures, which passes both 10 and 100. Counted separately, each would stop at 60 and
    /// the second count line would never appear.
    /// </summary>
    [Fact]
    public void A_step_that_fails_every_frame_logs_its_stack_once_then_counts()
    {
        using var world = _dir.NewWorld();
        world.CreateNode("bad").AddComponent<Thrower>();
        world.CreateNode("bad too").AddComponent<Thrower>();
        for (int i = 0; i < 60; i++) world.Step(0.01f);
        // One line with the message for the type and hook, then a count at 10 and 100 failures...
        var lines = world.Log.Errors.Where(e => e.Contains("Thrower")).ToList();
        Assert.Single(lines, e => e.Contains("boom"));
        Assert.Equal(new[] { "Thrower.OnUpdate has failed 10 times", "Thrower.OnUpdate has failed 100 times" }, lines.Where(e => e.Contains("times")));
        // ...and the whole exception, stack and all, goes to the log file.
        world.Log.Dispose();
        var file = File.ReadAllText(world.Log.FilePath!);
        Assert.Contains("System.InvalidOperationException: boom", file);
        Assert.Contains("   at ", file);
    }

    [Fact]
    public void Removing_a_single_component_runs_its_end_and_drops_it()
    {
        using var world = _dir.NewWorld();
        var node = world.CreateNode("n");
        var probe = AddProbe(node);
        world.Step(0.01f);
        _log.Clear();
        // The request leaves the component in place, so it is still found here and still takes
        // part in the next step before it is dropped.
        world.Destroy(probe);
        Assert.Same(probe, node.GetComponent<Probe>());
        world.Step(0.01f);
        Assert.Equal(new[] { "n.fixed", "n.update", "n.disable", "n.destroy" }, _log.Lines);
        Assert.Null(node.GetComponent<Probe>());
        Assert.True(node.IsAlive);
        _log.Clear();
        // This is long enough for a fixed step, so the empty journal rules out both step hooks.
        world.Step(0.02f);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Asks for another destruction from inside its own, so the list of pending requests grows
    /// while it is being worked through.
    /// </summary>
    private sealed class DestroysOther : Component
    {
        public SceneNode? Other;
        protected internal override void OnDestroy() => World.Destroy(Other);
    }

    /// <summary>
    /// A single step must clear both nodes. Were the second request left for the next frame,
    /// `other` would still be alive and listed among the roots.
    /// </summary>
    [Fact]
    public void Destruction_asked_for_while_destroying_still_happens_in_that_frame()
    {
        using var world = _dir.NewWorld();
        var other = world.CreateNode("other");
        var first = world.CreateNode("first");
        first.AddComponent(new DestroysOther { Other = other });
        world.Destroy(first);
        world.Step(0.01f);
        Assert.False(first.IsAlive);
        Assert.False(other.IsAlive);
        Assert.Empty(world.Roots);
    }
}
