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

    public void Poll(InputState state, float deltaTime, World world)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var snap = new DeviceSnapshot(
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.GetMousePosition(),
            Raylib.GetMouseDelta(),
            Raylib.GetRenderHeight(),
            Raylib.IsKeyPressed(KeyboardKey.Escape),
            Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)),
            Raylib.IsWindowFocused());
        Apply(state, snap);
        if (state.ToggleFullscreenPressed) ToggleFullscreen();
    }

    /// <summary>Turns one device snapshot into the frame's input; the button edges come from the held state.</summary>
    internal void Apply(InputState state, DeviceSnapshot d)
    {
        // Losing focus releases the pointer, so a held block lands on its marker instead of hanging.
        // Only a change counts: some window systems never report focus at all.
        if (_wasFocused && !d.Focused && d.PrimaryDown) _waitForUp = true;
        _wasFocused = d.Focused;
        if (_waitForUp && !d.PrimaryDown) _waitForUp = false;
        if (_waitForUp) d = d with { PrimaryDown = false };
        // Raylib counts from the top; the game counts pixels from the bottom.
        state.PointerPosition = new Vector2(d.MouseTopLeft.X, d.RenderHeight - d.MouseTopLeft.Y);
        state.PointerDelta = new Vector2(d.MouseDelta.X, -d.MouseDelta.Y);
        state.PointerDown = d.PrimaryDown && !_wasDown;
        state.PointerUp = !d.PrimaryDown && _wasDown;
        state.PointerHeld = d.PrimaryDown;
        state.TouchCount = d.PrimaryDown ? 1 : 0;
        state.BackPressed = d.BackKey;
        state.ToggleFullscreenPressed = d.FullscreenKeys;
        _wasDown = d.PrimaryDown;
    }

    private static void ToggleFullscreen()
    {
        // Borderless keeps the desktop resolution, so switching is instant and never changes modes.
        Raylib.ToggleBorderlessWindowed();
    }
}
