using System.Numerics;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Host;

/// <summary>The keyboard keys of keyboard play and the first gamepad, read from raylib into the frame's keys.</summary>
internal sealed class KeysAndPad
{
    private static readonly (KeyboardKey Key, GameKey As)[] Map =
    {
        (KeyboardKey.Up, GameKey.Up), (KeyboardKey.Down, GameKey.Down), (KeyboardKey.Left, GameKey.Left), (KeyboardKey.Right, GameKey.Right),
        (KeyboardKey.W, GameKey.W), (KeyboardKey.A, GameKey.A), (KeyboardKey.S, GameKey.S), (KeyboardKey.D, GameKey.D),
        (KeyboardKey.Space, GameKey.Space), (KeyboardKey.Enter, GameKey.Enter), (KeyboardKey.KpEnter, GameKey.Enter), (KeyboardKey.Tab, GameKey.Tab),
        (KeyboardKey.Q, GameKey.Q), (KeyboardKey.E, GameKey.E), (KeyboardKey.Z, GameKey.Z), (KeyboardKey.Y, GameKey.Y),
        (KeyboardKey.R, GameKey.R), (KeyboardKey.H, GameKey.H),
    };

    private readonly GamepadMapper _pad = new();
    private readonly KeyRepeat[] _repeat = new KeyRepeat[Map.Length];

    // Picking, dropping, restarting and hints act once per press however long the key is held.
    private static bool Repeats(GameKey key) => key is not (GameKey.Space or GameKey.Enter or GameKey.R or GameKey.H);

    /// <summary>
    /// Adds this frame's keys. <paramref name="pressed"/> says whether a key went down since the last
    /// frame (raylib's edge or its queue, which alone keeps a tap shorter than a frame). Repeats are
    /// timed here rather than taken from the window system, so they are the same everywhere.
    /// </summary>
    public void Poll(InputState state, float deltaTime, Func<KeyboardKey, bool> pressed, Func<KeyboardKey, bool> held)
    {
        bool alt = held(KeyboardKey.LeftAlt) || held(KeyboardKey.RightAlt);
        bool any = false;
        for (int i = 0; i < Map.Length; i++)
        {
            var (key, to) = Map[i];
            if (_repeat[i].Step(pressed(key), Raylib.IsKeyDown(key), deltaTime, Repeats(to)))
            {
                if (to == GameKey.Enter && alt) continue; // Alt+Enter is full screen
                state.Keys.Add(to);
                any = true;
            }
        }
        if (any)
        {
            if (held(KeyboardKey.LeftControl) || held(KeyboardKey.RightControl)) state.Keys.Add(GameKey.Ctrl);
            if (held(KeyboardKey.LeftShift) || held(KeyboardKey.RightShift)) state.Keys.Add(GameKey.Shift);
        }
        if (!Raylib.IsGamepadAvailable(0)) return;
        bool B(GamepadButton b) => Raylib.IsGamepadButtonDown(0, b);
        var pad = new PadSnapshot(
            B(GamepadButton.LeftFaceUp), B(GamepadButton.LeftFaceDown), B(GamepadButton.LeftFaceLeft), B(GamepadButton.LeftFaceRight),
            B(GamepadButton.RightFaceDown), B(GamepadButton.RightFaceRight), B(GamepadButton.RightFaceLeft), B(GamepadButton.RightFaceUp),
            B(GamepadButton.LeftTrigger1), B(GamepadButton.RightTrigger1), B(GamepadButton.MiddleRight),
            new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        _pad.Apply(state, pad, deltaTime);
    }
}
