using System.Globalization;
using System.Text;

namespace Rivulet.Desktop.Text;

/// <summary>
/// One character ready to draw: its codepoint, the colour slot of its rich-text span, its
/// bidirectional level once the line is ordered, and where it stood in the text (-1 unknown).
/// </summary>
internal readonly record struct ShapedChar(int Codepoint, int Color, byte Level = 0, int Source = -1);

/// <summary>
/// Turns one line of logical text into the order it is drawn in, left to right: Arabic letters
/// take their joined presentation forms (when HarfBuzz cannot shape them from the font), right-to-left runs are reversed, and numbers and Latin
/// words inside them keep reading left to right (see <see cref="Bidi"/>).
/// </summary>
internal static class TextShaper
{
    private enum Join : byte { None, Right, Dual, Causing, Transparent }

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

    // Persian and Urdu letters: their isolated form in the FB50 block (final, initial and medial
    // follow it) and whether they join on both sides.
    private static readonly Dictionary<int, (int Isolated, bool Dual)> Extra = new()
    {
        [0x067E] = (0xFB56, true), [0x0686] = (0xFB7A, true), [0x0698] = (0xFB8A, false), [0x06A9] = (0xFB8E, true),
        [0x06AF] = (0xFB92, true), [0x06CC] = (0xFBFC, true), [0x0679] = (0xFB66, true), [0x0688] = (0xFB88, false),
        [0x0691] = (0xFB8C, false), [0x06C1] = (0xFBA6, true), [0x06BE] = (0xFBAA, true), [0x06D2] = (0xFBAE, false),
    };

    private static int FormOf(int cp, int form)
    {
        if (Extra.TryGetValue(cp, out var e)) return form == 0 || form == 1 || e.Dual ? e.Isolated + form : 0;
        return cp is >= 0x621 and <= 0x64A ? Forms[cp - 0x621, form] : 0;
    }

    private static Join JoinOf(int cp)
    {
        if (IsMark(cp)) return Join.Transparent;
        // Tatweel and the zero-width joiner join to both sides without a letter.
        if (cp is 0x640 or 0x200D) return Join.Causing;
        if (Extra.TryGetValue(cp, out var extra)) return extra.Dual ? Join.Dual : Join.Right;
        if (cp < 0x621 || cp > 0x64A) return Join.None;
        int i = cp - 0x621;
        if (Forms[i, 0] == 0) return Join.None;
        if (Forms[i, 2] != 0) return Join.Dual;
        return Forms[i, 1] != 0 ? Join.Right : Join.None;
    }

    internal static bool IsMark(int cp) =>
        cp is >= 0x300 and <= 0x36F || cp is >= 0x591 and <= 0x5C7 && cp != 0x5BE && cp != 0x5C0 && cp != 0x5C3 && cp != 0x5C6
        || cp is >= 0x610 and <= 0x61A || cp is >= 0x64B and <= 0x65F || cp == 0x670 || cp is >= 0x6D6 and <= 0x6ED && cp != 0x6DD && cp != 0x6DE && cp != 0x6E5 && cp != 0x6E6 && cp != 0x6E9;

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
            int shaped = FormOf(cp, form);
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

    /// <summary>Whether a line reads right to left: its first strong letter outside isolates does.</summary>
    public static bool IsRightToLeft(string text, int start, int end)
    {
        int depth = 0;
        for (int i = start; i < end; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < end ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            if (cp > 0xFFFF) i++;
            var c = Bidi.ClassOf(cp);
            if (c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI) depth++;
            else if (c == BidiClass.PDI) { if (depth > 0) depth--; }
            else if (depth == 0 && c == BidiClass.L) return false;
            else if (depth == 0 && c is BidiClass.R or BidiClass.AL) return true;
        }
        return false;
    }

    /// <summary>
    /// Reorders a shaped line into drawing order by the bidirectional algorithm; marks stay after
    /// the letter they sit on, mirrored brackets turn, invisible controls are dropped. A wrapped
    /// line takes the direction of its whole paragraph (<paramref name="rightToLeft"/>), so a
    /// right-to-left sentence whose second line begins with a file name still reads right to left.
    /// </summary>
    public static void Reorder(List<ShapedChar> line, List<ShapedChar> scratch, bool? rightToLeft = null)
    {
        int n = line.Count;
        if (n == 0) return;
        bool anyRtl = rightToLeft == true, anyControl = false;
        for (int i = 0; i < n; i++)
        {
            var c = Bidi.ClassOf(line[i].Codepoint);
            anyRtl |= c is BidiClass.R or BidiClass.AL or BidiClass.AN or BidiClass.RLE or BidiClass.RLO or BidiClass.RLI or BidiClass.FSI;
            anyControl |= Bidi.IsControl(c, line[i].Codepoint);
        }
        if (!anyRtl)
        {
            if (anyControl) line.RemoveAll(c => Dropped(c.Codepoint));
            return;
        }
        var cps = new int[n];
        for (int i = 0; i < n; i++) cps[i] = line[i].Codepoint;
        var levels = Bidi.Levels(cps, rightToLeft is { } r ? (r ? 1 : 0) : -1, out _);
        // Brackets and other paired signs drawn right to left turn around.
        for (int i = 0; i < n; i++)
            if ((levels[i] & 1) == 1 && Bidi.Mirror(cps[i]) is int m and > 0) line[i] = line[i] with { Codepoint = m };

        // From the highest level down to the lowest odd one, reverse every run at that level or above.
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        byte max = 0, minOdd = byte.MaxValue;
        foreach (var lv in levels)
        {
            max = Math.Max(max, lv);
            if ((lv & 1) == 1) minOdd = Math.Min(minOdd, lv);
        }
        for (int lv = max; minOdd != byte.MaxValue && lv >= minOdd; lv--)
            for (int i = 0; i < n;)
            {
                if (levels[order[i]] < lv) { i++; continue; }
                int j = i;
                while (j < n && levels[order[j]] >= lv) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        // A right-to-left letter's marks now come before it; the drawing wants them after it.
        for (int i = 0; i < n; i++)
        {
            if (!IsMark(cps[order[i]]) || (levels[order[i]] & 1) == 0) continue;
            int j = i;
            while (j < n && IsMark(cps[order[j]]) && levels[order[j]] == levels[order[i]]) j++;
            // The marks and their letter turn around together, so the marks keep their written order.
            if (j < n && levels[order[j]] == levels[order[i]]) Array.Reverse(order, i, j - i + 1);
            i = j;
        }
        scratch.Clear();
        foreach (int i in order)
            if (!Dropped(cps[i])) scratch.Add(line[i] with { Level = levels[i] });
        line.Clear();
        line.AddRange(scratch);
    }

    // Invisible controls go once the line is ordered; the joiners stay for the shaper to join by.
    private static bool Dropped(int cp) => !IsJoinControl(cp) && Bidi.IsControl(Bidi.ClassOf(cp), cp);

    public static bool IsJoinControl(int cp) => cp is 0x200C or 0x200D;

    /// <summary>Convenience for tests and tools: shape and reorder a plain line.</summary>
    public static string Visual(string logical, bool? rightToLeft = null)
    {
        var line = new List<ShapedChar>();
        foreach (var r in logical.EnumerateRunes()) line.Add(new ShapedChar(r.Value, 0));
        JoinArabic(line);
        Reorder(line, new List<ShapedChar>(), rightToLeft);
        var sb = new StringBuilder();
        foreach (var c in line) if (!IsJoinControl(c.Codepoint)) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }
}
