namespace Rivulet.Engine;

/// <summary>The keys the game reads besides the pointer. A gamepad is mapped onto the same keys.</summary>
public enum GameKey
{
    Up, Down, Left, Right,
    W, A, S, D,
    Space, Enter, Tab,
    Q, E, Z, Y, R, H,
    Ctrl, Shift,
}

/// <summary>Keys pressed this frame and modifiers held, as bit sets so a frame allocates nothing.</summary>
public struct KeySet
{
    private uint _bits;

    public readonly bool Has(GameKey key) => (_bits & (1u << (int)key)) != 0;
    public void Add(GameKey key) => _bits |= 1u << (int)key;
    public readonly bool IsEmpty => _bits == 0;
    public void Clear() => _bits = 0;

    /// <summary>Names as scripts write them: "left", "space", "ctrl+z", "shift+tab", "esc" is the back key.</summary>
    public static bool TryParse(string name, out KeySet keys, out bool back)
    {
        keys = default;
        back = false;
        foreach (var raw in name.ToLowerInvariant().Split('+'))
        {
            switch (raw)
            {
                case "back" or "esc" or "escape": back = true; break;
                case "up": keys.Add(GameKey.Up); break;
                case "down": keys.Add(GameKey.Down); break;
                case "left": keys.Add(GameKey.Left); break;
                case "right": keys.Add(GameKey.Right); break;
                case "w": keys.Add(GameKey.W); break;
                case "a": keys.Add(GameKey.A); break;
                case "s": keys.Add(GameKey.S); break;
                case "d": keys.Add(GameKey.D); break;
                case "space": keys.Add(GameKey.Space); break;
                case "enter" or "return": keys.Add(GameKey.Enter); break;
                case "tab": keys.Add(GameKey.Tab); break;
                case "q": keys.Add(GameKey.Q); break;
                case "e": keys.Add(GameKey.E); break;
                case "z": keys.Add(GameKey.Z); break;
                case "y": keys.Add(GameKey.Y); break;
                case "r": keys.Add(GameKey.R); break;
                case "h": keys.Add(GameKey.H); break;
                case "ctrl" or "control": keys.Add(GameKey.Ctrl); break;
                case "shift": keys.Add(GameKey.Shift); break;
                default: return false;
            }
        }
        return back || !keys.IsEmpty;
    }
}
