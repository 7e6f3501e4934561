using System.Numerics;

namespace Rivulet.Engine;

/// <summary>One poll of a gamepad: buttons held and the left stick (x right, y up, -1..1).</summary>
public readonly record struct PadSnapshot(
    bool DpadUp = false, bool DpadDown = false, bool DpadLeft = false, bool DpadRight = false,
    bool A = false, bool B = false, bool X = false, bool Y = false,
    bool LeftShoulder = false, bool RightShoulder = false, bool Start = false,
    Vector2 Stick = default);

/// <summary>
/// Maps a gamepad onto the keyboard keys: d-pad or left stick are the arrows (held, either repeats),
/// A picks and presses, B is back, the shoulders turn the board, X undoes, Y asks for a hint.
/// </summary>
public sealed class GamepadMapper
{
    public const float StickDeadZone = 0.5f;
    public const float RepeatDelay = 0.35f;
    public const float RepeatEvery = 0.16f;

    private PadSnapshot _last;
    private KeyRepeat _up, _down, _left, _right;
    private GameKey? _stickDir;
    private float _stickHeld;

    public void Apply(InputState state, PadSnapshot pad, float deltaTime)
    {
        void Edge(bool now, bool before, GameKey key) { if (now && !before) state.Keys.Add(key); }
        // A held d-pad direction repeats like a held arrow key.
        void Repeat(ref KeyRepeat r, bool now, bool before, GameKey key) { if (r.Step(now && !before, now, deltaTime)) state.Keys.Add(key); }
        Repeat(ref _up, pad.DpadUp, _last.DpadUp, GameKey.Up);
        Repeat(ref _down, pad.DpadDown, _last.DpadDown, GameKey.Down);
        Repeat(ref _left, pad.DpadLeft, _last.DpadLeft, GameKey.Left);
        Repeat(ref _right, pad.DpadRight, _last.DpadRight, GameKey.Right);
        Edge(pad.A, _last.A, GameKey.Enter);
        Edge(pad.X, _last.X, GameKey.Z);
        Edge(pad.Y, _last.Y, GameKey.H);
        Edge(pad.LeftShoulder, _last.LeftShoulder, GameKey.Q);
        Edge(pad.RightShoulder, _last.RightShoulder, GameKey.E);
        if ((pad.B && !_last.B) || (pad.Start && !_last.Start)) state.BackPressed = true;

        GameKey? dir = null;
        var s = pad.Stick;
        if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) >= StickDeadZone)
            dir = MathF.Abs(s.X) > MathF.Abs(s.Y) ? (s.X > 0 ? GameKey.Right : GameKey.Left) : (s.Y > 0 ? GameKey.Up : GameKey.Down);
        if (dir != _stickDir)
        {
            _stickDir = dir;
            _stickHeld = 0;
            if (dir is { } d) state.Keys.Add(d);
        }
        else if (dir is { } d)
        {
            float before = _stickHeld;
            _stickHeld += deltaTime;
            if (_stickHeld >= RepeatDelay && Repeats(before) != Repeats(_stickHeld)) state.Keys.Add(d);
        }
        _last = pad;
    }

    private static int Repeats(float held) => held < RepeatDelay ? 0 : 1 + (int)((held - RepeatDelay) / RepeatEvery);
}
