using System.Numerics;

namespace Rivulet.Engine;

public static class RichText
{
    /// <summary>Strips colour tags from <paramref name="text"/> and fills the runs; unknown tags stay as text.</summary>
    public static string Parse(string text, List<UiLabel.ColorRun> runs)
    {
        runs.Clear();
        if (text.IndexOf('<') < 0)
        {
            if (text.Length > 0) runs.Add(new UiLabel.ColorRun(0, text.Length, null));
            return text;
        }
        var sb = new System.Text.StringBuilder(text.Length);
        var stack = new Stack<Rgba>();
        int runStart = 0;
        Rgba? current = null;
        void Close()
        {
            if (sb.Length > runStart) runs.Add(new UiLabel.ColorRun(runStart, sb.Length - runStart, current));
            runStart = sb.Length;
        }
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int length, out var open))
            {
                Close();
                if (open is { } c) stack.Push(c);
                else if (stack.Count > 0) stack.Pop();
                current = stack.Count > 0 ? stack.Peek() : null;
                i += length;
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        Close();
        return sb.ToString();
    }

    /// <summary>
    /// The one reading of a colour tag at <paramref name="at"/>, for the labels here and the window's fonts:
    /// "&lt;color=#rrggbb&gt;" or "&lt;color=#rrggbbaa&gt;" (in any letter case, the value may be quoted) opens a
    /// colour, "&lt;/color&gt;" closes the last one (<paramref name="open"/> null). Anything else is text.
    /// </summary>
    public static bool TryTag(string text, int at, out int length, out Rgba? open)
    {
        length = 0;
        open = null;
        if (at >= text.Length || text[at] != '<') return false;
        int end = text.IndexOf('>', at);
        if (end < 0) return false;
        var tag = text.AsSpan(at + 1, end - at - 1);
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { length = end - at + 1; return true; }
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) || !TryColor(tag[6..], out var c)) return false;
        open = c;
        length = end - at + 1;
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> s, out Rgba color)
    {
        color = default;
        s = s.Trim().Trim('"');
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        foreach (var ch in s[1..]) if (!char.IsAsciiHexDigit(ch)) return false;
        color = Rgba.FromHex(s.ToString());
        return true;
    }
}
