/*
 * Runs enumerator-based routines that pause at yielded waits and resume at set points of a frame.
 * RoutineRunner.Start runs the first pass at once; Step then advances the enumerator until it
 * yields a wait, and records that wait on the Routine. Each later Resume call picks the routines
 * whose recorded wait has ended and steps them again. Finished routines are only flagged, and
 * leave the lists when the pass compacts them.
 */
using System.Collections;

namespace Rivulet.Engine;

/// <summary>What a routine may yield. A plain <c>yield return null</c> waits for the next frame.</summary>
public static class Wait
{
    // Waits are immutable, so the common whole seconds are shared: a once-a-second loop makes no garbage.
    private static readonly WaitSeconds[] s_whole = Enumerable.Range(0, 11).Select(i => new WaitSeconds(i)).ToArray();

    /// <summary>
    /// Seconds(3) returns the shared instance at index 3; 2.5, 11, negative values and NaN fail the
    /// test and get a new object.
    /// </summary>
    public static WaitSeconds Seconds(float seconds) =>
        seconds >= 0f && seconds <= 10f && seconds == MathF.Floor(seconds) ? s_whole[(int)seconds] : new(seconds);
    public static readonly object FixedStep = new FixedStepMarker();
    public static readonly object EndOfFrame = new EndOfFrameMarker();
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    private sealed class FixedStepMarker;
    private sealed class EndOfFrameMarker;

    internal static bool IsFixed(object o) => o is FixedStepMarker;
    internal static bool IsEndOfFrame(object o) => o is EndOfFrameMarker;
}

public sealed class WaitSeconds(float seconds)
{
    public float Duration { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

internal enum WaitKind { Frame, Seconds, Fixed, EndOfFrame, Until, Routine }

/// <summary>A running resumable routine. Yielding another enumerator runs it to its end first.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    private IEnumerator _current;
    /// <summary>
    /// Enumerators suspended while a nested one runs, innermost on top.
    /// </summary>
    private Stack<IEnumerator>? _outer;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? AwaitedRoutine;
    /// <summary>
    /// Number of the pass that last started or stepped this routine; Resume skips a routine stamped
    /// with its own pass.
    /// </summary>
    internal int Stamp;
    // Frame and fixed step of the last yield: a wait never ends in the step it began in.
    internal int YieldFrame, YieldFixed;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _current = body;
    }

    public bool IsFinished { get; private set; }

    /// <summary>
    /// Only sets the flag, so it can be called during a pass without shifting the runner's list.
    /// </summary>
    public void Stop() => IsFinished = true;

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(RoutineRunner runner)
    {
        while (!IsFinished)
        {
            bool more;
            try
            {
                more = _current.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole routine: the outer ones are
                // never resumed, so they cannot catch it.
                IsFinished = true;
                runner.World.Fault(Owner.GetType(), "routine", Owner.Node.Name, e);
                return;
            }
            if (IsFinished) return; // stopped from inside its own pass
            YieldFrame = runner.World.Time.FrameCount;
            YieldFixed = runner.World.Time.FixedStepCount;
            if (!more)
            {
                // The outer body continues in this same call, so finishing a nested enumerator
                // costs no extra frame.
                if (_outer is { Count: > 0 }) { _current = _outer.Pop(); continue; }
                IsFinished = true;
                return;
            }
            switch (_current.Current)
            {
                case null:
                    Kind = WaitKind.Frame;
                    return;
                case WaitSeconds s:
                    Kind = WaitKind.Seconds;
                    // Counted from the frame's game time: a wait of 0.5 yielded at 10.0 ends in
                    // the first frame at or after 10.5.
                    ResumeAt = runner.World.Time.TimeExact + s.Duration;
                    return;
                case WaitUntil u:
                    Kind = WaitKind.Until;
                    Condition = u.Condition;
                    return;
                case Routine r:
                    Kind = WaitKind.Routine;
                    AwaitedRoutine = r;
                    return;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(_current);
                    _current = nested;
                    continue;
                case var o when Wait.IsFixed(o):
                    Kind = WaitKind.Fixed;
                    return;
                case var o when Wait.IsEndOfFrame(o):
                    Kind = WaitKind.EndOfFrame;
                    return;
                default:
                    Kind = WaitKind.Frame; // unknown values wait one frame
                    return;
            }
        }
    }
}

/// <summary>Steps the routines of one world at the points of the frame where their waits end.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private int _pass;

    internal RoutineRunner(World world) => World = world;
    internal World World { get; }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            World.Log.Warning($"{owner.GetType().Name} on '{owner.Node.Name}' is inactive and cannot start a routine");
            // The caller still gets a routine, already finished, so yielding it waits only until
            // the next frame.
            routine.Stop();
            return routine;
        }
        (owner.Routines ??= new List<Routine>()).Add(routine);
        _routines.Add(routine);
        // Stamped before the first step because a start inside a pass appends to the list being
        // walked, and the loop would otherwise reach it again.
        routine.Stamp = _pass;
        routine.Step(this);
        return routine;
    }

    internal void ResumeFixed() => Resume(WaitKind.Fixed);
    internal void ResumeFrame() => Resume(WaitKind.Frame);
    internal void ResumeEndOfFrame() => Resume(WaitKind.EndOfFrame);

    private void Resume(WaitKind point)
    {
        int pass = ++_pass;
        double now = World.Time.TimeExact;
        int frame = World.Time.FrameCount, fixedStep = World.Time.FixedStepCount;
        // Routines started during this pass already ran their first step; the stamp keeps them waiting.
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || r.Stamp == pass) continue;
            // The frame pass also serves seconds, conditions and awaited routines. Its frame test
            // comes first, so a condition yielded in frame 7 is not evaluated before frame 8.
            // End-of-frame waits have no such test and can end in the frame they began. The small
            // tolerance absorbs rounding in summed time.
            bool due = point switch
            {
                WaitKind.Fixed => r.Kind == WaitKind.Fixed && fixedStep > r.YieldFixed,
                WaitKind.EndOfFrame => r.Kind == WaitKind.EndOfFrame,
                _ => frame > r.YieldFrame && r.Kind switch
                {
                    WaitKind.Frame => true,
                    WaitKind.Seconds => now >= r.ResumeAt - 1e-6,
                    WaitKind.Until => SafeCondition(r),
                    WaitKind.Routine => r.AwaitedRoutine!.IsFinished,
                    _ => false,
                },
            };
            if (!due) continue;
            r.Stamp = pass;
            r.Step(this);
        }
        Compact();
    }

    /// <summary>
    /// A throwing condition stops its routine, so the error is logged once and not every frame.
    /// </summary>
    private bool SafeCondition(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            World.Log.Error($"wait condition of {r.Owner.GetType().Name} failed: {e.Message}");
            r.Stop();
            return false;
        }
    }

    /// <summary>
    /// Runs after the loop so indices hold while routines step. Survivors slide down in order: with
    /// B finished, A, B, C becomes A, C and the last slot is cut.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || r.Owner.IsDestroyed)
            {
                r.Owner.Routines?.Remove(r);
                continue;
            }
            _routines[w++] = r;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }
}
