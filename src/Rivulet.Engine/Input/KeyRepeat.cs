namespace Rivulet.Engine;

/// <summary>
/// One key's presses as a player means them: a press is one action, however long the key is then
/// held, until the key has been held for <see cref="GamepadMapper.RepeatDelay"/>; from then on it
/// repeats every <see cref="GamepadMapper.RepeatEvery"/>, as typing does. A tap that went down and
/// up between two frames is one press.
/// </summary>
public struct KeyRepeat
{
    private bool _held;
    private float _heldFor;

    /// <summary>
    /// One frame: <paramref name="pressed"/> when the key went down since the last frame (a tap
    /// included), <paramref name="down"/> when it is down now. True when the key acts this frame.
    /// </summary>
    public bool Step(bool pressed, bool down, float deltaTime, bool repeats = true)
    {
        if (pressed)
        {
            _held = down;
            _heldFor = 0;
            return true;
        }
        if (!down || !_held)
        {
            _held = false;
            return false;
        }
        float before = _heldFor;
        _heldFor += deltaTime;
        return repeats && Repeats(before) != Repeats(_heldFor);
    }

    private static int Repeats(float held) =>
        held < GamepadMapper.RepeatDelay ? 0 : 1 + (int)((held - GamepadMapper.RepeatDelay) / GamepadMapper.RepeatEvery);
}
