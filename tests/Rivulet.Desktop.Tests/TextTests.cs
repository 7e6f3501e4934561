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

    // Buttons a player meets side by side, or one inside the other's popup, that do different things.
    private static readonly string[][] DistinctButtons =
    {
        new[] { "txt.settings", "txt.options" },
        new[] { "txt.restart", "txt.replay", "txt.retry", "txt.redo", "txt.undo" },
        new[] { "txt.continue", "txt.restart", "txt.exit", "txt.options" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Buttons_that_do_different_things_have_different_words(string language)
    {
        var texts = Texts(language);
        foreach (var group in DistinctButtons)
        {
            var same = group.GroupBy(k => texts[k].ToLowerInvariant()).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g));
            Assert.True(!same.Any(), $"{language}: {string.Join("; ", same)}");
        }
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
    [InlineData("Russian", 0x0442, "NotoSans-Bold.ttf")]         // т, which Comfortaa draws like m
    [InlineData("Ukrainian", 0x0457, "NotoSans-Bold.ttf")]       // ї
    [InlineData("Greek", 0x03BB, "NotoSans-Bold.ttf")]           // λ
    [InlineData("Russian", '5', "Comfortaa-Bold.ttf")]           // digits and Latin stay in the game's own face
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
    // Without HarfBuzz too: Persian and Urdu letters join, a joiner keeps a letter joined, a non-joiner parts two.
    [InlineData("\u067E\u067E\u067E", "\uFB57\uFB59\uFB58")]
    [InlineData("\u06A9\u0627", "\uFE8E\uFB90")]
    [InlineData("\u0628\u200D", "\uFE91")]
    [InlineData("\u0628\u200C\u0628", "\uFE8F\uFE8F")]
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

    // Arabic and Hebrew rows in the order the reference bidirectional algorithm gives them (the
    // visual string with its invisible controls removed; Arabic letters in their shaped forms).
    // א ב are Hebrew letters; ب is an Arabic one, drawn isolated as U+FE8F.
    [Theory]
    [InlineData("\u05D0 50%", "50% \u05D0")]                                   // a percent after a number stays after it
    [InlineData("\u05D0 $5.99", "$5.99 \u05D0")]                               // currency before, separator inside
    [InlineData("\u05D0 5.99\u20AA", "5.99\u20AA \u05D0")]                     // a shekel sign after
    [InlineData("\u05D0 1-10 \u05D1", "\u05D1 1-10 \u05D0")]                   // a range of European digits
    [InlineData("\u05D0 12:30", "12:30 \u05D0")]
    [InlineData("\u05D0 -5", "5- \u05D0")]                                     // a lone minus is neutral and goes right to left
    [InlineData("\u0628 1-10", "10-1 \uFE8F")]                                 // after Arabic letters digits are Arabic numbers: the range turns
    [InlineData("\u0628 \u0665\u0660\u066A", "\u066A\u0665\u0660 \uFE8F")]   // Arabic-Indic fifty percent
    [InlineData("\u0665 \u0628 \u0666", "\u0666 \uFE8F \u0665")]               // numbers at both ends
    [InlineData("3 \u05D0\u05D1 4", "4 \u05D1\u05D0 3")]
    [InlineData("\u05D0 (beta) \u05D1", "\u05D1 (beta) \u05D0")]               // brackets round a Latin word take the sentence's direction
    [InlineData("\u05D0 (3)", "(3) \u05D0")]
    [InlineData("beta (\u05D0) gamma", "beta (\u05D0) gamma")]                   // and round a Hebrew word in a Latin sentence
    [InlineData("\u05D0 Rivulet 2 \u05D1", "\u05D1 Rivulet 2 \u05D0")]         // a number after a Latin word reads with it
    [InlineData("\u05D0 v1.2", "v1.2 \u05D0")]
    [InlineData("\u05D0 C++", "++C \u05D0")]                                   // trailing neutrals go with the sentence...
    [InlineData("\u05D0 C++\u200E", "C++ \u05D0")]                             // ...unless a left-to-right mark holds them
    [InlineData("Score: \u05D0\u05D1 5", "Score: 5 \u05D1\u05D0")]             // a number after a Hebrew word joins it
    [InlineData("Score: \u2067\u05D0\u05D1\u2069 5", "Score: \u05D1\u05D0 5")] // unless the word is isolated
    [InlineData("\u202B\u05D0 OK\u202C", "OK \u05D0")]                           // an embedding in an unmarked line
    [InlineData("\u202EOK\u202C \u05D0", "\u05D0 KO")]                           // an override draws Latin right to left
    public void Bidi_rows_come_out_in_the_reference_order(string logical, string visual) =>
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
    // Widths count one per character: spaces are dropped at a break (a run of them too), one long
    // word stays whole, nothing breaks before a closing mark or an ellipsis.
    [InlineData("ab cd ef", 5, new[] { "ab cd", "ef" })]
    [InlineData("ab cd ef", 50, new[] { "ab cd ef" })]
    [InlineData("abcdefghij", 4, new[] { "abcdefghij" })]
    [InlineData("Moves 3  ·  Par 5", 8, new[] { "Moves 3", "·  Par 5" })]
    [InlineData("Êtes-vous sûr ?", 13, new[] { "Êtes-vous", "sûr ?" })]
    [InlineData("読み込み中…", 5, new[] { "読み込み", "中…" })]
    [InlineData("加载中…", 3, new[] { "加载", "中…" })]
    // Ideographs: a line ends after a particle or a clause's punctuation, and between any two
    // characters only when a phrase does not fit; closing marks and small kana never start a line.
    [InlineData("あいう。えお", 3, new[] { "あい", "う。", "えお" })]
    [InlineData("保存データを読み込めませんでした。", 11, new[] { "保存データを", "読み込めませんでした。" })]
    [InlineData("保存データを読み込めませんでした。", 10, new[] { "保存データを", "読み込めませんでし", "た。" })]
    [InlineData("「あ」いう", 2, new[] { "「あ」", "いう" })]
    [InlineData("ちょっと", 1, new[] { "ちょっ", "と" })]
    [InlineData("読めません GameData.json-1 として", 12, new[] { "読めません", "GameData.json-1", "として" })]
    [InlineData("通过一个关卡后，这里会显示你的步数与标准步数的对比。", 14, new[] { "通过一个关卡后，", "这里会显示你的步数与", "标准步数的对比。" })]
    public void Lines_break_where_a_typesetter_would(string text, float width, string[] lines)
    {
        var spans = LabelFont.WrapLine(text, 0, text.Length, width, s => s.Length);
        Assert.Equal(lines, spans.Select(p => text[p.Item1..p.Item2]));
    }

    // The wrapped texts of the store and the statistics in the scripts without spaces, at the width
    // of their boxes in ems (a full-width character is one em, anything else about half).
    [Theory]
    [InlineData("Japanese", "txt.freehintoffer", 500 / 30f, new[] { "動画を見て無料ヒントを", "2回分もらおう！" })]
    [InlineData("Chinese", "txt.freehintoffer", 500 / 30f, new[] { "观看视频，免费获得 2 个提示！" })]
    [InlineData("Japanese", "txt.noneyet", 16f, new[] { "レベルをクリアすると、ここで", "手数とパーを比べられます。" })]
    public void Texts_without_spaces_break_between_phrases_at_their_box_width(string language, string key, float ems, string[] lines)
    {
        var text = Texts(language)[key];
        var spans = LabelFont.WrapLine(text, 0, text.Length, ems, s => s.Sum(ch => ch >= 0x2E80 ? 1f : 0.55f));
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

/// <summary>
/// The game's Arabic layout against HarfBuzz's own shaping of every paragraph of the Arabic file
/// (Fixtures/arabic-shaping.json, written by tools/Rivulet.ShapingFixture): the same glyphs for each
/// character, advances and offsets within 0.02 em.
/// </summary>
public class ArabicShapingTests
{
    private sealed record Paragraph(string Text, float[][] Glyphs);

    [Fact]
    public void Every_Arabic_paragraph_is_shaped_as_HarfBuzz_shapes_it()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "arabic-shaping.json");
        var paragraphs = JsonSerializer.Deserialize<Paragraph[]>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
        using var font = LabelFont.Load(null);
        font.SetLanguage("Arabic", Array.Empty<string>());
        var faults = new List<string>();
        foreach (var p in paragraphs)
        {
            var game = font.ShapedArabic(p.Text);
            Assert.True(game.Count > 0, "the game shaped nothing: is HarfBuzz there?");
            foreach (var cluster in p.Glyphs.GroupBy(g => (int)g[0]))
            {
                var want = cluster.ToList();
                var got = game.Where(g => g.Source == cluster.Key).ToList();
                if (want.Count != got.Count || want.Zip(got).Any(w => (int)w.First[1] != w.Second.Glyph))
                {
                    faults.Add($"\"{p.Text}\" at {cluster.Key}: glyphs {string.Join(",", want.Select(w => (int)w[1]))}, the game's {string.Join(",", got.Select(g => g.Glyph))}");
                    continue;
                }
                foreach (var (w, g) in want.Zip(got))
                    if (MathF.Abs(w[2] - g.Advance) > 0.02f || MathF.Abs(w[3] - g.OffsetX) > 0.02f || MathF.Abs(w[4] - g.OffsetY) > 0.02f)
                        faults.Add($"\"{p.Text}\" at {cluster.Key}: glyph {g.Glyph} at ({w[2]}, {w[3]}, {w[4]}), the game's ({g.Advance:0.###}, {g.OffsetX:0.###}, {g.OffsetY:0.###})");
            }
        }
        Assert.True(paragraphs.Length >= 80, $"only {paragraphs.Length} paragraphs in the fixture");
        Assert.True(faults.Count == 0, $"{faults.Count} differences:\n" + string.Join("\n", faults.Take(30)));
    }
}

