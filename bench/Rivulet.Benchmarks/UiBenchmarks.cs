using BenchmarkDotNet.Attributes;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.UI;

namespace Rivulet.Benchmarks;

/// <summary>
/// One headless frame of level 5 with the UI off (both canvases disabled), with the top bar, and
/// with the top bar and the restart question open: the cost of laying out and hit-testing the UI.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UiBenchmarks
{
    private GameSession _session = null!;
    private string _dir = null!;

    [Params("none", "topbar", "topbar+popup")]
    public string Ui { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-ui-" + Guid.NewGuid().ToString("N"));
        _session = GameSession.Start(new SessionOptions { DataDirectory = _dir, Seed = 5, SynthesizeAudio = false });
        _session.LoadLevel(5);
        var canvas = _session.Scene.UI.GetComponent<UiCanvas>()!;
        canvas.Enabled = Ui != "none";
        if (Ui == "topbar+popup") _session.Scene.UI.OnRestartLevel_Click();
        // Past the popup's opening and every first-frame cost.
        for (int i = 0; i < 120; i++) _session.Step();
    }

    [Benchmark]
    public void Frame() => _session.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
