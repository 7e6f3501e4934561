using Rivulet.Engine;

namespace Rivulet.Game.Progress;

/// <summary>Looks and motion a player can choose, kept in the stored settings under their own names.</summary>
public static class PlayOptions
{
    public const string ColorBlindKey = "ColorBlindPalette";
    public const string HighContrastKey = "HighContrast";
    public const string ReducedMotionKey = "ReducedMotion";

    public static bool ColorBlindPalette { get => Get(ColorBlindKey); set => Set(ColorBlindKey, value); }
    public static bool HighContrast { get => Get(HighContrastKey); set => Set(HighContrastKey, value); }
    public static bool ReducedMotion { get => Get(ReducedMotionKey); set => Set(ReducedMotionKey, value); }

    /// <summary>Bumped on every change, so the looks know to repaint.</summary>
    public static int Version => World.Current.State<Holder>().Version;

    private sealed class Holder { public int Version; }

    private static bool Get(string key) =>
        bool.TryParse(World.Current.Settings.GetString(key, "false"), out var on) && on;

    private static void Set(string key, bool value)
    {
        World.Current.Settings.SetString(key, value ? "True" : "False");
        World.Current.State<Holder>().Version++;
    }
}
