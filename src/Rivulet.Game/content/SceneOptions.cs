using Rivulet.Engine;

namespace Rivulet.Game.Content;

public sealed class SceneOptions
{
    /// <summary>Build the real sound clips (a third of a second of synthesis); tests may use short silent ones.</summary>
    public bool SynthesizeAudio { get; init; } = true;
    /// <summary>Start with silent clips and swap the real ones in when their synthesis is done.</summary>
    public bool SoundsInBackground { get; init; }
    public bool LevelAuthoring { get; init; }
    /// <summary>The web API's base address (also the push server's); empty: offline.</summary>
    public string ApiUrl { get; init; } = "";
    /// <summary>Where the level bundle is downloaded from; empty: no download.</summary>
    public string BundleUrl { get; init; } = "";
    /// <summary>The app's store page, opened by the update notice.</summary>
    public string StoreUrl { get; init; } = "";
    /// <summary>The push server; null: the web API's address.</summary>
    public string? PushUrl { get; init; }
    /// <summary>0: the main drag controller; 1, 2 or 3: <c>Movement1</c>, <c>Movement2</c> or <c>Movement3</c> instead.</summary>
    public int Controller { get; init; }
    /// <summary>A language name that wins over the system's (the command line's --language).</summary>
    public string? Language { get; init; }
    /// <summary>Open on the launch view, which fades into the home screen; off, the home screen shows at once.</summary>
    public bool ShowOpening { get; init; }
    /// <summary>Called on the building thread once the language is settled, before the rest of the
    /// scene is built: a window prepares its fonts meanwhile.</summary>
    public Action<World>? LanguageSettled { get; init; }
}
