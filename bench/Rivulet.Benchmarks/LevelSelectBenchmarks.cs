using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.UI;

namespace Rivulet.Benchmarks;

/// <summary>
/// The level select open on a strip of 100 level buttons: one idle frame of the world, and one
/// drawing of the menu's UI in a 1280 x 720 window (run under Xvfb: xvfb-run -a dotnet ...).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LevelSelectBenchmarks
{
    private string _dir = "";
    private GameSession _session = null!;
    private LabelFont? _font;
    private UiPainter? _painter;

    /// <summary>Buttons on the strip: the cost should not grow with them.</summary>
    [Params(100, 1000)]
    public int Levels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-" + Guid.NewGuid().ToString("N"));
        var levels = Path.Combine(_dir, "levels");
        Directory.CreateDirectory(levels);
        var text = GameSession.PackedResources().LoadText("Levels/1")!;
        for (int i = 1; i <= Levels; i++) File.WriteAllText(Path.Combine(levels, $"{i}.json"), text.Replace("\"levelNumber\": 1", $"\"levelNumber\": {i}"));
        _session = GameSession.Start(new SessionOptions { DataDirectory = Path.Combine(_dir, "data"), LevelsDirectory = levels, SynthesizeAudio = false, Seed = 1 });
        var home = _session.Scene.Home!;
        home.OnAcceptUserConsent();
        var first = System.Diagnostics.Stopwatch.StartNew();
        home.OnBtnPlay_Click();
        _session.Step();
        Console.WriteLine($"// first opening of the level select with {Levels} levels (buttons built): {first.Elapsed.TotalMilliseconds:0.0} ms");
        for (int i = 0; i < 120; i++) _session.Step();
        if (_session.Scene.LevelSelect!.levelButtonList.Count != Levels) throw new InvalidOperationException($"the strip should hold {Levels} buttons");
    }

    [GlobalSetup(Targets = new[] { nameof(DrawLevelSelect), nameof(EmptyFrame) })]
    public void SetupWindow()
    {
        Setup();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bench");
        _font = LabelFont.Load(_session.World.Log);
        var world = _session.World;
        _font.SetLanguage(Localization.LanguageOf(world), Localization.Texts(world, "English")!.Values);
        _font.Prepare(720);
        _painter = new UiPainter(_font);
        for (int i = 0; i < 5; i++) DrawLevelSelect();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _font?.Dispose();
        if (_painter != null) Raylib.CloseWindow();
        _session.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void IdleFrame() => _session.Step();

    /// <summary>Back to the home screen and the level select opened again, with the frame that shows it.</summary>
    [Benchmark]
    public void Reopen()
    {
        _session.Scene.LevelSelect!.OnCloseButton_Click();
        _session.Step();
        _session.Scene.Home!.OnBtnPlay_Click();
        _session.Step();
    }

    /// <summary>The same frame without the UI: what clearing and showing a 1280 x 720 frame costs by itself.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
    }

    /// <summary>The UI of one frame, flushed and shown: the strip's buttons, numbers and stars.</summary>
    [Benchmark]
    public void DrawLevelSelect()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        _painter!.Draw(_session.World, 1280, 720);
        Raylib.EndDrawing();
    }
}
