/*
 * Turns one line of code points into an embedding level per character, in the order given: even
 * levels read left to right, odd ones right to left. Levels runs the passes: ClassOf types each
 * character, MatchIsolates pairs isolates, and one walk with a stack sets explicit levels.
 * Characters of one level are then joined into sequences, and ResolveSequence settles each one,
 * calling ResolveBrackets on the way. Two last walks fix trailing whitespace and the controls that
 * were set aside. Nothing is kept between calls; the passes share arrays indexed by character
 * position, and each relies on the ones before it.
 */
namespace Rivulet.Desktop.Text;

/// <summary>Bidirectional character types, as the Unicode bidirectional algorithm names them.</summary>
internal enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON,
    /// <summary>
    /// The embeddings, overrides and PDF are left out of the level runs, while the isolate
    /// initiators and PDI stay in them and are resolved as neutrals.
    /// </summary>
    LRE, LRO, RLE, RLO, PDF, LRI, RLI, FSI, PDI,
}

/// <summary>
/// The Unicode bidirectional algorithm for one paragraph (one line of a label): explicit
/// embeddings, overrides and isolates, weak types (numbers with their separators and terminators,
/// Arabic numbers), bracket pairs, neutrals, implicit levels, the reset of trailing whitespace and
/// the reordering of runs. Character types come from a table of the ranges interface text uses;
/// letters of other scripts read left to right.
/// </summary>
internal static class Bidi
{
    /// <summary>
    /// Highest level an explicit control may open. Implicit resolution can still raise a character
    /// above it, to 126 at most (124 + 2 or 125 + 1).
    /// </summary>
    private const int MaxDepth = 125;

