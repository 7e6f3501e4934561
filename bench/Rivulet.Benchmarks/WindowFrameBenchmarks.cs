using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

/// <summary>
/// One whole window frame of level 5 (logic step, the renderer's passes, the UI painter, label
/// font and icons) in a real GL window, with no UI and with the top bar and the restart question
/// open: both should allocate nothing. Needs a display: run it under
/// `xvfb-run -a -s "-screen 0 1280x720x24"`.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WindowFrameBenchmarks
{
    private GameSession _session = null!;
    private SceneRenderer _renderer = null!;
    private string _dir = null!;

    [Params("none", "topbar+popup")]
    public string Ui { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "window frame benchmark");
        // Frames as fast as they come: the benchmark times them, not the display.
        Raylib.SetTargetFPS(0);
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-window-frame-" + Guid.NewGuid().ToString("N"));
        _session = GameSession.Start(new SessionOptions { DataDirectory = _dir, Seed = 5, SynthesizeAudio = false });
        _session.LoadLevel(5);
        _renderer = new SceneRenderer(log: _session.World.Log);
        _session.Scene.UI.GetComponent<UiCanvas>()!.Enabled = Ui != "none";
        if (Ui != "none") _session.Scene.UI.OnRestartLevel_Click();
        // Past the intro, the popup's opening, the static batches and every first upload.
        for (int i = 0; i < 300; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        var world = _session.World;
        world.Screen.Width = Raylib.GetRenderWidth();
        world.Screen.Height = Raylib.GetRenderHeight();
        _session.Step();
        Raylib.BeginDrawing();
        _renderer.Render(world);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _session.Dispose();
        Raylib.CloseWindow();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
