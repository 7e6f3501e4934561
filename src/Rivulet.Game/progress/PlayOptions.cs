using Rivulet.Engine;

namespace Rivulet.Game.Progress;

/// <summary>Looks and motion a player can choose, kept in the stored settings under their own names.</summary>
public static class PlayOptions
{
    public const string ColorBlindKey = "ColorBlindPalette";
    public const string HighContrastKey = "HighContrast";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string SnapTurnsKey = "SnapTurns";

    public static bool ColorBlindPalette { get => Get(ColorBlindKey); set => Set(ColorBlindKey, value); }
    public static bool HighContrast { get => Get(HighContrastKey); set => Set(HighContrastKey, value); }
    public static bool ReducedMotion { get => Get(ReducedMotionKey); set => Set(ReducedMotionKey, value); }
    /// <summary>
    /// The board eases to the nearest square view when a turning drag ends. On unless turned off: rows and
    /// columns then read straight, and the arrow keys move the cursor the way the screen shows.
    /// </summary>
    public static bool SnapTurns { get => Get(SnapTurnsKey, true); set => Set(SnapTurnsKey, value); }

    /// <summary>Bumped on every change, so the looks know to repaint.</summary>
    public static int Version => World.Current.State<Holder>().Version;

    private sealed class Holder { public int Version; }

    private static bool Get(string key, bool fallback = false) =>
        bool.TryParse(World.Current.Settings.GetString(key, fallback ? "true" : "false"), out var on) ? on : fallback;

    private static void Set(string key, bool value)
    {
        World.Current.Settings.SetString(key, value ? "True" : "False");
        World.Current.State<Holder>().Version++;
    }
}
