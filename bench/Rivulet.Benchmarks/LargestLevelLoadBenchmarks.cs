/*
 * Times replacing the board of the packed level with the most objects, together with the
 * zero-length world step after it. Setup picks that level by scanning the numbered texts, then
 * loads it once so the first measured load already has an old board to clear.
 */
using BenchmarkDotNet.Attributes;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

/// <summary>LoadLevel of the packed level with the most objects, and the frame that clears the old board.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LargestLevelLoadBenchmarks
{
    private GameSession _session = null!;
    private string _dir = null!;
    private int _level;

    [GlobalSetup]
    public void Setup()
    {
        var store = GameSession.PackedResources();
        int most = -1;
        for (int n = 1; store.LoadText($"Levels/{n}") is { } text; n++)
        {
            // Splitting gives one piece more than there are matches: four pieces mean three
            // objects.
            int objects = text.Split("\"Id\"").Length - 1;
            if (objects > most) (most, _level) = (objects, n);
        }
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-largest-" + Guid.NewGuid().ToString("N"));
        _session = GameSession.Start(new SessionOptions { DataDirectory = _dir, Seed = 1, SynthesizeAudio = false });
        _session.LoadLevel(_level);
        _session.Step();
    }

    [Benchmark]
    public void LoadLargestLevelAndClearOld()
    {
        _session.LoadLevel(_level);
        _session.World.Step(0f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
