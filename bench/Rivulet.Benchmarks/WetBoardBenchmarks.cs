using BenchmarkDotNet.Attributes;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

/// <summary>
/// One frame of a fully wet board: two tanks, three trees, and a wet block on each of the other 22
/// tiles, built from the game's own templates through a level text. A trunk of junctions down the
/// west column feeds a straight row on every tile row, so no water runs back into its feeder.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WetBoardBenchmarks
{
    private GameSession _session = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-wet-" + Guid.NewGuid().ToString("N"));
        var levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        var trees = new[] { (4, -4), (4, 0), (4, 4) };
        var blocks = new List<string>();
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < 5; r++)
            {
                int x = -4 + 2 * c, z = 4 - 2 * r;
                if (trees.Contains((x, z))) continue;
                var (id, yaw) = x != -4 ? ("StraightBlock", 0) : z == 4 ? ("CornerBlock", 0) : ("JunctionBlock", 270);
                blocks.Add($$$"""{"Id": "{{{id}}}", "isStatic": true, "objectPosition": {"x": {{{x}}}, "y": 0.06, "z": {{{z}}}}, "objectRotation": {"x": 0, "y": {{{yaw}}}, "z": 0}}""");
            }
        string Tree((int X, int Z) t) => $$$"""{"Id": "RoundTree", "objectPosition": {"x": {{{t.X}}}, "y": 0, "z": {{{t.Z}}}}, "objectRotation": {"x": 0, "y": 0, "z": 0}}""";
        File.WriteAllText(Path.Combine(levels, "3.json"), $$$"""
            {"levelNumber": 3, "levelTime": 180,
             "startPoint": [{"Id": "WaterTank", "objectPosition": {"x": -4, "y": 0, "z": -6}, "objectRotation": {"x": 0, "y": 180, "z": 0}},
                            {"Id": "WaterTank", "objectPosition": {"x": 6, "y": 0, "z": -2}, "objectRotation": {"x": 0, "y": 90, "z": 0}}],
             "endPoint": [{{{string.Join(",", trees.Select(Tree))}}}],
             "blocks": [{{{string.Join(",", blocks)}}}]}
            """);
        _session = GameSession.Start(new SessionOptions { DataDirectory = Path.Combine(_dir, "data"), Seed = 1, LevelsDirectory = levels, SynthesizeAudio = false });
        _session.LoadLevel(3);
        // Long enough for the water to reach every block and the trees to finish growing.
        for (int i = 0; i < 10 * 60; i++) _session.Step();
        var wet = _session.Scene.Loader.blockParent!.GetComponentsInChildren<Rivulet.Game.Water.RayCaster>().Count(r => r.isOn);
        if (wet != 22 || !_session.Scene.Loader.LevelStatus) throw new InvalidOperationException($"the board is not fully wet: {wet} of 22 blocks");
        // Winning would stop the board's per-frame work; keep the level in play.
        _session.Scene.GameManager.IsGameWin = false;
        _session.Scene.GameManager.isWining = true;
    }

    [Benchmark]
    public void WetFrame() => _session.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