    /// <summary>
    /// The tests run from specific to general and the first hit wins, so their order matters:
    /// single characters and digit ranges must come before the script ranges that contain them.
    /// </summary>
    public static BidiClass ClassOf(int cp)
    {
        if (cp < 0x80)
        {
            if (cp is >= '0' and <= '9') return BidiClass.EN;
            if (cp is >= 'A' and <= 'Z' or >= 'a' and <= 'z') return BidiClass.L;
            // The separators 0x1C to 0x1F have arms of their own ahead of the one for all controls
            // below 0x20.
            return cp switch
            {
                '+' or '-' => BidiClass.ES,
                '#' or '$' or '%' => BidiClass.ET,
                ',' or '.' or '/' or ':' => BidiClass.CS,
                ' ' or '\f' => BidiClass.WS,
                '\t' or '\v' or 0x1F => BidiClass.S,
                '\n' or '\r' or 0x1C or 0x1D or 0x1E => BidiClass.B,
                < 0x20 or 0x7F => BidiClass.BN,
                _ => BidiClass.ON,
            };
        }
        // Marks are tested before the script ranges below, so that a mark inside the Hebrew or
        // Arabic blocks becomes NSM and not a letter of that block.
        if (TextShaper.IsMark(cp) || cp is >= 0x483 and <= 0x489 || cp is >= 0xFE00 and <= 0xFE0F || cp is >= 0x20D0 and <= 0x20F0) return BidiClass.NSM;
        switch (cp)
        {
            case 0x85: return BidiClass.B;
            case 0xA0: return BidiClass.CS;
            case 0xAD: return BidiClass.BN;
            case 0xB2 or 0xB3 or 0xB9: return BidiClass.EN;
            case >= 0xA2 and <= 0xA5 or 0xB0 or 0xB1: return BidiClass.ET;
            case 0x200E: return BidiClass.L;
            case 0x200F: return BidiClass.R;
            case 0x061C: return BidiClass.AL;
            case 0x202A: return BidiClass.LRE;
            case 0x202B: return BidiClass.RLE;
            case 0x202C: return BidiClass.PDF;
            case 0x202D: return BidiClass.LRO;
            case 0x202E: return BidiClass.RLO;
            case 0x2066: return BidiClass.LRI;
            case 0x2067: return BidiClass.RLI;
            case 0x2068: return BidiClass.FSI;
            case 0x2069: return BidiClass.PDI;
            case 0x2028 or 0x205F or 0x1680 or 0x3000: return BidiClass.WS;
            case 0x2029: return BidiClass.B;
            case 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A: return BidiClass.CS;
            case 0x2212 or 0x207A or 0x207B or 0x208A or 0x208B or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D: return BidiClass.ES;
            case 0x212E or 0x2213 or 0xFE5F or 0xFE69 or 0xFE6A or 0xFF03 or 0xFF04 or 0xFF05 or 0xFFE0 or 0xFFE1 or 0xFFE5 or 0xFFE6: return BidiClass.ET;
            case 0xFEFF: return BidiClass.BN;
        }
        if (cp is >= 0x2000 and <= 0x200A) return BidiClass.WS;
        if (cp is >= 0x200B and <= 0x200D || cp is >= 0x2060 and <= 0x2064) return BidiClass.BN;
        if (cp is >= 0x2030 and <= 0x2034 || cp is >= 0x20A0 and <= 0x20CF) return BidiClass.ET;
        if (cp is >= 0x2070 and <= 0x2079 && cp is not (0x2071 or 0x2072 or 0x2073) || cp is >= 0x2080 and <= 0x2089 || cp is >= 0xFF10 and <= 0xFF19) return BidiClass.EN;
        // Hebrew and the other right-to-left scripts before Arabic.
        if (cp is >= 0x590 and <= 0x5FF || cp is >= 0x7C0 and <= 0x85F || cp is >= 0xFB1D and <= 0xFB4F || cp is >= 0x10800 and <= 0x10FFF && cp is not (>= 0x10D30 and <= 0x10D39 or >= 0x10E60 and <= 0x10E7E))
            return BidiClass.R;
        // These number ranges lie inside the Arabic range tested further down. Moved after it,
        // 0x660 would come out as AL and be resolved as a letter.
        if (cp is >= 0x600 and <= 0x605 || cp is >= 0x660 and <= 0x669 || cp is 0x66B or 0x66C or 0x6DD or 0x8E2 || cp is >= 0x890 and <= 0x891) return BidiClass.AN;
        if (cp is 0x609 or 0x60A or 0x66A) return BidiClass.ET;
        if (cp == 0x60C) return BidiClass.CS;
        if (cp is >= 0x6F0 and <= 0x6F9) return BidiClass.EN;
        // Takes what the tests above left of these blocks: 0x6F0 has already returned EN and 0x60C
        // CS, while 0x627 gets here and is AL.
        if (cp is >= 0x600 and <= 0x7BF || cp is >= 0x860 and <= 0x8FF || cp is >= 0xFB50 and <= 0xFDCF || cp is >= 0xFDF0 and <= 0xFDFF || cp is >= 0xFE70 and <= 0xFEFE)
            return BidiClass.AL;
        if (cp < 0x10000)
        {
            // The cast loses nothing below 0x10000. A lone surrogate has a category of its own,
            // matches no arm and becomes ON.
            var cat = char.GetUnicodeCategory((char)cp);
            return cat switch
            {
                System.Globalization.UnicodeCategory.UppercaseLetter or System.Globalization.UnicodeCategory.LowercaseLetter
                    or System.Globalization.UnicodeCategory.TitlecaseLetter or System.Globalization.UnicodeCategory.ModifierLetter
                    or System.Globalization.UnicodeCategory.OtherLetter or System.Globalization.UnicodeCategory.DecimalDigitNumber
                    or System.Globalization.UnicodeCategory.LetterNumber or System.Globalization.UnicodeCategory.SpacingCombiningMark => BidiClass.L,
                System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format => BidiClass.BN,
                _ => BidiClass.ON,
            };
        }
        // Rune's constructor throws above 0x10FFFF, so callers must pass real code points.
        // Surrogates, which it also rejects, never get here because they are below 0x10000.
        return System.Text.Rune.IsLetterOrDigit(new System.Text.Rune(cp)) ? BidiClass.L : BidiClass.ON;
    }

    /// <summary>Invisible controls: drawn as nothing once the line is ordered.</summary>
    public static bool IsControl(BidiClass c, int cp) =>
        c is BidiClass.BN or BidiClass.LRE or BidiClass.LRO or BidiClass.RLE or BidiClass.RLO or BidiClass.PDF
            or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI
        || cp is 0x200E or 0x200F or 0x061C;

