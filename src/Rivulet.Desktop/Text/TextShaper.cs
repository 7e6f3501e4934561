using System.Globalization;
using System.Text;

namespace Rivulet.Desktop.Text;

/// <summary>One character ready to draw: its codepoint and the colour slot of its rich-text span.</summary>
internal readonly record struct ShapedChar(int Codepoint, int Color);

/// <summary>
/// Turns one line of logical text into the order it is drawn in, left to right: Arabic letters
/// take their joined presentation forms, right-to-left runs are reversed, and numbers and Latin
/// words inside them keep reading left to right. A small subset of the bidirectional algorithm
/// that covers interface texts: no embeddings or isolates.
/// </summary>
internal static class TextShaper
{
    private enum Join : byte { None, Right, Dual, Causing, Transparent }
    private enum Dir : byte { L, R, EN, N, NSM, CS }

    // Presentation forms of U+0621..U+064A: isolated, final, initial, medial (0: none).
    private static readonly int[,] Forms = BuildForms();

    private static int[,] BuildForms()
    {
        var forms = new int[0x64B - 0x621, 4];
        // How many forms each letter has in the FE80 block, in order; letters 063B..0640 have none there.
        const string counts = "12222424244444222244444444" + "000000" + "4444444224";
        int next = 0xFE80;
        for (int i = 0; i < counts.Length; i++)
        {
            int n = counts[i] - '0';
            for (int f = 0; f < n; f++) forms[i, f] = next + f;
            next += n;
        }
        return forms;
    }

    private static Join JoinOf(int cp)
    {
        if (IsMark(cp)) return Join.Transparent;
        if (cp == 0x640) return Join.Causing;
        if (cp < 0x621 || cp > 0x64A) return Join.None;
        int i = cp - 0x621;
        if (Forms[i, 0] == 0) return Join.None;
        if (Forms[i, 2] != 0) return Join.Dual;
        return Forms[i, 1] != 0 ? Join.Right : Join.None;
    }

    internal static bool IsMark(int cp) =>
        cp is >= 0x300 and <= 0x36F || cp is >= 0x591 and <= 0x5C7 && cp != 0x5BE && cp != 0x5C0 && cp != 0x5C3 && cp != 0x5C6
        || cp is >= 0x610 and <= 0x61A || cp is >= 0x64B and <= 0x65F || cp == 0x670 || cp is >= 0x6D6 and <= 0x6ED && cp != 0x6DD && cp != 0x6DE && cp != 0x6E5 && cp != 0x6E6 && cp != 0x6E9;

    private static bool IsRtl(int cp) => cp is >= 0x590 and <= 0x8FF || cp is >= 0xFB1D and <= 0xFDFF || cp is >= 0xFE70 and <= 0xFEFF;

    /// <summary>Arabic contextual forms and lam-alef ligatures, in logical order.</summary>
    public static void JoinArabic(List<ShapedChar> line)
    {
        int n = line.Count;
        Span<Join> joins = n <= 256 ? stackalloc Join[n] : new Join[n];
        bool any = false;
        for (int i = 0; i < n; i++) any |= (joins[i] = JoinOf(line[i].Codepoint)) is Join.Right or Join.Dual;
        if (!any) return;
        // Forms are chosen from the letters as written; ligatures are removed afterwards.
        Span<bool> drop = n <= 256 ? stackalloc bool[n] : new bool[n];
        for (int i = 0; i < n; i++)
        {
            var join = joins[i];
            if (join is not (Join.Right or Join.Dual) || drop[i]) continue;
            int cp = line[i].Codepoint;
            int prev = Neighbour(joins, i, -1), next = Neighbour(joins, i, +1);
            bool joinsPrev = prev >= 0 && joins[prev] is Join.Dual or Join.Causing;
            if (cp == 0x644 && next >= 0 && LamAlef(line[next].Codepoint) is int lig and > 0)
            {
                line[i] = line[i] with { Codepoint = joinsPrev ? lig + 1 : lig };
                drop[next] = true;
                // The ligature ends the joined run: what follows sees a right-joining letter.
                joins[i] = Join.Right;
                continue;
            }
            bool joinsNext = join == Join.Dual && next >= 0 && joins[next] is Join.Right or Join.Dual or Join.Causing;
            int form = joinsPrev ? (joinsNext ? 3 : 1) : (joinsNext ? 2 : 0);
            int shaped = Forms[cp - 0x621, form];
            if (shaped != 0) line[i] = line[i] with { Codepoint = shaped };
        }
        for (int i = n - 1; i >= 0; i--) if (drop[i]) line.RemoveAt(i);
    }

