using BenchmarkDotNet.Attributes;
using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Benchmarks;

/// <summary>
/// The save file is read or rewritten on every progress call, so one call must stay cheap:
/// about 100 µs for a read and 300 µs for a save on a dozen levels.
/// </summary>
[MemoryDiagnoser]
public class PlayerDataBenchmarks
{
    private string _dir = "";
    private World _world = null!;
    private string _saved = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(new WorldOptions
        {
            DataDirectory = _dir,
            Resources = ResourceStore.FromAssembly(typeof(PlayerData).Assembly),
        });
        for (int level = 1; level <= 12; level++) PlayerData.SaveScore(level, level % 4);
        _saved = File.ReadAllText(PlayerData.filePath);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public string ReadAllData()
    {
        _world.Enter();
        return PlayerData.ReadAllData();
    }

    // Replays the last level, so the document keeps its 12 entries.
    [Benchmark]
    public string SaveScore()
    {
        _world.Enter();
        return PlayerData.SaveScore(12, 2);
    }

    // The engine's flushed replace of the same bytes: the floor under SaveScore on this disk.
    [Benchmark]
    public void FileReplaceOnly() => _world.Platform.FileWriter.WriteAllText(Path.Combine(_dir, "copy.json"), _saved);
}