    private static bool IsIsolateInitiator(BidiClass c) => c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;
    /// <summary>
    /// Characters of these types join no sequence; Levels gives them a neighbour's level at the
    /// end.
    /// </summary>
    private static bool IsRemovedByX9(BidiClass c) => c is BidiClass.LRE or BidiClass.LRO or BidiClass.RLE or BidiClass.RLO or BidiClass.PDF or BidiClass.BN;
    /// <summary>
    /// Isolate initiators and PDI count as neutral, so an isolate's edges take their direction from
    /// the text around it, not from what it holds.
    /// </summary>
    private static bool IsNeutral(BidiClass c) => c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    /// <summary>The paragraph's direction from its first strong letter outside isolates: 1 right to left, 0 left to right, -1 none.</summary>
    public static int FirstStrong(ReadOnlySpan<BidiClass> types, int from, int to)
    {
        // Number of isolates open at this point. In RLI, Hebrew letter, PDI, "a" the Hebrew letter
        // is met at depth 1 and skipped, so "a" decides and the result is 0.
        int depth = 0;
        for (int i = from; i < to; i++)
        {
            var c = types[i];
            if (IsIsolateInitiator(c)) { depth++; continue; }
            // A PDI with nothing open is ignored; letting the depth go negative would make a later
            // isolate look closed too early.
            if (c == BidiClass.PDI) { if (depth > 0) depth--; continue; }
            // A paragraph separator ends the search even inside an open isolate.
            if (c == BidiClass.B) return -1;
            if (depth > 0) continue;
            if (c == BidiClass.L) return 0;
            if (c is BidiClass.R or BidiClass.AL) return 1;
        }
        // Digits are not strong, so "123" ends here with -1 and the caller picks the default.
        return -1;
    }

