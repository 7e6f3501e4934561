using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Water;

namespace Rivulet.Game.Tests.Support;

/// <summary>A real game world with the main scene, in a fresh temporary data directory.</summary>
public sealed class TestGame : IDisposable
{
    private TestGame(GameSession session, string dir, ScriptedInput input)
    {
        Session = session;
        DataDirectory = dir;
        Input = input;
    }

    public GameSession Session { get; }
    public string DataDirectory { get; }
    public ScriptedInput Input { get; }
    public World World => Session.World;
    public GameScene Scene => Session.Scene;
    public LevelLoader Loader => Scene.Loader;
    public GameManager GM => Scene.GameManager;

    /// <param name="consented">Answer the first start's consent question (no), as every start after the first finds it.</param>
    public static TestGame Start(int seed = 7, string? levelsDirectory = null, string? dataDirectory = null, int? controller = null, bool editor = false, bool consented = true)
    {
        var dir = dataDirectory ?? Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
        var input = new ScriptedInput();
        var session = GameSession.Start(new SessionOptions
        {
            DataDirectory = dir,
            Seed = seed,
            Input = input,
            SynthesizeAudio = false,
            LevelsDirectory = levelsDirectory,
            Controller = controller,
            Editor = editor,
        });
        if (consented && session.World.Settings.GetInt(Rivulet.Game.UI.HomePanel.ConsentKey) == 0) session.Scene.Home?.OnDeclineUserConsent();
        return new TestGame(session, dir, input);
    }

    public void Load(int level)
    {
        Loader.LoadLevel(level);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Session.Step();
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s * 60f - 1e-3f));

    /// <summary>Runs until the condition holds or the time is up; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Session.Step();
        }
        return condition();
    }

    /// <summary>Runs the queued script steps to their end.</summary>
    public void PlayScript(int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !Input.IsFinished; i++) Session.Step();
        Step(2);
    }

    /// <summary>Clicks the named UI element through the input stage and runs until the click is done.</summary>
    public void Click(params string[] names)
    {
        foreach (var n in names) Input.Click(n);
        PlayScript();
    }

    public System.Text.Json.Nodes.JsonObject State() => Rivulet.Game.Content.StateReport.Build(Session);

    /// <summary>The popups showing, topmost last, as "name" entries of the state summary.</summary>
    public string[] Popups => State()["popups"]!.AsArray().Select(p => (string)p!["name"]!).ToArray();

    public string Screen => (string)State()["screen"]!;

    public Rivulet.Game.UI.VideoAdStandIn Ads => World.FindObjectOfType<Rivulet.Game.UI.VideoAdStandIn>()!;

    public List<Block> Blocks => Loader.blockParent!.GetComponentsInChildren<Block>().Where(b => !b.Node.IsDestroyPending).ToList();
    public List<TreeController> Trees => Loader.treeParent!.GetComponentsInChildren<TreeController>().Where(t => !t.Node.IsDestroyPending).ToList();
    public List<WaterSource> Tanks => Loader.waterTankParent!.GetComponentsInChildren<WaterSource>().Where(t => !t.Node.IsDestroyPending).ToList();

    /// <summary>Puts every movable block where the level says it belongs.</summary>
    public void PlaceSolved()
    {
        foreach (var b in Blocks.Where(b => !b.IsStaticBlock)) b.Node.Position = b.targetPosition;
    }

    public static string TileOf(Vector3 p) => (5 * (int)MathF.Round((p.X + 4) / 2) + (int)MathF.Round((4 - p.Z) / 2) + 1).ToString();

    public void Dispose()
    {
        Session.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
