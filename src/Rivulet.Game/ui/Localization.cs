using System.Text.Json;
using System.Text.Json.Serialization;
using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>
/// The localised texts: one flat JSON object of key to text per language, in
/// "Resources/Languages/&lt;Name&gt;.json". A lookup gives the current language's text, else the
/// English one, else the key itself. Adding a language is adding its file.
/// </summary>
public static class Localization
{
    public const string Fallback = "English";

    /// <summary>The language names the game knows, as the language choice gives them.</summary>
    public static readonly string[] LanguageNames =
    {
        "English", "Arabic", "German", "Greek", "Spanish", "French", "Indonesian", "Italian", "Hebrew",
        "Japanese", "Korean", "Dutch", "Portuguese", "Russian", "Swedish", "Turkish", "Ukrainian", "Chinese",
    };

    private sealed class State
    {
        public string Current = Fallback;
        public readonly Dictionary<string, Dictionary<string, string>?> Tables = new(StringComparer.Ordinal);
        public Action? LanguageChanged;
    }

    private static State Here => World.Current.State<State>();

    public static string CurrentLanguage => Here.Current;

    /// <summary>Languages whose screens read right to left (the layout is mirrored for them).</summary>
    public static bool IsRightToLeft(string language) => language is "Arabic" or "Hebrew";

    /// <summary>The language of <paramref name="world"/>, for the renderer, which runs outside the frame.</summary>
    public static string LanguageOf(World world) => world.State<State>().Current;

    /// <summary>Every text of one language (none when it has no file), for the fonts to prepare.</summary>
    public static IReadOnlyDictionary<string, string>? Texts(World world, string language)
    {
        var previous = World.CurrentOrNull;
        world.Enter();
        try { return Table(world.State<State>(), language); }
        finally { previous?.Enter(); }
    }

    /// <summary>Raised after the current language changed; visible bindings re-localise.</summary>
    public static event Action? LanguageChanged
    {
        add => Here.LanguageChanged += value;
        remove => Here.LanguageChanged -= value;
    }

    /// <summary>Sets the current language by name; an unknown name is logged and leaves it as it was.</summary>
    public static bool SetLanguage(string language)
    {
        var match = LanguageNames.FirstOrDefault(n => string.Equals(n, language, StringComparison.OrdinalIgnoreCase));
        if (match == null)
        {
            World.Current.Log.Warning($"unknown language '{language}'; keeping {Here.Current}");
            return false;
        }
        var s = Here;
        if (s.Current == match) return true;
        s.Current = match;
        // The one place the layout's direction is decided: every screen turns over with the language.
        World.Current.Ui.RightToLeft = IsRightToLeft(match);
        s.LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>The text of <paramref name="key"/> in the current language, else in English, else the key.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return key ?? "";
        var s = Here;
        if (Table(s, s.Current) is { } t && t.TryGetValue(key, out var text)) return text;
        if (Table(s, Fallback) is { } en && en.TryGetValue(key, out var english)) return english;
        return key;
    }

    /// <summary>Whether the current language or English has a text for the key.</summary>
    public static bool Has(string key) => Get(key) != key;

    private static Dictionary<string, string>? Table(State s, string language)
    {
        if (s.Tables.TryGetValue(language, out var table)) return table;
        table = null;
        var world = World.Current;
        var text = world.Resources.LoadText("Languages/" + language);
        if (text != null)
        {
            try
            {
                table = JsonSerializer.Deserialize(text, LanguageTableJson.Default.DictionaryStringString);
            }
            catch (JsonException e)
            {
                world.Log.Error($"language file {language}.json cannot be read: {e.Message}");
            }
        }
        s.Tables[language] = table;
        return table;
    }
}

/// <summary>The language files' reader, generated at build time: no reflection, so a trimmed or
/// natively compiled build reads them the same.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class LanguageTableJson : JsonSerializerContext;