    /// <summary>
    /// Resolves the embedding level of every character of <paramref name="cps"/>.
    /// <paramref name="paragraphLevel"/> 0 or 1, or -1 to take it from the first strong letter.
    /// </summary>
    public static byte[] Levels(ReadOnlySpan<int> cps, int paragraphLevel, out byte paraLevel)
    {
        int n = cps.Length;
        var original = new BidiClass[n];
        for (int i = 0; i < n; i++) original[i] = ClassOf(cps[i]);
        // No strong letter gives -1, which Math.Max turns into 0, left to right. An empty line
        // also gets level 0 here and an empty result.
        if (paragraphLevel < 0) paragraphLevel = Math.Max(0, FirstStrong(original, 0, n));
        paraLevel = (byte)paragraphLevel;
        // Overrides rewrite this copy only. The original types stay for finding isolates, removed
        // controls, whitespace and marks, which an override must not hide.
        var types = (BidiClass[])original.Clone();
        var explicitLevels = new byte[n];
        // Both names mean one array during the explicit pass, so writes through levels fill
        // explicitLevels. They part at the clone before the sequences are resolved.
        var levels = explicitLevels;
        var matchingPdi = MatchIsolates(original);

        // X1-X8: explicit levels and directions.
        var stackLevel = new byte[MaxDepth + 2];
        var stackOverride = new BidiClass?[MaxDepth + 2];
        var stackIsolate = new bool[MaxDepth + 2];
        int sp = 0;
        stackLevel[0] = paraLevel;
        // Initiators that did not fit are only counted, so that their closing characters use up
        // the count and do not pop an entry that belongs to an outer one.
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;
        for (int i = 0; i < n; i++)
        {
            var c = original[i];
            switch (c)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    bool rtl = c is BidiClass.RLE or BidiClass.RLO;
                    // The next odd level for right to left, the next even one for left to right:
                    // from 0 they are 1 and 2, from 1 they are 3 and 2.
                    int level = rtl ? (stackLevel[sp] + 1) | 1 : (stackLevel[sp] + 2) & ~1;
                    levels[i] = stackLevel[sp];
                    // Once anything has overflowed, later initiators overflow too, even if their
                    // level would fit; otherwise closings would no longer pair with the right
                    // openings.
                    if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        sp++;
                        stackLevel[sp] = (byte)level;
                        stackOverride[sp] = c == BidiClass.RLO ? BidiClass.R : c == BidiClass.LRO ? BidiClass.L : null;
                        stackIsolate[sp] = false;
                    }
                    else if (overflowIsolates == 0) overflowEmbeddings++;
                    break;
                }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    // The initiator keeps the level outside the isolate; only what follows it is
                    // raised.
                    levels[i] = stackLevel[sp];
                    if (stackOverride[sp] is { } o) types[i] = o;
                    // FSI looks at its own content only, up to its matching PDI or the end of the
                    // line. Content without a strong letter gives -1 and so counts as left to
                    // right.
                    bool rtl = c == BidiClass.RLI
                        || c == BidiClass.FSI && FirstStrong(original, i + 1, matchingPdi[i] >= 0 ? matchingPdi[i] : n) == 1;
                    int level = rtl ? (stackLevel[sp] + 1) | 1 : (stackLevel[sp] + 2) & ~1;
                    if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        sp++;
                        stackLevel[sp] = (byte)level;
                        stackOverride[sp] = null;
                        stackIsolate[sp] = true;
                    }
                    else overflowIsolates++;
                    break;
                }
                case BidiClass.PDI:
                    // Overflowed isolates are the innermost, so they close first and leave the
                    // stack alone.
                    if (overflowIsolates > 0) overflowIsolates--;
                    else if (validIsolates > 0)
                    {
                        // Closing an isolate also ends embeddings left open inside it, overflowed
                        // or pushed. The walk down the stack stops because a validIsolates above
                        // zero means an isolate entry is there.
                        overflowEmbeddings = 0;
                        while (!stackIsolate[sp]) sp--;
                        sp--;
                        validIsolates--;
                    }
                    // Read after the pop, so a PDI gets the level of its initiator. That lets the
                    // two sides of the isolate be joined into one sequence.
                    levels[i] = stackLevel[sp];
                    if (stackOverride[sp] is { } po) types[i] = po;
                    break;
                case BidiClass.PDF:
                    levels[i] = stackLevel[sp];
                    // A PDF inside an overflowed isolate does nothing. One inside a valid isolate
                    // cannot close an embedding opened outside it, and the paragraph's entry at
                    // index 0 is never popped.
                    if (overflowIsolates > 0) { }
                    else if (overflowEmbeddings > 0) overflowEmbeddings--;
                    else if (!stackIsolate[sp] && sp > 0) sp--;
                    break;
                case BidiClass.B:
                    levels[i] = paraLevel;
                    break;
                default:
                    levels[i] = stackLevel[sp];
                    if (c != BidiClass.BN && stackOverride[sp] is { } ov) types[i] = ov;
                    break;
            }
        }

        // From here on explicitLevels is only read while results go to levels, so a sequence sees
        // its neighbours' explicit levels whichever sequences were resolved earlier.
        levels = (byte[])explicitLevels.Clone();
        // X9: embeddings, overrides and boundary neutrals take no further part.
        var kept = new List<int>(n);
        for (int i = 0; i < n; i++) if (!IsRemovedByX9(original[i])) kept.Add(i);

        // X10: level runs joined across isolates into isolating run sequences.
        var runOf = new int[n];
        // Start and End (exclusive) are positions in kept, not in the line; kept[q] gives the
        // character's index. runOf goes the other way, from a character to its run.
        var runs = new List<(int Start, int End)>();
        for (int k = 0; k < kept.Count;)
        {
            int e = k;
            while (e < kept.Count && levels[kept[e]] == levels[kept[k]]) e++;
            for (int q = k; q < e; q++) runOf[kept[q]] = runs.Count;
            runs.Add((k, e));
            k = e;
        }
        var seq = new List<int>();
        // For a, RLI, b, PDI, c in a left-to-right line the levels are 0 0 1 0 0. That makes three
        // runs but two sequences: a, RLI, PDI, c and, apart from it, b.
        foreach (var run in runs)
        {
            int first = kept[run.Start];
            // A run that starts with a PDI closing an isolate belongs to the sequence of its initiator.
            if (original[first] == BidiClass.PDI && IsMatchedPdi(matchingPdi, first)) continue;
            seq.Clear();
            var r = run;
            while (true)
            {
                for (int q = r.Start; q < r.End; q++) seq.Add(kept[q]);
                int last = kept[r.End - 1];
                // The chain goes on only while a run ends in an initiator that has a PDI. An
                // unmatched initiator ends the sequence.
                if (!IsIsolateInitiator(original[last]) || matchingPdi[last] < 0) break;
                int pdi = matchingPdi[last];
                if (IsRemovedByX9(original[pdi])) break;
                r = runs[runOf[pdi]];
            }
            ResolveSequence(seq, cps, original, types, explicitLevels, levels, paraLevel, kept);
        }

        // L1: separators and the whitespace before them or at the end of the line go to the paragraph level.
        bool trailing = true;
        // Going backwards lets one flag tell whether only whitespace and controls lie between here
        // and a separator or the line's end. Original types are used, so whitespace under an
        // override is reset as well.
        for (int i = n - 1; i >= 0; i--)
        {
            var c = original[i];
            if (c is BidiClass.S or BidiClass.B) { levels[i] = paraLevel; trailing = true; continue; }
            if (trailing && (c is BidiClass.WS || IsIsolateInitiator(c) || c == BidiClass.PDI || IsRemovedByX9(c))) { levels[i] = paraLevel; continue; }
            trailing = false;
        }
        // What X9 took out is drawn as nothing; it sits at its neighbour's level so that it splits no run.
        for (int i = 0; i < n; i++)
        {
            if (!IsRemovedByX9(original[i])) continue;
            // Left to right, the neighbour's level is already final, so a row of removed
            // characters all take the level of the last kept one before them.
            if (i > 0) { levels[i] = levels[i - 1]; continue; }
            int next = 0;
            while (next < n && IsRemovedByX9(original[next])) next++;
            // Only a removed character at the very start gets here: it takes the first kept
            // character's level, or the paragraph's when the line holds nothing but removed ones.
            levels[i] = next < n ? levels[next] : paraLevel;
        }
        return levels;
    }

    /// <summary>
    /// Searches the initiators before the PDI, since matchingPdi maps only from initiator to PDI.
    /// Unmatched initiators hold -1 and so never equal an index.
    /// </summary>
    private static bool IsMatchedPdi(int[] matchingPdi, int pdi)
    {
        for (int i = 0; i < pdi; i++) if (matchingPdi[i] == pdi) return true;
        return false;
    }

    // For each isolate initiator, the index of its matching PDI, or -1.
    private static int[] MatchIsolates(BidiClass[] t)
    {
        var match = new int[t.Length];
        Array.Fill(match, -1);
        for (int i = 0; i < t.Length; i++)
        {
            if (!IsIsolateInitiator(t[i])) continue;
            // Nested isolates raise the count, so in LRI a RLI b PDI c PDI index 0 matches 6 and
            // index 2 matches 4. A paragraph separator stops the search and leaves -1.
            int depth = 1;
            for (int j = i + 1; j < t.Length; j++)
            {
                if (IsIsolateInitiator(t[j])) depth++;
                else if (t[j] == BidiClass.PDI && --depth == 0) { match[i] = j; break; }
                else if (t[j] == BidiClass.B) break;
            }
        }
        return match;
    }

    /// <summary>
    /// Works on a local copy of the sequence's types, rewritten rule by rule in a fixed order, then
    /// writes the levels. The sequence must not be empty, and its characters share one explicit
    /// level.
    /// </summary>
    private static void ResolveSequence(List<int> seq, ReadOnlySpan<int> cps, BidiClass[] original, BidiClass[] types, byte[] explicitLevels,
        byte[] levels, byte paraLevel, List<int> kept)
    {
        int m = seq.Count;
        byte level = explicitLevels[seq[0]];
        // sos and eos: the higher of this level and the neighbouring one decides.
        int firstKept = kept.IndexOf(seq[0]), lastKept = kept.IndexOf(seq[m - 1]);
        // The neighbour is the kept character next to it in the line, not in the sequence; at
        // either end of the line the paragraph level stands in.
        byte before = firstKept > 0 ? explicitLevels[kept[firstKept - 1]] : paraLevel;
        int lastChar = seq[m - 1];
        // A sequence that ends in an initiator has an isolate with no PDI, so the paragraph level
        // is used and not that of the isolate's content.
        byte after = IsIsolateInitiator(original[lastChar]) || lastKept + 1 >= kept.Count ? paraLevel : explicitLevels[kept[lastKept + 1]];
        // An odd maximum means right to left: a level 1 sequence beside level 0 text has R at that
        // edge, and beside level 2 text it has L.
        var sos = (Math.Max(before, level) & 1) == 1 ? BidiClass.R : BidiClass.L;
        var eos = (Math.Max(after, level) & 1) == 1 ? BidiClass.R : BidiClass.L;
        var t = new BidiClass[m];
        for (int k = 0; k < m; k++) t[k] = types[seq[k]];

        // W1: a mark takes the type of what it follows (a neutral after an isolate's edge).
        for (int k = 0; k < m; k++)
        {
            if (t[k] != BidiClass.NSM) continue;
            // Earlier entries are already rewritten, so a second mark in a row takes the type the
            // first one got.
            t[k] = k == 0 ? sos : IsIsolateInitiator(t[k - 1]) || t[k - 1] == BidiClass.PDI ? BidiClass.ON : t[k - 1];
        }
        // W2, W3: European digits after Arabic letters are Arabic numbers; Arabic letters are right to left.
        var strong = sos;
        for (int k = 0; k < m; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R or BidiClass.AL) strong = t[k];
            else if (t[k] == BidiClass.EN && strong == BidiClass.AL) t[k] = BidiClass.AN;
        }
        // Kept apart from the loop above, which needs AL and R distinct: digits after AL become
        // AN, digits after R stay EN.
        for (int k = 0; k < m; k++) if (t[k] == BidiClass.AL) t[k] = BidiClass.R;
        // W4: one separator between two numbers of a kind joins them.
        for (int k = 1; k + 1 < m; k++)
        {
            // "1+2" becomes one number, and so does "1,234". In "1,,2" each comma has another
            // comma beside it, so neither joins.
            if (t[k] == BidiClass.ES && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN) t[k] = BidiClass.EN;
            else if (t[k] == BidiClass.CS && t[k - 1] == t[k + 1] && t[k - 1] is BidiClass.EN or BidiClass.AN) t[k] = t[k - 1];
        }
        // W5: terminators next to European digits ("50%", "$5") are part of the number.
        for (int k = 0; k < m; k++)
        {
            if (t[k] != BidiClass.ET) continue;
            int e = k;
            while (e < m && t[e] == BidiClass.ET) e++;
            // One digit on either side is enough for the whole row of terminators, so in "5%%"
            // both signs become EN.
            if (k > 0 && t[k - 1] == BidiClass.EN || e < m && t[e] == BidiClass.EN)
                for (int q = k; q < e; q++) t[q] = BidiClass.EN;
            k = e - 1;
        }
        // W6: the separators and terminators left are neutral.
        for (int k = 0; k < m; k++) if (t[k] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[k] = BidiClass.ON;
        // W7: European digits in left-to-right text are left to right.
        strong = sos;
        // Tracking starts again from the edge type, because the earlier pass left strong at the
        // last letter of the sequence.
        for (int k = 0; k < m; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R) strong = t[k];
            else if (t[k] == BidiClass.EN && strong == BidiClass.L) t[k] = BidiClass.L;
        }

        var embedding = (level & 1) == 1 ? BidiClass.R : BidiClass.L;
        // Brackets must be settled before the neutrals: they are ON themselves, and the next loop
        // would give each one a direction by its own surroundings, so the two of a pair could
        // differ.
        ResolveBrackets(seq, cps, original, t, sos, embedding);

        // N1, N2: neutrals between two strong runs of one direction take it, others the embedding direction.
        for (int k = 0; k < m; k++)
        {
            if (!IsNeutral(t[k])) continue;
            int e = k;
            while (e < m && IsNeutral(t[e])) e++;
            // In left-to-right embedding, a space between two R letters becomes R, while one
            // between R and L becomes L, the embedding direction. Edges of the sequence count
            // through sos and eos.
            var lead = k == 0 ? sos : AsStrong(t[k - 1]);
            var trail = e == m ? eos : AsStrong(t[e]);
            var dir = lead == trail ? lead : embedding;
            for (int q = k; q < e; q++) t[q] = dir;
            k = e - 1;
        }

        // I1, I2: implicit levels.
        for (int k = 0; k < m; k++)
        {
            int i = seq[k];
            byte lv = explicitLevels[i];
            if ((lv & 1) == 0)
            {
                // At level 0, R goes to 1 and numbers to 2; at level 1, R stays and L or numbers
                // go to 2. Numbers thus always end on an even level and keep their digits in
                // reading order.
                if (t[k] == BidiClass.R) lv += 1;
                else if (t[k] is BidiClass.AN or BidiClass.EN) lv += 2;
            }
            else if (t[k] is BidiClass.L or BidiClass.EN or BidiClass.AN) lv += 1;
            levels[i] = lv;
            types[i] = t[k];
        }
    }

    // For N1 and bracket pairs, numbers count as right to left.
    private static BidiClass AsStrong(BidiClass c) => c is BidiClass.EN or BidiClass.AN ? BidiClass.R : c;

    // N0: a pair of brackets takes the direction of what it holds, or of its context.
    private static void ResolveBrackets(List<int> seq, ReadOnlySpan<int> cps, BidiClass[] original, BidiClass[] t, BidiClass sos, BidiClass embedding)
    {
        int m = seq.Count;
        List<(int Open, int Close)>? pairs = null;
        Span<(int Closing, int Pos)> stack = stackalloc (int, int)[63];
        int depth = 0;
        for (int k = 0; k < m; k++)
        {
            // Only characters still ON can pair, so a bracket under an override, which is L or R
            // by now, is left out.
            if (t[k] != BidiClass.ON) continue;
            int cp = Canonical(cps[seq[k]]);
            int closing = ClosingOf(cp);
            if (closing != 0)
            {
                // A 64th open bracket ends the scan; the pairs found up to then are still
                // resolved.
                if (depth == 63) break;
                stack[depth++] = (closing, k);
                continue;
            }
            if (!IsClosing(cp)) continue;
            for (int s = depth - 1; s >= 0; s--)
            {
                if (stack[s].Closing != cp) continue;
                (pairs ??= new()).Add((stack[s].Pos, k));
                // Drops the matched opening and those left open above it. In "(a[b)c]" the round
                // pair matches and removes the "[", so the "]" finds no partner.
                depth = s;
                break;
            }
        }
        if (pairs == null) return;
        // By opening position, so an outer pair is settled before those inside it and the inner
        // ones see its direction as their context.
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));
        var opposite = embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in pairs)
        {
            bool sameInside = false, oppositeInside = false;
            for (int k = open + 1; k < close; k++)
            {
                var s = AsStrong(t[k]);
                if (s == embedding) sameInside = true;
                else if (s == opposite) oppositeInside = true;
            }
            BidiClass? dir = null;
            // One strong character of the embedding direction inside is enough, whatever else the
            // pair holds.
            if (sameInside) dir = embedding;
            else if (oppositeInside)
            {
                var context = sos;
                for (int k = open - 1; k >= 0; k--)
                    if (AsStrong(t[k]) is BidiClass.L or BidiClass.R) { context = AsStrong(t[k]); break; }
                // With only the opposite direction inside, the nearest strong type before the pair
                // decides: in left-to-right embedding, Hebrew in brackets after Hebrew gives R,
                // after Latin L.
                dir = context == opposite ? opposite : embedding;
            }
            // A pair with nothing strong inside stays ON and is resolved with the other neutrals.
            if (dir is not { } d) continue;
            t[open] = t[close] = d;
            // Marks on a bracket follow it.
            for (int k = open + 1; k < m && original[seq[k]] == BidiClass.NSM; k++) t[k] = d;
            // The original type is checked because the rule for marks has already replaced NSM in
            // t.
            for (int k = close + 1; k < m && original[seq[k]] == BidiClass.NSM; k++) t[k] = d;
        }
    }

    // U+2329 and U+232A are the same brackets as U+3008 and U+3009.
    private static int Canonical(int cp) => cp == 0x2329 ? 0x3008 : cp == 0x232A ? 0x3009 : cp;

    /// <summary>
    /// Returns 0 for anything but an opening bracket. Expects the result of Canonical; in the two
    /// CJK ranges an even code opens and the next odd one closes.
    /// </summary>
    private static int ClosingOf(int cp) => cp switch
    {
        '(' => ')', '[' => ']', '{' => '}', 0x2045 => 0x2046, 0x207D => 0x207E, 0x208D => 0x208E,
        0x2308 => 0x2309, 0x230A => 0x230B, 0x2768 => 0x2769, 0x276A => 0x276B, 0x276C => 0x276D, 0x276E => 0x276F,
        0x2770 => 0x2771, 0x2772 => 0x2773, 0x2774 => 0x2775, 0x27E6 => 0x27E7, 0x27E8 => 0x27E9, 0x27EA => 0x27EB,
        0x2983 => 0x2984, 0x2985 => 0x2986, 0x2987 => 0x2988,
        >= 0x3008 and <= 0x3010 when (cp & 1) == 0 => cp + 1,
        >= 0x3014 and <= 0x301A when (cp & 1) == 0 => cp + 1,
        0xFE59 => 0xFE5A, 0xFE5B => 0xFE5C, 0xFE5D => 0xFE5E, 0xFF08 => 0xFF09, 0xFF3B => 0xFF3D, 0xFF5B => 0xFF5D,
        0xFF5F => 0xFF60, 0xFF62 => 0xFF63,
        _ => 0,
    };

    /// <summary>
    /// Must accept each value ClosingOf can return: a closing bracket missing here would never be
    /// looked up on the stack, and its pair would go unnoticed.
    /// </summary>
    private static bool IsClosing(int cp) => cp is ')' or ']' or '}' or 0x2046 or 0x207E or 0x208E or 0x2309 or 0x230B
        or 0x2769 or 0x276B or 0x276D or 0x276F or 0x2771 or 0x2773 or 0x2775 or 0x27E7 or 0x27E9 or 0x27EB or 0x2984 or 0x2986 or 0x2988
        or >= 0x3009 and <= 0x3011 and not (0x300A or 0x300C or 0x300E or 0x3010) or 0x3015 or 0x3017 or 0x3019 or 0x301B
        or 0xFE5A or 0xFE5C or 0xFE5E or 0xFF09 or 0xFF3D or 0xFF5D or 0xFF60 or 0xFF63;

    /// <summary>The mirrored glyph a character takes on a right-to-left level, or 0.</summary>
    public static int Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        0xAB => 0xBB, 0xBB => 0xAB, 0x2039 => 0x203A, 0x203A => 0x2039, 0x2045 => 0x2046, 0x2046 => 0x2045,
        0x207D => 0x207E, 0x207E => 0x207D, 0x208D => 0x208E, 0x208E => 0x208D, 0x2264 => 0x2265, 0x2265 => 0x2264,
        >= 0x3008 and <= 0x3011 => (cp & 1) == 0 ? cp + 1 : cp - 1,
        >= 0x3014 and <= 0x301B => (cp & 1) == 0 ? cp + 1 : cp - 1,
        0xFF08 => 0xFF09, 0xFF09 => 0xFF08, 0xFF1C => 0xFF1E, 0xFF1E => 0xFF1C, 0xFF3B => 0xFF3D, 0xFF3D => 0xFF3B,
        0xFF5B => 0xFF5D, 0xFF5D => 0xFF5B, 0xFF5F => 0xFF60, 0xFF60 => 0xFF5F, 0xFF62 => 0xFF63, 0xFF63 => 0xFF62,
        _ => 0,
    };
}
