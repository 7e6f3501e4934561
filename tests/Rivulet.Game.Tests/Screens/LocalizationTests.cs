/*
 * Checks text lookup by key and language, and the labels that follow it. The constructor fills a
 * resource store with tiny language tables and builds a world on it, and the tests then query the
 * static Localization while that world exists. Two tests start on the game's packed resources
 * instead, to find keys without an English text and labels left behind by a language change. xUnit
 * builds a new instance for each case, so each gets its own folder and world.
 */
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Screens;

public class LocalizationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
    private readonly World _world;

    public LocalizationTests()
    {
        var resources = new ResourceStore();
        resources.Add("Languages/English", """{ "txt.both": "Both", "txt.english": "Only English" }""");
        resources.Add("Languages/German", """{ "txt.both": "Beide" }""");
        // Malformed on purpose: choosing Greek must still succeed, with its lookups falling back
        // to English.
        resources.Add("Languages/Greek", "{ not json");
        _world = new World(new WorldOptions { DataDirectory = _dir, Resources = resources });
    }

    public void Dispose()
    {
        _world.Dispose();
        // DirectoryNotFoundException is an IOException, so a folder that was never created does
        // not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("German", "txt.both", "Beide")]
    [InlineData("German", "txt.english", "Only English")]
    [InlineData("German", "txt.nowhere", "txt.nowhere")]
    [InlineData("Japanese", "txt.both", "Both")]
    [InlineData("Greek", "txt.both", "Both")]
    public void Lookup_tries_the_language_then_english_then_gives_the_key(string language, string key, string expected)
    {
        Assert.True(Localization.SetLanguage(language));
        Assert.Equal(expected, Localization.Get(key));
    }

    [Fact]
    public void An_unknown_language_name_keeps_the_current_one()
    {
        Localization.SetLanguage("German");
        Assert.False(Localization.SetLanguage("Klingon"));
        Assert.Equal("German", Localization.CurrentLanguage);
    }

    [Fact]
    public void A_bound_label_takes_its_key_when_shown_and_again_when_the_language_changes()
    {
        var node = _world.CreateNode("label");
        // Switched off before the binding is added, so the key can be set first and the text must
        // not change until the node is shown.
        node.SetActive(false);
        var label = node.AddComponent<UiLabel>();
        label.Text = "English message";
        var binding = node.AddComponent<LocalizedText>();
        binding.key = "txt.both";
        Assert.Equal("English message", label.Text);
        node.SetActive(true);
        Assert.Equal("Both", label.Text);
        Localization.SetLanguage("German");
        Assert.Equal("Beide", label.Text);

        // An empty key leaves the label's text alone, even when the node is shown again.
        binding.key = "";
        label.Text = "unchanged";
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal("unchanged", label.Text);
    }

    [Fact]
    public void The_packed_english_texts_cover_every_key_the_game_names()
    {
        using var world = new World(new WorldOptions { DataDirectory = _dir + "-packed", Resources = GameSession.PackedResources() });
        // IsLiteral picks out the const strings, private ones included. A key put together at run
        // time is not seen here.
        var keys = typeof(Localization).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(v => v.StartsWith("txt.", StringComparison.Ordinal))
            .Distinct().ToList();
        // Assert.All passes on an empty list, so a search that finds nothing has to fail here.
        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.True(Localization.Has(k), $"English.json lacks {k}"));
    }

    /// <summary>
    /// A label that shows a key's English text but is not bound to the key stays English after the
    /// language changes: every such label in the built scene, shown or not, is a fault.
    /// </summary>
    [Fact]
    public void After_a_language_change_no_label_in_the_scene_keeps_an_english_text()
    {
        using var session = GameSession.Start(new SessionOptions { DataDirectory = _dir + "-scene", Seed = 2, SynthesizeAudio = false });
        session.Step();
        var english = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(GameSession.PackedResources().LoadText("Languages/English")!)!;
        Assert.True(Localization.SetLanguage("Japanese"));
        // A text that is the same in both languages, or one character long, cannot show that a
        // label is stale. Grouping keeps ToDictionary from throwing when two keys share an English
        // text; the first key is the one reported.
        var byText = english.Where(p => p.Value.Length > 1 && Localization.Get(p.Key) != p.Value)
            .GroupBy(p => p.Value).ToDictionary(g => g.Key, g => g.First().Key);
        var stale = session.World.Roots
            .SelectMany(r => r.GetComponentsInChildren<UiLabel>(includeInactive: true))
            .Where(l => l.GetComponent<LocalizedText>() == null && byText.ContainsKey(l.Text))
            .Select(l => $"{l.Node.Name} ({byText[l.Text]})").ToList();
        Assert.True(stale.Count == 0, "still English: " + string.Join(", ", stale));
    }
}
