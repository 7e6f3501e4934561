/*
 * Plays a prepared queue of steps as the frame's input in place of a device. Factories on
 * ScriptStep build the steps, ScriptedInput queues them through its constructor or chained calls,
 * and Poll, meant to run once per frame, takes them from the front. Each poll clears the last
 * frame's edges, then works through steps until one uses up the frame, a wait still has time left
 * or the queue is empty. Unfinished waits carry over between polls in a field.
 */
using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// Expand and Action use no frame: Poll goes straight on to the step behind them. Press, Move,
/// Release, Back and Key each end the poll.
/// </summary>
public enum ScriptStepKind { Wait, Press, Move, Release, Back, Expand, Action, Key }

/// <summary>One scripted input step. Pointer steps take one frame each; waits take game time.</summary>
public sealed record ScriptStep(ScriptStepKind Kind, Vector2 Point = default, float Seconds = 0,
    Func<World, IEnumerable<ScriptStep>>? Expand = null, Action<World>? Run = null, int Line = 0, KeySet Keys = default)
{
    /// <summary>Keys pressed together for one frame (a modifier with them: ctrl+z).</summary>
    public static ScriptStep KeyPress(KeySet keys, int line = 0) => new(ScriptStepKind.Key, Line: line, Keys: keys);

    public static ScriptStep Wait(float seconds, int line = 0) => new(ScriptStepKind.Wait, Seconds: seconds, Line: line);
    /// <summary>
    /// Coordinates are those of InputState.PointerPosition: pixels from the bottom-left corner, y
    /// up.
    /// </summary>
    public static ScriptStep Press(float x, float y, int line = 0) => new(ScriptStepKind.Press, new Vector2(x, y), Line: line);
    public static ScriptStep Move(float x, float y, int line = 0) => new(ScriptStepKind.Move, new Vector2(x, y), Line: line);
    public static ScriptStep Release(float x, float y, int line = 0) => new(ScriptStepKind.Release, new Vector2(x, y), Line: line);
    public static ScriptStep BackKey(int line = 0) => new(ScriptStepKind.Back, Line: line);
    /// <summary>Steps worked out when reached, for commands that need the scene (a tile's pixels).</summary>
    public static ScriptStep Later(Func<World, IEnumerable<ScriptStep>> expand, int line = 0) => new(ScriptStepKind.Expand, Expand: expand, Line: line);
    /// <summary>Runs game code at this point of the script (a UI click).</summary>
    public static ScriptStep Do(Action<World> run, int line = 0) => new(ScriptStepKind.Action, Run: run, Line: line);
}

/// <summary>Input played from a list of steps: tests and the command line's --script.</summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>
    /// Linked so that Poll can drop steps from the front and put expanded ones there, while Add
    /// appends at the back.
    /// </summary>
    private readonly LinkedList<ScriptStep> _steps = new();
    /// <summary>
    /// Seconds left of the wait at the front; negative means that no wait has started.
    /// </summary>
    private float _waitLeft = -1;

    public ScriptedInput(IEnumerable<ScriptStep>? steps = null)
    {
        if (steps != null) foreach (var s in steps) _steps.AddLast(s);
    }

    /// <summary>
    /// Turns true in the same poll that plays the last step, so that step's input is still in the
    /// state then.
    /// </summary>
    public bool IsFinished => _steps.Count == 0;
    public int Remaining => _steps.Count;

    public ScriptedInput Add(ScriptStep step)
    {
        _steps.AddLast(step);
        return this;
    }

    public ScriptedInput Press(float x, float y) => Add(ScriptStep.Press(x, y));
    public ScriptedInput Move(float x, float y) => Add(ScriptStep.Move(x, y));
    public ScriptedInput Release(float x, float y) => Add(ScriptStep.Release(x, y));
    public ScriptedInput Wait(float seconds) => Add(ScriptStep.Wait(seconds));
    public ScriptedInput Back() => Add(ScriptStep.BackKey());

    /// <summary>A key by its script name ("left", "ctrl+z", "back").</summary>
    public ScriptedInput Key(string name)
    {
        // An unknown or empty name throws here, before anything is queued.
        if (!KeySet.TryParse(name, out var keys, out var back)) throw new ArgumentException($"unknown key '{name}'", nameof(name));
        return Add(back && keys.IsEmpty ? ScriptStep.BackKey() : ScriptStep.KeyPress(keys));
    }

    public void Poll(InputState state, float deltaTime, World world)
    {
        state.ClearEdges();
        bool waitedThisFrame = false;
        while (_steps.First is { } node)
        {
            var step = node.Value;
            switch (step.Kind)
            {
                case ScriptStepKind.Wait:
                    // The poll that reaches a wait only loads it; later polls subtract. Wait(0.1)
                    // with 0.05 s frames holds 0.1, 0.05, then about 0, and the next step plays in
                    // that third poll.
                    if (_waitLeft < 0) _waitLeft = step.Seconds;
                    else if (!waitedThisFrame) _waitLeft -= deltaTime;
                    waitedThisFrame = true;
                    // The small tolerance keeps float rounding from costing an extra frame. Time
                    // overshot is dropped, not taken off a following wait.
                    if (_waitLeft > 1e-4f) return;
                    _waitLeft = -1;
                    _steps.RemoveFirst();
                    continue;
                case ScriptStepKind.Expand:
                    _steps.RemoveFirst();
                    var expanded = step.Expand!(world).ToList();
                    // Inserted back to front so they play in their own order, ahead of the rest:
                    // a, b before c adds b, then a.
                    for (int i = expanded.Count - 1; i >= 0; i--) _steps.AddFirst(expanded[i]);
                    continue;
                case ScriptStepKind.Action:
                    // Removed before it runs, so the action sees a queue without itself.
                    _steps.RemoveFirst();
                    step.Run!(world);
                    continue;
                case ScriptStepKind.Press:
                    // Moving first also fills the delta: from (40, 50) to (100, 50) gives 60
                    // pixels, 6 units on "Mouse X".
                    state.MovePointer(step.Point);
                    state.PointerDown = true;
                    // ClearEdges leaves held and touch count alone, so both last until a Release
                    // step.
                    state.PointerHeld = true;
                    state.TouchCount = 1;
                    break;
                case ScriptStepKind.Move:
                    state.MovePointer(step.Point);
                    break;
                case ScriptStepKind.Release:
                    state.MovePointer(step.Point);
                    state.PointerUp = true;
                    state.PointerHeld = false;
                    state.TouchCount = 0;
                    break;
                case ScriptStepKind.Back:
                    state.BackPressed = true;
                    break;
                case ScriptStepKind.Key:
                    state.Keys = step.Keys;
                    break;
            }
            _steps.RemoveFirst();
            return;
        }
    }
}
