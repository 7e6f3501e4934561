using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>Picks the language of every text once, from the system's language (or the command line's).</summary>
public sealed class LanguageManager : Component
{
    /// <summary>Set by the command line's --language; wins over the system.</summary>
    public string? overrideLanguage;

    protected override void OnCreate() => setLanguage();

    public void setLanguage()
    {
        var name = !string.IsNullOrEmpty(overrideLanguage) ? overrideLanguage : Choose(SystemLanguage(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), World.Platform.SystemLanguage));
        setGlobalLanguage(name);
    }

    public void setGlobalLanguage(string language) => Localization.SetLanguage(language);

    /// <summary>The language name for a system language given by its English name.</summary>
    public static string Choose(string? systemLanguage)
    {
        if (string.IsNullOrWhiteSpace(systemLanguage)) return Localization.Fallback;
        var s = systemLanguage.Trim();
        // "Chinese", "Chinese Simplified", "Chinese Traditional", "Chinese (Traditional, Taiwan)".
        if (s.StartsWith("Chinese", StringComparison.OrdinalIgnoreCase)) return "Chinese";
        int paren = s.IndexOf(" (", StringComparison.Ordinal);
        if (paren > 0) s = s[..paren];
        foreach (var name in Localization.LanguageNames)
            if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return name;
        return Localization.Fallback;
    }

    /// <summary>
    /// The system language by English name. On Linux the locale variables decide (LC_ALL, then
    /// LC_MESSAGES, then LANG, the way programs read them); elsewhere the platform's culture.
    /// </summary>
    public static string SystemLanguage(Func<string, string?> env, bool linux, string platformCulture)
    {
        if (!linux) return platformCulture;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(variable);
            if (string.IsNullOrEmpty(value)) continue;
            return FromLocale(value);
        }
        return platformCulture;
    }

    /// <summary>"pt_BR.UTF-8" gives "Portuguese", "zh_TW" "Chinese Traditional"; an unknown code gives its code.</summary>
    public static string FromLocale(string locale)
    {
        var code = locale;
        int cut = code.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) code = code[..cut];
        var parts = code.Split('_', '-');
        var lang = parts[0].ToLowerInvariant();
        var region = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
        return lang switch
        {
            "en" => "English", "ar" => "Arabic", "de" => "German", "el" => "Greek", "es" => "Spanish",
            "fr" => "French", "id" or "in" => "Indonesian", "it" => "Italian", "he" or "iw" => "Hebrew",
            "ja" => "Japanese", "ko" => "Korean", "nl" => "Dutch", "pt" => "Portuguese", "ru" => "Russian",
            "sv" => "Swedish", "tr" => "Turkish", "uk" => "Ukrainian",
            "zh" => region is "TW" or "HK" or "MO" || code.Contains("Hant", StringComparison.OrdinalIgnoreCase) ? "Chinese Traditional" : "Chinese Simplified",
            "c" or "posix" => "English",
            _ => lang,
        };
    }
}
