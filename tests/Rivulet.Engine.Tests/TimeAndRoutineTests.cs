/*
 * Fixes the timing rules of the engine: how frame lengths are clamped, how fixed steps are drawn
 * from accumulated time, when a routine resumes after each kind of wait, and when calls delayed by
 * name run. Tests move the clock by hand with world.Step and world.Run, so game time does not
 * depend on how fast the machine is. Runner starts the routine a test gives it and logs marks as
 * name@frame, so one comparison covers both order and frame. Routines and delayed calls belong to
 * a component and stop when it is deactivated or destroyed, respectively.
 */
using System.Collections;
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class TimeAndRoutineTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Steps are limited to a third of a second, so 0.5 is cut down to 1/3. Negative and NaN input
    /// counts as 0, and values in between pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 3f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.1f, 0.1f)]
    public void Frame_steps_are_clamped(float given, float expected)
    {
        using var world = _dir.NewWorld();
        world.Step(given);
        Assert.Equal(expected, world.Time.DeltaTime, 6);
        Assert.Equal(expected, world.Time.TimeExact, 6);
        // A frame is counted even when its length was reduced to 0.
        Assert.Equal(1, world.Time.FrameCount);
    }

    /// <summary>
    /// A fixed step is 0.02 seconds and the remainder is carried over. In the third row 0.01 gives
    /// no step, 0.03 brings the sum to 0.04 and gives two, and 0.005 and 0.015 complete the third.
    /// Six frames of 1/60 make 0.1 and must give five steps without losing one to rounding, while
    /// three of 0.019 make 0.057 and give two.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02f }, 1)]
    [InlineData(new[] { 0.01f, 0.01f }, 1)]
    [InlineData(new[] { 0.01f, 0.03f, 0.005f, 0.015f }, 3)]
    [InlineData(new[] { 0.05f, 0.05f }, 5)]
    [InlineData(new[] { 1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60 }, 5)]
    [InlineData(new[] { 1f }, 16)] // clamped to a third of a second
    [InlineData(new[] { 0.019f, 0.019f, 0.019f }, 2)]
    public void Fixed_steps_come_from_an_accumulator_across_uneven_frames(float[] frames, int expectedSteps)
    {
        using var world = _dir.NewWorld();
        var counter = world.CreateNode("n").AddComponent<FixedCounter>();
        foreach (var dt in frames) world.Step(dt);
        Assert.Equal(expectedSteps, world.Time.FixedStepCount);
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.All(counter.Deltas, d => Assert.Equal(GameTime.FixedDeltaTime, d));
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        public readonly List<float> Deltas = new();
        protected internal override void OnFixedUpdate()
        {
            Steps++;
            // During a fixed step DeltaTime reads as the fixed length and not the length of the
            // frame around it; the test compares each entry with FixedDeltaTime.
            Deltas.Add(World.Time.DeltaTime);
            Assert.True(World.Time.InFixedStep);
        }
    }

    /// <summary>Runs a routine given by the test, started from the place the test asks for.</summary>
    private sealed class Runner : Component
    {
        /// <summary>
        /// Has to be set before the first frame, since the callbacks below invoke it without
        /// checking for null.
        /// </summary>
        public Func<Runner, IEnumerator>? Body;
        public bool StartInUpdate;
        public bool StartInFixed;
        public readonly List<string> Log = new();
        /// <summary>
        /// Doubles as the guard against starting again: OnUpdate and OnFixedUpdate run repeatedly
        /// but start the body only while this is null.
        /// </summary>
        public Routine? Routine;

        public void Mark(string what) => Log.Add($"{what}@{World.Time.FrameCount}");

        protected internal override void OnStart()
        {
            if (!StartInUpdate && !StartInFixed) Routine = StartRoutine(Body!(this));
        }

        protected internal override void OnUpdate()
        {
            if (StartInUpdate && Routine == null) Routine = StartRoutine(Body!(this));
        }

        protected internal override void OnFixedUpdate()
        {
            if (StartInFixed && Routine == null) Routine = StartRoutine(Body!(this));
        }

        /// <summary>
        /// Ping and Pong are the targets that the delayed-call test schedules by name.
        /// </summary>
        public void Ping() => Mark("ping");
        public void Pong() => Mark("pong");
    }

    /// <summary>
    /// The fields are set before the component is attached, so they are in place for every
    /// callback. AddComponent returns the base type here, hence the cast.
    /// </summary>
    private static Runner Run(World world, Func<Runner, IEnumerator> body, bool inUpdate = false, bool inFixed = false) =>
        world.CreateNode("runner").AddComponent(new Runner { Body = body, StartInUpdate = inUpdate, StartInFixed = inFixed }) as Runner ?? throw new();

    private static IEnumerator Frames(Runner r)
    {
        r.Mark("a");
        yield return null;
        r.Mark("b");
        yield return null;
        r.Mark("c");
    }

    /// <summary>
    /// The part before the first yield runs inside StartRoutine, which puts a in frame 1 from
    /// OnStart and OnUpdate alike. A routine started in OnUpdate must not be resumed again in that
    /// same frame, or b would appear as b@1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Yield_null_waits_for_the_next_frame_and_the_first_pass_runs_at_once(bool startInUpdate)
    {
        using var world = _dir.NewWorld();
        var r = Run(world, Frames, inUpdate: startInUpdate);
        world.Step(0.01f);
        Assert.Equal(new[] { "a@1" }, r.Log);
        world.Run(3, 0.01f);
        Assert.Equal(new[] { "a@1", "b@2", "c@3" }, r.Log);
        // The pass that logs c in frame 3 runs off the end of the body, which finishes the routine
        // and removes it from the count.
        Assert.True(r.Routine!.IsFinished);
        Assert.Equal(0, r.RunningRoutineCount);
    }

    [Fact]
    public void Wait_seconds_counts_game_time()
    {
        using var world = _dir.NewWorld();
        var r = Run(world, Seconds);
        // At 60 frames a second 0.1 seconds is 6 frames and 0.2 seconds is 12, so the marks fall
        // in frames 1, 1 + 6 = 7 and 7 + 12 = 19.
        world.Run(30, 1f / 60);
        Assert.Equal(new[] { "a@1", "b@7", "c@19" }, r.Log);

        static IEnumerator Seconds(Runner r)
        {
            r.Mark("a");
            yield return Wait.Seconds(0.1f);
            r.Mark("b");
            yield return Wait.Seconds(0.2f);
            r.Mark("c");
        }
    }

    [Fact]
    public void Wait_fixed_step_resumes_once_per_fixed_step_never_in_the_step_it_began()
    {
        using var world = _dir.NewWorld();
        var steps = new List<int>();
        var r = Run(world, Body, inFixed: true);
        world.Step(0.06f); // three fixed steps
        // The routine starts in step 1 and resumes once in each of steps 2 and 3. Resuming in the
        // step where the wait began would list a number twice.
        Assert.Equal(new[] { 1, 2, 3 }, steps);
        // Half a fixed step is accumulated here and completed by the next frame, so the routine
        // waits across a whole frame without resuming.
        world.Step(0.01f); // none
        world.Step(0.01f); // one
        Assert.Equal(new[] { 1, 2, 3, 4 }, steps);

        IEnumerator Body(Runner x)
        {
            while (true)
            {
                steps.Add(x.World.Time.FixedStepCount);
                Assert.True(x.World.Time.InFixedStep);
                yield return Wait.FixedStep;
            }
        }
    }

    [Fact]
    public void Wait_end_of_frame_and_until()
    {
        using var world = _dir.NewWorld();
        bool open = false;
        var r = Run(world, Body);
        world.Step(0.01f);
        Assert.Equal(new[] { "a@1", "eof@1" }, r.Log);
        // Frames 2 to 4 pass with the condition false. It is set before frame 5, so the routine
        // goes on in that frame and can still wait for its end.
        world.Run(3, 0.01f);
        Assert.Equal(new[] { "a@1", "eof@1" }, r.Log);
        open = true;
        world.Step(0.01f);
        Assert.Equal(new[] { "a@1", "eof@1", "open@5", "eof@5" }, r.Log);

        IEnumerator Body(Runner x)
        {
            x.Mark("a");
            yield return Wait.EndOfFrame;
            x.Mark("eof");
            // The lambda captures the test's local variable, so the condition sees the change made
            // between frames.
            yield return Wait.Until(() => open);
            x.Mark("open");
            yield return Wait.EndOfFrame;
            x.Mark("eof");
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_nested_enumerators_run_inline()
    {
        using var world = _dir.NewWorld();
        var r = Run(world, Outer);
        // Frame 1 logs outer and inner, since the nested enumerator begins at once. Frame 2 logs
        // inner2, and Outer goes on in the same frame and starts Child. Two null yields later, in
        // frame 4, Child ends.
        world.Run(5, 0.01f);
        Assert.Equal(new[] { "outer", "inner", "inner2", "child", "child2", "after" }, r.Log.Select(l => l.Split('@')[0]));
        Assert.Equal("inner2@2", r.Log[2]);
        Assert.Equal("child@2", r.Log[3]); // started once the nested enumerator finished
        Assert.Equal("child2@4", r.Log[4]);
        // The waiting routine may go on in the frame where the child ended or later; the test only
        // rules out an earlier frame.
        Assert.True(int.Parse(r.Log[5].Split('@')[1]) >= 4);

        static IEnumerator Inner(Runner x)
        {
            x.Mark("inner");
            yield return null;
            x.Mark("inner2");
        }

        static IEnumerator Child(Runner x)
        {
            x.Mark("child");
            yield return null;
            yield return null;
            x.Mark("child2");
        }

        static IEnumerator Outer(Runner x)
        {
            x.Mark("outer");
            // Yielding an enumerator runs it as part of this routine, whereas StartRoutine below
            // creates a separate one and Outer merely waits for it to finish.
            yield return Inner(x);
            var child = x.StartRoutine(Child(x));
            yield return child;
            x.Mark("after");
        }
    }

    [Fact]
    public void Routines_end_when_stopped_or_when_their_component_goes_inactive()
    {
        using var world = _dir.NewWorld();
        var r = Run(world, Forever);
        var second = r.StartRoutine(Forever(r));
        world.Step(0.01f);
        // One routine comes from the test's own call above and the other from OnStart during the
        // first frame.
        Assert.Equal(2, r.RunningRoutineCount);
        r.StopRoutine(second);
        Assert.Equal(1, r.RunningRoutineCount);
        r.StopAllRoutines();
        Assert.Equal(0, r.RunningRoutineCount);

        r.Routine = r.StartRoutine(Forever(r));
        r.Node.SetActive(false);
        // Checked without a step in between: deactivating the node ends its routines immediately.
        Assert.True(r.Routine.IsFinished);
        r.Node.SetActive(true);
        // Taken after reactivation, so a tick in the next two frames could only come from a
        // revived routine.
        int before = r.Log.Count;
        world.Run(2, 0.01f);
        Assert.Equal(before, r.Log.Count); // reactivating does not revive it

        r.Enabled = false;
        // Starting on a disabled component does not throw. It returns a routine that is already
        // finished and logs a warning, so callers always get an object to look at.
        var refused = r.StartRoutine(Forever(r));
        Assert.True(refused.IsFinished);
        Assert.Contains(world.Log.Warnings, w => w.Contains("inactive"));

        static IEnumerator Forever(Runner x)
        {
            while (true)
            {
                x.Mark("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        using var world = _dir.NewWorld();
        var r = Run(world, Fails);
        world.Run(3, 0.01f);
        Assert.True(r.Routine!.IsFinished);
        Assert.Contains(world.Log.Errors, e => e.Contains("broken"));

        static IEnumerator Fails(Runner x)
        {
            // The yield moves the exception into frame 2, where the world resumes the routine. Run
            // has to survive it and go on to the third frame.
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    // ---- delayed calls ----

    [Fact]
    public void Delayed_calls_by_name_run_when_due_several_at_once_and_cancel_by_name()
    {
        using var world = _dir.NewWorld();
        var r = world.CreateNode("n").AddComponent<Runner>();
        // OnStart needs a body, and an empty enumerator finishes at once without adding to the
        // log.
        r.Body = _ => Array.Empty<object>().GetEnumerator();
        r.Invoke(nameof(Runner.Ping), 0.05f);
        // A second call under the same name is queued beside the first and does not replace it.
        r.Invoke(nameof(Runner.Ping), 0.1f);
        r.Invoke(nameof(Runner.Pong), 0.05f);
        r.Invoke(nameof(Runner.Pong), 0.2f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));

        // With steps of 0.01 a delay of 0.05 falls due in frame 5, and 0.1 in frame 10.
        world.Run(5, 0.01f);
        Assert.Equal(new[] { "ping@5", "pong@5" }, r.Log);
        r.CancelInvoke(nameof(Runner.Pong));
        Assert.False(r.IsInvoking(nameof(Runner.Pong)));
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        // Runs on to frame 25, past frame 20 where the cancelled pong would have been due.
        world.Run(20, 0.01f);
        Assert.Equal(new[] { "ping@5", "pong@5", "ping@10" }, r.Log);
        Assert.False(r.IsInvoking(nameof(Runner.Ping)));

        r.Invoke(nameof(Runner.Ping), 0.01f);
        r.Invoke(nameof(Runner.Pong), 0.01f);
        // Without a name, all pending calls of this component are dropped.
        r.CancelInvoke();
        world.Run(3, 0.01f);
        Assert.Equal(3, r.Log.Count);
    }

    private class Callee : Component
    {
        public int Calls;
        private void Hidden() => Calls++;
        private void Fails() => throw new InvalidOperationException("from the callee");
    }

    /// <summary>
    /// Declares nothing of its own. Reflection on a derived type does not return private methods of
    /// its base, so the lookup has to walk up the base types.
    /// </summary>
    private sealed class DerivedCallee : Callee;

    // The native build has no JIT and calls through reflection; both ways must behave alike.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_delayed_call_reaches_private_and_inherited_methods_and_throws_the_methods_own_exception(bool compiled)
    {
        using var world = _dir.NewWorld();
        var c = world.CreateNode("n").AddComponent<DerivedCallee>();
        var call = DelayedCalls.BuildInvoker(typeof(DerivedCallee), "Hidden", compiled)!;
        // Called twice because an invoker is not tied to one use and takes the component as its
        // argument.
        call(c);
        call(c);
        Assert.Equal(2, c.Calls);
        var fails = DelayedCalls.BuildInvoker(typeof(DerivedCallee), "Fails", compiled)!;
        // A plain reflection call wraps the exception in TargetInvocationException. Assert.Throws
        // demands the exact type, so a wrapper would fail here.
        Assert.Equal("from the callee", Assert.Throws<InvalidOperationException>(() => fails(c)).Message);
        // An unknown name yields null rather than an exception, leaving the caller to report it.
        Assert.Null(DelayedCalls.BuildInvoker(typeof(DerivedCallee), "NoSuchMethod", compiled));
    }

    [Fact]
    public void Delayed_calls_of_a_destroyed_component_are_dropped_and_unknown_names_are_logged()
    {
        using var world = _dir.NewWorld();
        var r = world.CreateNode("n").AddComponent<Runner>();
        r.Body = _ => Array.Empty<object>().GetEnumerator();
        r.Invoke("NoSuchMethod", 0);
        // No frame has run yet, so an unknown name is reported when the call is requested and not
        // when it falls due.
        Assert.Contains(world.Log.Errors, e => e.Contains("NoSuchMethod"));
        r.Invoke(nameof(Runner.Ping), 0.05f);
        world.Destroy(r.Node);
        // Ten frames reach 0.1 seconds, well past the 0.05 at which the ping was due.
        world.Run(10, 0.01f);
        Assert.Empty(r.Log);
        Assert.Equal(0, world.DelayedCalls.PendingCount);
    }

    private sealed class CancelsPartner : Component
    {
        public CancelsPartner? Partner;
        public int Calls;
        public void Go()
        {
            Calls++;
            Partner?.CancelInvoke(nameof(Go));
        }
    }

    [Fact]
    public void A_delayed_call_can_cancel_another_due_in_the_same_frame()
    {
        using var world = _dir.NewWorld();
        var a = world.CreateNode("a").AddComponent<CancelsPartner>();
        var b = world.CreateNode("b").AddComponent<CancelsPartner>();
        a.Partner = b;
        a.Invoke(nameof(CancelsPartner.Go), 0.01f);
        b.Invoke(nameof(CancelsPartner.Go), 0.01f);
        // Both calls are due in this frame, and a was scheduled first. Its Go cancels the one
        // waiting on b, so the due calls must be checked again just before each one runs and not
        // merely collected at the start.
        world.Step(0.02f);
        Assert.Equal(1, a.Calls);
        Assert.Equal(0, b.Calls);
    }
}
