using Rivulet.Engine;
using Rivulet.Game.Levels;

namespace Rivulet.Game.Content;

public sealed class SessionOptions
{
    public string? DataDirectory { get; init; }
    public int? Seed { get; init; }
    /// <summary>A folder whose level texts replace the packed "Levels".</summary>
    public string? LevelsDirectory { get; init; }
    public IInputSource? Input { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public bool LogToConsole { get; init; }
    public bool SynthesizeAudio { get; init; } = true;
    /// <summary>
    /// Do not wait for the sound synthesis: the scene starts with silent stand-ins and takes the
    /// real clips in the first frame after they are ready (the window's start-up).
    /// </summary>
    public bool SoundsInBackground { get; init; }
    public IPlatformServices? Services { get; init; }
    public string ApiUrl { get; init; } = "";
    public string BundleUrl { get; init; } = "";
    public string StoreUrl { get; init; } = "";
    public string? PushUrl { get; init; }
    /// <summary>The drag controller, 0 to 3; null reads the setting "Controller".</summary>
    public int? Controller { get; init; }
    /// <summary>Open the level editor (authoring mode).</summary>
    public bool Editor { get; init; }
    /// <summary>A language name over the system's.</summary>
    public string? Language { get; init; }
    public bool ShowOpening { get; init; }
    /// <summary>See <see cref="SceneOptions.LanguageSettled"/>.</summary>
    public Action<World>? LanguageSettled { get; init; }
}
