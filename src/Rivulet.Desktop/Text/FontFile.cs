/*
 * Parses big-endian font bytes directly. Read loads the whole file, finds the head, hhea and cmap
 * tables through the table directory, and hands the cmap position to ReadCmap, which returns the
 * codepoints that lead to a non-zero glyph. The constructor is private, so instances come from
 * Read and their values stay fixed afterwards. A missing table throws InvalidDataException,
 * whereas a cmap with no usable subtable just gives an empty character set.
 */
using System.Buffers.Binary;

namespace Rivulet.Desktop.Text;

/// <summary>
/// What the text code needs to know of a TrueType/OpenType file before raylib loads it: which
/// characters it maps (format 4 and 12 cmaps) and its vertical metrics, so faces of different
/// scripts share one letter size and baseline.
/// </summary>
internal sealed class FontFile
{
    private readonly HashSet<int> _chars;

    private FontFile(string path, HashSet<int> chars, int unitsPerEm, int ascender, int descender)
    {
        Path = path;
        _chars = chars;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
    }

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Below the baseline, negative.</summary>
    public int Descender { get; }
    public IReadOnlyCollection<int> Characters => _chars;

    public bool Has(int codepoint) => _chars.Contains(codepoint);

    /// <summary>Em size in pixels of one pixel of raylib's font size (raylib scales ascender to descender into it).</summary>
    public float EmPerPixel => UnitsPerEm / (float)(Ascender - Descender);

    public static FontFile Read(string path)
    {
        var data = File.ReadAllBytes(path);
        // Scans the 16-byte directory records that follow the 12-byte header; the offset at record
        // + 8 counts from the start of the file.
        uint Table(string tag)
        {
            int count = U16(data, 4);
            for (int i = 0; i < count; i++)
            {
                int rec = 12 + i * 16;
                if (data[rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3])
                    return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            }
            throw new InvalidDataException($"{path}: no '{tag}' table");
        }
        int head = (int)Table("head"), hhea = (int)Table("hhea"), cmap = (int)Table("cmap");
        int upem = U16(data, head + 18);
        // U16 yields 0 to 65535, so the cast to short restores the sign: 0xFF38 reads as 65336 and
        // becomes -200.
        int asc = (short)U16(data, hhea + 4), desc = (short)U16(data, hhea + 6);
        return new FontFile(path, ReadCmap(data, cmap), upem, asc, desc);
    }

    private static HashSet<int> ReadCmap(byte[] d, int cmap)
    {
        int best = -1, bestFormat = 0;
        int n = U16(d, cmap + 2);
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            // Format 12 wins over format 4 in either order, since it can also map characters above
            // 0xFFFF; between equal formats the first one stays.
            if (format > bestFormat) { best = sub; bestFormat = format; }
        }
        var chars = new HashSet<int>();
        if (best < 0) return chars;
        if (bestFormat == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(best + 12));
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + g * 12;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at)), end = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 4));
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 8));
                // Glyph 0 means "no glyph", so a group that starts at glyph 0 loses its first
                // character.
                for (uint c = start; c <= end; c++) if (glyph + (c - start) != 0) chars.Add((int)c);
            }
            return chars;
        }
        int segX2 = U16(d, best + 6);
        // segX2 is the byte length of each parallel array, and the extra 2 skips a padding word
        // after the end codes. With best = 100 and segX2 = 8 the arrays start at 114, 124, 132 and
        // 140.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = (short)U16(d, deltas + s * 2), ro = U16(d, offsets + s * 2);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                // The mask keeps the sum modulo 65536: character 65 with delta -29 gives glyph 36.
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A non-zero ro counts from its own slot in the offsets array, not from the
                    // table start. With offsets = 140, s = 1, ro = 6 and c = start + 2, the glyph
                    // is read at 152.
                    int at = offsets + s * 2 + ro + (c - start) * 2;
                    glyph = U16(d, at);
                    // Zero must be tested before delta is added, or a missing character would turn
                    // into a real glyph.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) chars.Add(c);
            }
        }
        return chars;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
}
