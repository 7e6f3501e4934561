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
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i);
                if (end > 0)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..], out var c))
                    {
                        Close();
                        stack.Push(c);
                        current = c;
                        i = end + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Close();
                        if (stack.Count > 0) stack.Pop();
                        current = stack.Count > 0 ? stack.Peek() : null;
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Close();
        return sb.ToString();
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
