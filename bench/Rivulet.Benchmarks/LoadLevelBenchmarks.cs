/*
 * Times a level load and the following world step on a board built here, so the figure does not
 * move when the packed levels change. Setup writes the level as JSON into a temporary folder,
 * points the session's LevelsDirectory at it, and loads it once, so each measured load has an old
 * board to replace.
 */
using BenchmarkDotNet.Attributes;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

/// <summary>Loading a level with 12 blocks, ground rebuild included, and the frame that clears the old board.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LoadLevelBenchmarks
{
    private GameSession _session = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-load-" + Guid.NewGuid().ToString("N"));
        var levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        var blocks = new List<string>();
        string[] ids = { "StraightBlock", "CornerBlock", "CrossBlock", "JunctionBlock", "HalfBlock", "HoleBlock" };
        for (int i = 0; i < 12; i++)
        {
            // Five columns, filled row by row. Index 7 gives column 2, row 1: a movable
            // CornerBlock at x 0, z 2, turned 270 degrees.
            int c = i % 5, r = i / 5;
            blocks.Add($$$"""{"Id": "{{{ids[i % 6]}}}", "isStatic": {{{(i < 6 ? "true" : "false")}}}, "objectPosition": {"x": {{{-4 + 2 * c}}}, "y": 0.06, "z": {{{4 - 2 * r}}}}, "objectRotation": {"x": 0, "y": {{{90 * (i % 4)}}}, "z": 0}}""");
        }
        // The file name, levelNumber and the LoadLevel argument are all 3; change them together.
        // With three dollar signs only triple braces interpolate, so single JSON braces stay
        // literal.
        File.WriteAllText(Path.Combine(levels, "3.json"), $$$"""
            {"levelNumber": 3, "levelTime": 90,
             "startPoint": [{"Id": "WaterTank", "objectPosition": {"x": -6, "y": 0, "z": 4}, "objectRotation": {"x": 0, "y": -90, "z": 0}}],
             "endPoint": [{"Id": "RoundTree", "objectPosition": {"x": 4, "y": 0, "z": -4}, "objectRotation": {"x": 0, "y": 0, "z": 0}}],
             "blocks": [{{{string.Join(",", blocks)}}}]}
            """);
        _session = GameSession.Start(new SessionOptions { DataDirectory = Path.Combine(_dir, "data"), Seed = 1, LevelsDirectory = levels, SynthesizeAudio = false });
        _session.LoadLevel(3);
        _session.Step();
    }

    [Benchmark]
    public void LoadLevelAndClearOld()
    {
        _session.LoadLevel(3);
        _session.World.Step(0f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
