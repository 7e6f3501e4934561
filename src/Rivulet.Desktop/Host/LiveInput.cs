using System.Numerics;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Host;

/// <summary>What the device reported this frame, in raylib's terms (pixels, y down).</summary>
internal readonly record struct DeviceSnapshot(
    bool PrimaryDown, Vector2 MouseTopLeft, Vector2 MouseDelta, int RenderHeight,
    bool BackKey, bool FullscreenKeys, bool Focused = true);

/// <summary>Mouse and keyboard of the window: the left button is the pointer, Esc is back.</summary>
public sealed class LiveInput : IInputSource
{
    private bool _wasDown;
    // Set when focus went away with the button down: the release may never be reported, so the
    // button counts as up until the device shows it up again.
    private bool _waitForUp;
    private bool _wasFocused;
    private readonly List<bool> _pending = new();
    private readonly KeysAndPad _keys = new();
    private readonly List<KeyboardKey> _tapped = new();
    private Func<KeyboardKey, bool>? _pressed, _held;

    private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || _tapped.Contains(key);

    private static readonly KeyboardKey[] s_modifiers =
        [KeyboardKey.LeftAlt, KeyboardKey.RightAlt, KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftShift, KeyboardKey.RightShift];
    private readonly HashSet<KeyboardKey> _downBefore = new();

    /// <summary>
    /// Down at some moment since the last frame: down now, pressed since, or down at the last frame
    /// (let go since). A quick chord (Alt+Enter, Ctrl+Y) keeps its modifier even when the modifier
    /// is up again by the time the frame reads the keys.
    /// </summary>
    internal bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || _tapped.Contains(key) || _downBefore.Contains(key);

    private void RememberModifiers()
    {
        _downBefore.Clear();
        foreach (var k in s_modifiers)
            if (Raylib.IsKeyDown(k)) _downBefore.Add(k);
    }

    public void Poll(InputState state, float deltaTime, World world)
    {
        // A tap whose press and release both fall between two frames leaves the key's state up, so
        // IsKeyPressed misses it; the frame's queue of pressed keys still holds it.
        _tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)k);
        bool alt = Held(KeyboardKey.LeftAlt) || Held(KeyboardKey.RightAlt);
        var snap = new DeviceSnapshot(
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.GetMousePosition(),
            Raylib.GetMouseDelta(),
            Raylib.GetRenderHeight(),
            Pressed(KeyboardKey.Escape),
            Pressed(KeyboardKey.F11) || (alt && Pressed(KeyboardKey.Enter)),
            Raylib.IsWindowFocused());
        if (ButtonEvents.Installed || ButtonEvents.Install()) ButtonEvents.Drain(_pending);
        Apply(state, snap, ButtonEvents.Installed ? _pending : null);
        state.TurnPressed = Pressed(KeyboardKey.R);
        state.ScrollWheel = Raylib.GetMouseWheelMove();
        bool left = Pressed(KeyboardKey.Left) || Pressed(KeyboardKey.PageUp);
        bool right = Pressed(KeyboardKey.Right) || Pressed(KeyboardKey.PageDown);
        state.StepKey = right ? 1 : left ? -1 : 0;
        state.AnyKeyPressed = _tapped.Count > 0;
        // The frame's keys are this frame's alone: without the clear one press acted on every later frame.
        state.Keys.Clear();
        _keys.Poll(state, deltaTime, _pressed ??= Pressed, _held ??= Held);
        RememberModifiers();
        if (state.ToggleFullscreenPressed) ToggleFullscreen();
    }

    /// <summary>
    /// Turns one device snapshot into the frame's input. With the button's events (true a press,
    /// false a release, oldest first) the edges come from them, so a click that starts and ends
    /// between two frames is one press and one release in this frame. A press after a release in
    /// the same frame waits for the next frame, as the frame can only say press-then-release.
    /// Without events the edges come from the held state.
    /// </summary>
    internal void Apply(InputState state, DeviceSnapshot d, List<bool>? events = null)
    {
        // Losing focus releases the pointer, so a held block lands on its marker instead of hanging.
        // Only a change counts: some window systems never report focus at all.
        if (_wasFocused && !d.Focused && d.PrimaryDown) _waitForUp = true;
        _wasFocused = d.Focused;
        if (_waitForUp && !d.PrimaryDown) _waitForUp = false;
        if (_waitForUp)
        {
            d = d with { PrimaryDown = false };
            events?.Clear();
        }
        bool down = false, up = false, held = _wasDown;
        if (events != null)
        {
            int used = 0;
            for (; used < events.Count; used++)
            {
                bool press = events[used];
                if (press == held) continue; // a repeat of the state already held
                if (press && up) break;
                if (press) down = true; else up = true;
                held = press;
            }
            events.RemoveRange(0, used);
            // Nothing left waiting: the device's own state is the final word (an event lost to focus changes).
            if (events.Count == 0 && held != d.PrimaryDown)
            {
                if (d.PrimaryDown) { if (!up) down = true; }
                else up = true;
                held = d.PrimaryDown;
            }
        }
        else
        {
            down = d.PrimaryDown && !_wasDown;
            up = !d.PrimaryDown && _wasDown;
            held = d.PrimaryDown;
        }
        ApplyRest(state, d, down, up, held);
    }

    private void ApplyRest(InputState state, DeviceSnapshot d, bool down, bool up, bool held)
    {
        // Raylib counts from the top; the game counts pixels from the bottom.
        state.PointerPosition = new Vector2(d.MouseTopLeft.X, d.RenderHeight - d.MouseTopLeft.Y);
        state.PointerDelta = new Vector2(d.MouseDelta.X, -d.MouseDelta.Y);
        state.PointerDown = down;
        state.PointerUp = up;
        state.PointerHeld = held;
        state.TouchCount = held ? 1 : 0;
        state.BackPressed = d.BackKey;
        state.ToggleFullscreenPressed = d.FullscreenKeys;
        _wasDown = held;
    }

    private static void ToggleFullscreen()
    {
        // Borderless keeps the desktop resolution, so switching is instant and never changes modes.
        Raylib.ToggleBorderlessWindowed();
    }
}