    private static int LamAlef(int alef) => alef switch { 0x622 => 0xFEF5, 0x623 => 0xFEF7, 0x625 => 0xFEF9, 0x627 => 0xFEFB, _ => 0 };

    // The nearest letter that is not a mark, or -1; joining looks through the marks.
    private static int Neighbour(Span<Join> joins, int i, int step)
    {
        for (int j = i + step; j >= 0 && j < joins.Length; j += step)
            if (joins[j] != Join.Transparent) return j;
        return -1;
    }

    private static Dir DirOf(int cp)
    {
        if (IsMark(cp)) return Dir.NSM;
        if (cp is >= '0' and <= '9' || cp is >= 0x660 and <= 0x669 || cp is >= 0x6F0 and <= 0x6F9) return Dir.EN;
        if (cp is '.' or ',' or ':' or '/' or 0x66B or 0x66C) return Dir.CS;
        if (IsRtl(cp)) return Dir.R;
        if (cp < 0x10000 && char.IsLetter((char)cp) || cp >= 0x10000 && Rune.IsLetter(new Rune(cp))) return Dir.L;
        return Dir.N;
    }

    /// <summary>Whether a line reads right to left: its first strong letter does.</summary>
    public static bool IsRightToLeft(string text, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            var d = DirOf(text[i]);
            if (d == Dir.L) return false;
            if (d == Dir.R) return true;
        }
        return false;
    }

    /// <summary>Whether a line reads right to left: its first strong letter does.</summary>
    public static bool IsRightToLeft(IReadOnlyList<ShapedChar> line)
    {
        foreach (var c in line)
        {
            var d = DirOf(c.Codepoint);
            if (d == Dir.L) return false;
            if (d == Dir.R) return true;
        }
        return false;
    }

    /// <summary>
    /// Reorders a shaped line into drawing order. Marks stay after the letter they sit on.
    /// A wrapped line takes the direction of its whole paragraph (<paramref name="rightToLeft"/>),
    /// so a right-to-left sentence whose second line begins with a file name still reads right to left.
    /// </summary>
    public static void Reorder(List<ShapedChar> line, List<ShapedChar> scratch, bool? rightToLeft = null)
    {
        int n = line.Count;
        if (n == 0) return;
        bool rtl = rightToLeft ?? IsRightToLeft(line);
        bool anyRtl = rtl;
        for (int i = 0; i < n && !anyRtl; i++) anyRtl = DirOf(line[i].Codepoint) == Dir.R;
        if (!anyRtl) return;

        Span<Dir> dirs = n <= 256 ? stackalloc Dir[n] : new Dir[n];
        Dir lastStrong = rtl ? Dir.R : Dir.L;
        for (int i = 0; i < n; i++)
        {
            var d = DirOf(line[i].Codepoint);
            if (d == Dir.NSM) d = i > 0 ? dirs[i - 1] : (rtl ? Dir.R : Dir.L);
            else if (d == Dir.L || d == Dir.R) lastStrong = d;
            // A number after Latin text is part of it.
            else if (d == Dir.EN && lastStrong == Dir.L) d = Dir.L;
            dirs[i] = d;
        }
        // A single separator between two digits belongs to the number ("2.5", "1,000").
        for (int i = 1; i + 1 < n; i++)
            if (dirs[i] == Dir.CS && dirs[i - 1] == Dir.EN && dirs[i + 1] == Dir.EN) dirs[i] = Dir.EN;
        for (int i = 0; i < n; i++) if (dirs[i] == Dir.CS) dirs[i] = Dir.N;

        // Neutrals between two runs of one direction take it (numbers count as right to left), else the line's.
        Span<byte> levels = n <= 256 ? stackalloc byte[n] : new byte[n];
        for (int i = 0; i < n;)
        {
            if (dirs[i] != Dir.N) { i++; continue; }
            int j = i;
            while (j < n && dirs[j] == Dir.N) j++;
            Dir before = i > 0 ? Strong(dirs[i - 1]) : (rtl ? Dir.R : Dir.L);
            Dir after = j < n ? Strong(dirs[j]) : (rtl ? Dir.R : Dir.L);
            Dir take = before == after ? before : (rtl ? Dir.R : Dir.L);
            // Spaces at the end of the line stay at the line's own level.
            if (j == n) take = rtl ? Dir.R : Dir.L;
            for (int k = i; k < j; k++) dirs[k] = take == Dir.R ? Dir.R : Dir.L;
            i = j;
        }
        for (int i = 0; i < n; i++)
        {
            levels[i] = dirs[i] switch
            {
                Dir.R => (byte)1,
                Dir.EN => (byte)2,
                _ => rtl ? (byte)2 : (byte)0,
            };
        }
        // Mirror paired punctuation drawn right to left.
        for (int i = 0; i < n; i++)
            if ((levels[i] & 1) == 1 && Mirror(line[i].Codepoint) is int m and > 0) line[i] = line[i] with { Codepoint = m };

        // Reverse runs from the highest level down, moving letters together with their marks.
        byte max = 0, minOdd = 255;
        for (int i = 0; i < n; i++)
        {
            max = Math.Max(max, levels[i]);
            if ((levels[i] & 1) == 1) minOdd = Math.Min(minOdd, levels[i]);
        }
        if (minOdd == 255) minOdd = 1;
        scratch.Clear();
        for (byte lv = max; lv >= minOdd; lv--)
        {
            for (int i = 0; i < n;)
            {
                if (levels[i] < lv) { i++; continue; }
                int j = i;
                while (j < n && levels[j] >= lv) j++;
                ReverseClusters(line, levels, i, j, scratch);
                i = j;
            }
        }
    }

    private static Dir Strong(Dir d) => d == Dir.EN ? Dir.R : d;

    private static void ReverseClusters(List<ShapedChar> line, Span<byte> levels, int from, int to, List<ShapedChar> scratch)
    {
        scratch.Clear();
        Span<byte> lv = to - from <= 256 ? stackalloc byte[to - from] : new byte[to - from];
        int w = 0;
        for (int end = to; end > from;)
        {
            // A cluster: a letter and the marks after it, which keep their order.
            int start = end - 1;
            while (start > from && IsMark(line[start].Codepoint)) start--;
            for (int k = start; k < end; k++) { scratch.Add(line[k]); lv[w++] = levels[k]; }
            end = start;
        }
        for (int k = 0; k < scratch.Count; k++)
        {
            line[from + k] = scratch[k];
            levels[from + k] = lv[k];
        }
    }

    private static int Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        0xAB => 0xBB, 0xBB => 0xAB, _ => 0,
    };

    /// <summary>Convenience for tests and tools: shape and reorder a plain line.</summary>
    public static string Visual(string logical, bool? rightToLeft = null)
    {
        var line = new List<ShapedChar>();
        foreach (var r in logical.EnumerateRunes()) line.Add(new ShapedChar(r.Value, 0));
        JoinArabic(line);
        Reorder(line, new List<ShapedChar>(), rightToLeft);
        var sb = new StringBuilder();
        foreach (var c in line) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }
}