public class ArabicJoiningTests
{
    // Letters beyond the Arabic alphabet and the joiners take their joined forms from the font.
    [Theory]
    [InlineData("\u067E\u067E\u067E")]   // Persian peh: initial, medial, final
    [InlineData("\u06A9\u06A9\u06A9")]   // Persian keheh
    [InlineData("\u06C1\u06C1\u06C1")]   // Urdu heh goal
    [InlineData("\u0628\u0628\u0628")]
    public void A_word_of_one_letter_thrice_draws_three_different_forms(string word)
    {
        using var font = LabelFont.Load(null);
        var glyphs = font.ShapedArabic(word).Select(g => g.Glyph).ToList();
        Assert.Equal(3, glyphs.Count);
        Assert.Equal(3, glyphs.Distinct().Count());
    }

    [Fact]
    public void A_joiner_gives_a_lone_letter_its_joining_form_and_a_non_joiner_breaks_a_word()
    {
        using var font = LabelFont.Load(null);
        int Alone(string s) => font.ShapedArabic(s).First(g => g.Source == 0).Glyph;
        Assert.NotEqual(Alone("\u0628"), Alone("\u0628\u200D"));
        Assert.Equal(Alone("\u0628"), Alone("\u0628\u200C\u0628"));
        // On and to: lam with alef maksura is one ligature in this face.
        Assert.True(font.ShapedArabic("\u0639\u0644\u0649").Count < 3);
    }
}
