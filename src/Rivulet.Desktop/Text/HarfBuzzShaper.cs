using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Rivulet.Desktop.Text;

/// <summary>One glyph a shaper chose: its index in the font, the character it came from (an index
/// into the shaped run), and its advance and offsets in ems of that font, y up.</summary>
internal readonly record struct ShapedGlyph(int Glyph, int Cluster, float Advance, float OffsetX, float OffsetY);

/// <summary>
/// Shapes runs of one font with HarfBuzz: the font's own contextual forms, ligatures, mark and
/// mark-on-mark anchors, composition and kerning. Glyphs come out left to right as drawn.
/// </summary>
internal sealed class HarfBuzzShaper : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbFont _font;
    private readonly HbBuffer _buffer = new();

    private HarfBuzzShaper(Blob blob, Face face, HbFont font)
    {
        _blob = blob;
        _face = face;
        _font = font;
        UnitsPerEm = face.UnitsPerEm;
    }

    public int UnitsPerEm { get; }

    /// <summary>Opens the font; null (and the reason) when HarfBuzz or the file cannot be loaded.</summary>
    public static HarfBuzzShaper? TryOpen(string path, out string? problem)
    {
        problem = null;
        try
        {
            var blob = Blob.FromFile(path);
            var face = new Face(blob, 0);
            var font = new HbFont(face);
            font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
            return new HarfBuzzShaper(blob, face, font);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException or IOException)
        {
            problem = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Shapes <paramref name="length"/> codepoints of <paramref name="text"/> from <paramref name="start"/>
    /// (what lies around them is context for joining) into <paramref name="output"/>, left to right.
    /// </summary>
    public void Shape(ReadOnlySpan<int> text, int start, int length, bool rightToLeft, List<ShapedGlyph> output)
    {
        output.Clear();
        if (length <= 0) return;
        _buffer.ClearContents();
        _buffer.ClusterLevel = ClusterLevel.MonotoneCharacters;
        _buffer.AddUtf32(text, start, length);
        _buffer.GuessSegmentProperties();
        _buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        _font.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        float em = UnitsPerEm;
        for (int i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            output.Add(new ShapedGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster - start, p.XAdvance / em, p.XOffset / em, p.YOffset / em));
        }
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
