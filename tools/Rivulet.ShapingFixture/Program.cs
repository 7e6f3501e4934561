/*
 * Writes the expected Arabic glyph runs to a JSON fixture by shaping the game's own Arabic texts
 * with HarfBuzz and the desktop font. The repository root comes from the first argument, or from
 * FindRoot when there is none, and every path is built from it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using HarfBuzzSharp;

// Shapes each paragraph of the Arabic texts whole, right to left, and keeps the glyphs of Arabic
// letters and marks: cluster (UTF-16 index in the paragraph), glyph index, advance and offsets in ems.
var root = args.Length > 0 ? args[0] : FindRoot();
var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(root, "src/Rivulet.Game/Resources/Languages/Arabic.json")))!;
using var blob = Blob.FromFile(Path.Combine(root, "src/Rivulet.Desktop/Fonts/NotoSansArabic-Bold.ttf"));
using var face = new Face(blob, 0);
using var font = new Font(face);
// Scaling to the units per em makes positions come out in font units, so dividing by em gives ems:
// 500 units in a 1000-unit font is 0.5.
font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
float em = face.UnitsPerEm;

// Sorting by key in ordinal order keeps the fixture the same from run to run; repeated paragraphs
// are shaped once.
var paragraphs = texts.OrderBy(kv => kv.Key, StringComparer.Ordinal).SelectMany(kv => kv.Value.Split('\n')).Where(p => p.Any(IsArabic)).Distinct().ToList();
var sb = new StringBuilder("[\n");
for (int n = 0; n < paragraphs.Count; n++)
{
    var p = paragraphs[n];
    using var buffer = new HarfBuzzSharp.Buffer();
    // At this level marks keep their own cluster instead of joining their base letter's, so the
    // IsArabic test below sees the mark itself.
    buffer.ClusterLevel = ClusterLevel.MonotoneCharacters;
    buffer.AddUtf16(p);
    buffer.GuessSegmentProperties();
    // Must follow the guess, which sets the direction too and would overwrite it.
    buffer.Direction = Direction.RightToLeft;
    font.Shape(buffer);
    var infos = buffer.GetGlyphInfoSpan();
    var positions = buffer.GetGlyphPositionSpan();
    var glyphs = new List<string>();
    for (int i = 0; i < infos.Length; i++)
    {
        int cluster = (int)infos[i].Cluster;
        // The buffer was filled from UTF-16, so a cluster indexes the string directly.
        if (!IsArabic(p[cluster])) continue;
        var q = positions[i];
        glyphs.Add(string.Create(CultureInfo.InvariantCulture, $"[{cluster}, {infos[i].Codepoint}, {q.XAdvance / em:0.####}, {q.XOffset / em:0.####}, {q.YOffset / em:0.####}]"));
    }
    sb.Append("  { \"text\": ").Append(JsonSerializer.Serialize(p, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
      .Append(",\n    \"glyphs\": [").Append(string.Join(", ", glyphs)).Append("] }").Append(n + 1 < paragraphs.Count ? ",\n" : "\n");
}
sb.Append("]\n");
var output = Path.Combine(root, "tests/Rivulet.Desktop.Tests/Fixtures/arabic-shaping.json");
File.WriteAllText(output, sb.ToString());
Console.WriteLine($"{output}: {paragraphs.Count} paragraphs");

// The last two are the zero-width non-joiner and joiner, which affect how Arabic letters connect.
static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF' or '\u200C' or '\u200D';

static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Rivulet.slnx"))) return d.FullName;
    throw new InvalidOperationException("run from inside the repository");
}
