/*
 * Reads and writes small values straight through the settings store of the current world, caching
 * nothing, so each access needs a current world and sees the latest stored value. Flags pass
 * through GetFlag and SetFlag as text, while numbers and strings go to the store directly. The
 * keys come from nameof, so renaming a property changes its key and the value stored under the old
 * name is no longer read. DeleteData resets only the save document and leaves these values as they
 * are.
 */
using Rivulet.Engine;

namespace Rivulet.Game.Progress;

// Switches and counters kept in the world's settings, each under its property's name, and the
// device facts the server wants.
public static partial class PlayerData
{
    /// <summary>
    /// With nothing stored, or text such as "maybe" that does not parse, this reads true, so sound
    /// plays until it is turned off.
    /// </summary>
    public static bool IsSoundOn { get => GetFlag(nameof(IsSoundOn), true); set => SetFlag(nameof(IsSoundOn), value); }
    public static bool IsMusicOn { get => GetFlag(nameof(IsMusicOn), true); set => SetFlag(nameof(IsMusicOn), value); }
    /// <summary>
    /// Consent reads false until true has been stored; unreadable text also counts as no consent.
    /// </summary>
    public static bool UserConsent { get => GetFlag(nameof(UserConsent), false); set => SetFlag(nameof(UserConsent), value); }
    public static bool IsRated { get => GetFlag(nameof(IsRated), false); set => SetFlag(nameof(IsRated), value); }

    public static int CurrentLoadedLevel { get => Settings.GetInt(nameof(CurrentLoadedLevel), 0); set => Settings.SetInt(nameof(CurrentLoadedLevel), value); }
    /// <summary>
    /// Starts at 1, the lowest level number SaveScore accepts, whereas CurrentLoadedLevel starts at
    /// 0.
    /// </summary>
    public static int LastLoadedLevel { get => Settings.GetInt(nameof(LastLoadedLevel), 1); set => Settings.SetInt(nameof(LastLoadedLevel), value); }
    public static int QuoteIndex { get => Settings.GetInt(nameof(QuoteIndex), 0); set => Settings.SetInt(nameof(QuoteIndex), value); }
    public static int Hint_used { get => Settings.GetInt(nameof(Hint_used), 0); set => Settings.SetInt(nameof(Hint_used), value); }
    public static int Skip_level { get => Settings.GetInt(nameof(Skip_level), 0); set => Settings.SetInt(nameof(Skip_level), value); }
    public static int Continue_used { get => Settings.GetInt(nameof(Continue_used), 0); set => Settings.SetInt(nameof(Continue_used), value); }

    /// <summary>The renderer's quality choice, stored as "auto", "high" or "low".</summary>
    public static GraphicsQuality Quality { get => GraphicsQualityNames.Parse(Settings.GetString(nameof(Quality), "auto")); set => Settings.SetString(nameof(Quality), value.ToKey()); }

    public static string PreviousVersion { get => Settings.GetString(nameof(PreviousVersion), "0"); set => Settings.SetString(nameof(PreviousVersion), value); }
    public static string Firebase_token { get => Settings.GetString(nameof(Firebase_token), ""); set => Settings.SetString(nameof(Firebase_token), value); }

    public static string Device_id => World.Current.Platform.DeviceId;

    // The server only knows these two texts.
    public static string Device_type =>
        OperatingSystem.IsAndroid() || World.Current.Platform.PlatformName == "Android" ? "Android" : "Iphone";

    /// <summary>
    /// A null, empty or whitespace-only device name becomes "Unknown"; any other name is returned
    /// untrimmed.
    /// </summary>
    public static string Device_name
    {
        get
        {
            var name = World.Current.Platform.DeviceName;
            return string.IsNullOrWhiteSpace(name) ? "Unknown" : name;
        }
    }

    private static SettingsStore Settings => World.Current.Settings;

    // Stored as "True"/"False"; anything unreadable falls back to the default.
    private static bool GetFlag(string key, bool fallback) =>
        bool.TryParse(Settings.GetString(key, fallback ? "true" : "false"), out var on) ? on : fallback;

    /// <summary>
    /// The capitals differ from the lowercase fallback in GetFlag, but bool.TryParse ignores case,
    /// so both read back alike.
    /// </summary>
    private static void SetFlag(string key, bool value) => Settings.SetString(key, value ? "True" : "False");
}
