using BenchmarkDotNet.Attributes;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

/// <summary>
/// Steady-state frames of a shipped level, the board settled: the renderer's gathering, batching
/// and sorting of draws (no GL), and one headless logic frame. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameAllocationBenchmarks
{
    private GameSession _session = null!;
    private DrawCollector _collector = null!;
    private string _dir = null!;
    private int _frame;

    [Params(4, 12)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-frame-" + Guid.NewGuid().ToString("N"));
        _session = GameSession.Start(new SessionOptions { DataDirectory = _dir, Seed = 7, SynthesizeAudio = false });
        _session.LoadLevel(Level);
        _collector = new DrawCollector(static _ => { });
        // Long enough for the intro animations to end and every static batch to settle.
        for (int i = 0; i < 600; i++)
        {
            _session.Step();
            CollectAndSort();
        }
    }

    [Benchmark]
    public int CollectAndSort()
    {
        var world = _session.World;
        world.Enter();
        _collector.Collect(world, world.MainCamera!.Node.Position, ++_frame);
        return _collector.DrawCount;
    }

    [Benchmark]
    public void HeadlessFrame() => _session.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
