using BenchmarkDotNet.Attributes;
using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Benchmarks;

/// <summary>
/// The save is read from the file once and kept in memory; every change rewrites the whole file
/// (atomically, synced). Targets: reads in microseconds whatever the size, a save of a 10,000-level
/// document within 5 ms.
/// </summary>
[MemoryDiagnoser]
public class PlayerDataBenchmarks
{
    [Params(12, 10_000)]
    public int Levels;

    private string _dir = "";
    private World _world = null!;
    private string _saved = "";
    private int _star;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-" + Guid.NewGuid().ToString("N"));
        _world = NewWorld();
        for (int level = 1; level <= Levels; level++) PlayerData.SaveScore(level, level % 4);
        _saved = File.ReadAllText(PlayerData.filePath);
    }

    private World NewWorld() => new(new WorldOptions
    {
        DataDirectory = _dir,
        Resources = ResourceStore.FromAssembly(typeof(PlayerData).Assembly),
    });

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

    /// <summary>What the level select asks for each time it opens.</summary>
    [Benchmark]
    public int LevelSelectReads()
    {
        _world.Enter();
        return PlayerData.HighestLevel + PlayerData.GetLevelStarList().Count + PlayerData.Hint;
    }

    // Replays level 12, so the document keeps its size.
    [Benchmark]
    public string SaveScore()
    {
        _world.Enter();
        return PlayerData.SaveScore(12, 1 + (_star++ & 1));
    }

    /// <summary>The one read of the file at the start of a run: decrypt and parse everything.</summary>
    [Benchmark]
    public int FirstReadOfTheFile()
    {
        using var world = NewWorld();
        int n = PlayerData.HighestLevel;
        _world.Enter();
        return n;
    }

    // The engine's flushed replace of the same bytes: the floor under SaveScore on this disk.
    [Benchmark]
    public void FileReplaceOnly() => _world.Platform.FileWriter.WriteAllText(Path.Combine(_dir, "copy.json"), _saved);
}
