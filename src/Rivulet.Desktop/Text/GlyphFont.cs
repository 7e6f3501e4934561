/*
 * Rebuilds a font in memory around a new character map. WithGlyphCodepoints copies the tables
 * other than cmap, takes the glyph count from maxp, adds the map built by Cmap, and writes a fresh
 * header, directory and padded table data. Glyph data is copied unchanged, so a glyph index found
 * in the source font still names the same glyph in the result. The input array is only read.
 */
using System.Buffers.Binary;

namespace Rivulet.Desktop.Text;

/// <summary>
/// A copy of a font file whose character map sends one private codepoint to every glyph
/// (<see cref="Base"/> + glyph index), so that the rasteriser, which loads glyphs by character,
/// can bake the glyphs a shaper picks: ligatures, contextual forms and marks that no character
/// maps to.
/// </summary>
internal static class GlyphFont
{
    /// <summary>The private codepoint of glyph 0 (plane 15 is private use).</summary>
    public const int Base = 0xF0000;

    public static byte[] WithGlyphCodepoints(byte[] font)
    {
        int count = U16(font, 4);
        var tables = new List<(uint Tag, byte[] Data)>();
        int glyphs = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12));
            // Values of 2^31 or more turn negative in the int casts above, which the sign tests
            // catch.
            if (offset < 0 || length < 0 || offset + length > font.Length) throw new InvalidDataException("a table lies outside the font");
            if (tag == Tag("maxp")) glyphs = U16(font, offset + 4);
            // The old map is left out so that the directory ends up with the generated one alone.
            if (tag == Tag("cmap")) continue;
            tables.Add((tag, font.AsSpan(offset, length).ToArray()));
        }
        // Also reached when there is no maxp table; a zero count would make the group in Cmap end
        // before it starts.
        if (glyphs == 0) throw new InvalidDataException("the font has no glyphs");
        tables.Add((Tag("cmap"), Cmap(glyphs)));
        // The directory must be in ascending tag order because readers may search it by halving.
        tables.Sort((a, b) => a.Tag.CompareTo(b.Tag));

        int n = tables.Count;
        int headerSize = 12 + n * 16;
        int size = headerSize;
        // Rounds each table up to a multiple of 4, so 10 bytes take 12. The advance of at in the
        // write loop must use the same rounding.
        foreach (var t in tables) size += (t.Data.Length + 3) & ~3;
        var output = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(output, BinaryPrimitives.ReadUInt32BigEndian(font));
        // Finds the largest power of two not above n for the header's search fields: n = 10 gives
        // pow 8 and log 3, so 128, 3 and 32 are written.
        int pow = 1, log = 0;
        while (pow * 2 <= n) { pow *= 2; log++; }
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(4), (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(6), (ushort)(pow * 16));
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(8), (ushort)log);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(10), (ushort)(n * 16 - pow * 16));
        int at = headerSize;
        for (int i = 0; i < n; i++)
        {
            var (tag, data) = tables[i];
            int rec = 12 + i * 16;
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec), tag);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 4), Checksum(data));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 8), (uint)at);
            // The directory records the true length, without padding.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 12), (uint)data.Length);
            data.CopyTo(output, at);
            at += (data.Length + 3) & ~3;
        }
        return output;
    }

    // One Windows UCS-4 subtable (format 12) with a single group: Base + g is glyph g.
    private static byte[] Cmap(int glyphs)
    {
        var c = new byte[4 + 8 + 16 + 12];
        BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(0), 0);
        BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(6), 10);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8), 12);
        var sub = c.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub[4..], 16 + 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub[12..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(sub[16..], Base);
        // The end is inclusive: 300 glyphs cover 0xF0000 to 0xF012B.
        BinaryPrimitives.WriteUInt32BigEndian(sub[20..], (uint)(Base + glyphs - 1));
        BinaryPrimitives.WriteUInt32BigEndian(sub[24..], 0);
        return c;
    }

    private static uint Checksum(byte[] data)
    {
        uint sum = 0;
        for (int i = 0; i < data.Length; i += 4)
        {
            uint word = 0;
            // Bytes past the end count as zero, matching the padding in the output: 01 02 03 04 05
            // sums to 0x06020304.
            for (int k = 0; k < 4; k++) word = (word << 8) | (i + k < data.Length ? data[i + k] : 0u);
            sum += word;
        }
        return sum;
    }

    /// <summary>
    /// Packs four characters in file byte order, so "cmap" is 0x636D6170 and compares directly with
    /// a tag read big-endian.
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
}
