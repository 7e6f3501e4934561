using System.Text.Json;
using Rivulet.Desktop.Rendering;
using Rivulet.Desktop.Text;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.UI;

public class TextTests
{
    private static readonly Lazy<FontFile[]> Faces = new(() => LabelFont.ReadFaces(LabelFont.FontDirectory)
        ?? throw new InvalidOperationException($"fonts missing from {LabelFont.FontDirectory}"));

    private static Dictionary<string, string> Texts(string language)
    {
        var json = GameSession.PackedResources().LoadText("Languages/" + language);
        Assert.True(json != null, $"no language file for {language}");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(json!)!;
    }

    public static TheoryData<string> Languages() => new(Localization.LanguageNames);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_has_a_text_for_every_key_and_no_stray_ones(string language)
    {
        var english = Texts("English");
        var texts = Texts(language);
        Assert.Empty(english.Keys.Except(texts.Keys).Order());
        Assert.Empty(texts.Keys.Except(english.Keys).Order());
        // A text may be empty only where the language's word order leaves the slot empty.
        Assert.All(texts, kv => Assert.True(kv.Value.Length > 0 || kv.Key == "txt.hintsleft", $"{language} {kv.Key} is empty"));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_character_of_every_text_has_a_glyph_in_the_face_that_draws_it(string language)
    {
        var order = LabelFont.FaceOrder(language);
        var missing = new SortedSet<string>();
        foreach (var (key, text) in Texts(language))
            foreach (var line in LabelFont.ShapeLines(text, new List<Rgba>()))
            {
                int prev = -1;
                foreach (var c in line)
                {
                    int face = LabelFont.FaceFor(Faces.Value, order, c.Codepoint, prev);
                    if (face < 0 || !Faces.Value[face].Has(c.Codepoint)) missing.Add($"{key}: U+{c.Codepoint:X4}");
                    prev = face;
                }
            }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("Japanese", 0x6C34, "NotoSansCJKjp-Bold.otf")]   // 水 takes the Japanese form in Japanese
    [InlineData("Chinese", 0x6C34, "NotoSansCJKsc-Bold.otf")]    // and the simplified Chinese one in Chinese
    [InlineData("Korean", 0xB808, "NotoSansCJKkr-Bold.otf")]     // 레
    [InlineData("Russian", 0x0416, "Comfortaa-Bold.ttf")]        // Ж
    [InlineData("Arabic", 0xFEFB, "NotoSansArabic-Bold.ttf")]    // lam-alef
    [InlineData("Arabic", '7', "Comfortaa-Bold.ttf")]            // digits stay in the game's own face
    [InlineData("English", 0x2605, "NotoSansSymbols2-Regular.ttf")]
    public void Characters_go_to_the_face_of_their_script(string language, int cp, string file)
    {
        int face = LabelFont.FaceFor(Faces.Value, LabelFont.FaceOrder(language), cp, -1);
        Assert.True(face >= 0, $"no face for U+{cp:X4}");
        Assert.Equal(file, Path.GetFileName(Faces.Value[face].Path));
    }

    [Theory]
    // Joining: initial, medial and final forms (shown right to left); lam-alef becomes one ligature, final after a joining letter.
    [InlineData("\u0628\u0628\u0628", "\uFE90\uFE92\uFE91")]
    [InlineData("\u0644\u0627", "\uFEFB")]
    [InlineData("\u0628\u0644\u0627", "\uFEFC\uFE91")]
    // Right-joining letters break the word: alef then beh, both unjoined on the alef's left.
    [InlineData("\u0627\u0628", "\uFE8F\uFE8D")]
    // A mark is looked through for joining and stays after its letter.
    [InlineData("\u0628\u064B\u0628", "\uFE90\uFE91\u064B")]
    // Hebrew is reversed; a number inside it reads left to right.
    [InlineData("\u05D0\u05D1 12 \u05D2", "\u05D2 12 \u05D1\u05D0")]
    [InlineData("\u05D0 3.5", "3.5 \u05D0")]
    // Latin words in a right-to-left line keep their order, and the question mark ends on the left.
    [InlineData("\u05D0 OK\u05D1?", "?\u05D1OK \u05D0")]
    // A left-to-right line with a Hebrew word: a number after it joins the right-to-left run.
    [InlineData("Level \u05D0\u05D1 2", "Level 2 \u05D1\u05D0")]
    [InlineData("(\u05D0)", "(\u05D0)")]
    [InlineData("\u05D0\u05D1 1", "1 \u05D1\u05D0")]
    public void Lines_come_out_joined_and_in_drawing_order(string logical, string visual) =>
        Assert.Equal(Hex(visual), Hex(TextShaper.Visual(logical)));

    [Theory]
    // A wrapped line of a right-to-left sentence keeps the sentence's direction even when it
    // begins with a file name; a left-to-right sentence keeps its own.
    [InlineData("GameData.json \u05D0\u05D1", true, "\u05D1\u05D0 GameData.json")]
    [InlineData("GameData.json \u05D0\u05D1", false, "GameData.json \u05D1\u05D0")]
    [InlineData("\u05D0 OK", false, "\u05D0 OK")]
    public void A_line_takes_the_direction_of_its_paragraph(string logical, bool rightToLeft, string visual) =>
        Assert.Equal(Hex(visual), Hex(TextShaper.Visual(logical, rightToLeft)));

    [Theory]
    // Widths count one per character: spaces are dropped at a break, ideographs break anywhere
    // but never put closing punctuation at the start of a line, and one long word stays whole.
    [InlineData("ab cd ef", 5, new[] { "ab cd", "ef" })]
    [InlineData("ab cd ef", 50, new[] { "ab cd ef" })]
    [InlineData("あいう。えお", 3, new[] { "あい", "う。え", "お" })]
    [InlineData("保存データを読み込めませんでした。", 6, new[] { "保存データを", "読み込めませ", "んでした。" })]
    [InlineData("「あ」いう", 2, new[] { "「あ」", "いう" })]
    [InlineData("読めません GameData.json-1 として", 12, new[] { "読めません", "GameData.json-1", "として" })]
    [InlineData("abcdefghij", 4, new[] { "abcdefghij" })]
    public void Lines_break_at_spaces_and_between_ideographs(string text, float width, string[] lines)
    {
        var spans = LabelFont.WrapLine(text, 0, text.Length, width, s => s.Length);
        Assert.Equal(lines, spans.Select(p => text[p.Item1..p.Item2]));
    }

    [Fact]
    public void Rich_text_colours_become_slots_and_tags_are_not_drawn()
    {
        var palette = new List<Rgba>();
        var lines = LabelFont.ShapeLines("You have<color=#B2571D> 03 </color>hints\n\n Use", palette);
        Assert.Equal(3, lines.Count);
        Assert.Equal("You have 03 hints", string.Concat(lines[0].Select(c => (char)c.Codepoint)));
        Assert.Equal(Rgba.FromHex("#B2571D"), Assert.Single(palette));
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 0 }, lines[0].Skip(7).Take(6).Select(c => c.Color));
        // A broken tag is plain text, not a crash.
        Assert.Equal("<color=#zz>a", string.Concat(LabelFont.ShapeLines("<color=#zz>a", palette)[0].Select(c => (char)c.Codepoint)));
    }

    /// <summary>One reading of the tags: the window draws exactly the text a label holds once its tags are gone, in the same colours.</summary>
    [Theory]
    [InlineData("<Color=#ff0000>red</COLOR> plain")]
    [InlineData("<color=\"#00ff00cc\">a<color=#0000ff>b</color>c</color>d")]
    [InlineData("<color=#zz>not a tag</color> and <b>nor this</b>")]
    [InlineData("1 < 2 > 0 </color><color=#123>")]
    public void The_window_draws_the_text_and_colours_the_label_parsed(string text)
    {
        var runs = new List<UiLabel.ColorRun>();
        var plain = RichText.Parse(text, runs);
        var palette = new List<Rgba>();
        var drawn = LabelFont.ShapeLines(text, palette).Single();
        Assert.Equal(plain, string.Concat(drawn.Select(c => (char)c.Codepoint)));
        for (int i = 0; i < plain.Length; i++)
        {
            var run = runs.Single(r => i >= r.Start && i < r.Start + r.Length);
            Assert.Equal(run.Color, drawn[i].Color == 0 ? null : palette[drawn[i].Color - 1]);
        }
    }

    private static string Hex(string s) => string.Join(" ", s.EnumerateRunes().Select(r => r.Value.ToString("X4")));
}
