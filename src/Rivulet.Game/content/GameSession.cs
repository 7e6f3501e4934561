using Rivulet.Engine;
using Rivulet.Game.Levels;

namespace Rivulet.Game.Content;

/// <summary>One running game: a world with the main scene. The window host and the headless runner both start here.</summary>
public sealed class GameSession : IDisposable
{
    public const float HeadlessFrame = 1f / 60f;

    /// <summary>Stored setting: which drag controller play uses, 0 (the main one) to 3.</summary>
    public const string ControllerSetting = "Controller";

    private GameSession(World world, GameScene scene)
    {
        World = world;
        Scene = scene;
    }

    public World World { get; }

    /// <summary>The frames run while opening the scene; summaries count frames after them.</summary>
    public int StartFrame { get; private init; }
    public GameScene Scene { get; }

    public static ResourceStore PackedResources() => ResourceStore.FromAssembly(typeof(GameSession).Assembly);

    public static GameSession Start(SessionOptions options)
    {
        StartTrace.Mark("session build");
        var resources = PackedResources();
        if (options.LevelsDirectory != null) resources.OverrideFolder("Levels", options.LevelsDirectory);
        var world = new World(new WorldOptions
        {
            DataDirectory = options.DataDirectory,
            Seed = options.Seed,
            Resources = resources,
            Input = options.Input,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            LogToConsole = options.LogToConsole,
            Services = options.Services,
        });
        StartTrace.Mark("world made");
        // Saves killed mid-write leave their temporary files behind; nothing else will ever read them.
        Progress.PlayerData.RemoveStaleTemporaries();
        AtomicFileWriter.RemoveStaleTemporaries(world.Settings.FilePath);
        AtomicFileWriter.RemoveStaleTemporaries(Path.Combine(world.Platform.DataDirectory, "device-id"));
        AtomicFileWriter.RemoveStaleTemporaries(Progress.BestMoves.FilePath);
        int controller = options.Controller ?? world.Settings.GetInt(ControllerSetting, 0);
        if (options.Language != null) Rivulet.Game.UI.Localization.SetLanguage(options.Language);
        StartTrace.Mark("scene build");
        var scene = MainScene.Build(world, new SceneOptions
        {
            SynthesizeAudio = options.SynthesizeAudio,
            SoundsInBackground = options.SoundsInBackground,
            ApiUrl = options.ApiUrl,
            BundleUrl = options.BundleUrl,
            StoreUrl = options.StoreUrl,
            PushUrl = options.PushUrl,
            Controller = controller is >= 0 and <= 3 ? controller : 0,
            LevelAuthoring = options.Editor,
            Language = options.Language,
            ShowOpening = options.ShowOpening,
            LanguageSettled = options.LanguageSettled,
        });
        // The first frame starts the managers and builds the ground, as opening the scene does.
        StartTrace.Mark("scene built");
        world.Step(0f);
        StartTrace.Mark("first world step done");
        // Reading the save now finds a damaged one before anything writes; the player is told.
        _ = Rivulet.Game.Progress.PlayerData.Hint;
        Rivulet.Game.UI.PopupManager.Instance.TellDamagedSave();
        return new GameSession(world, scene) { StartFrame = world.Time.FrameCount };
    }

    /// <summary>Makes this session's world the current one, so the game's statics resolve to this game.</summary>
    public void Enter() => World.Enter();

    public void LoadLevel(int level)
    {
        Enter();
        Scene.Loader.LoadLevel(level);
    }

    public void Step(float dt = HeadlessFrame) => World.Step(dt);

    public void Dispose()
    {
        Enter();
        World.Dispose();
    }
}
