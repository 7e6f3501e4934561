using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Content;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;

namespace Rivulet.Benchmarks;

/// <summary>
/// A drop against an undo on level 4: each goes out and back (drop there and drop back; undo and
/// redo), the glides run to their landing, frame by frame. An undo is a drop's glide plus a list pop.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MoveBenchmarks
{
    private GameSession _session = null!;
    private string _dir = null!;
    private SceneNode _root = null!;
    private Block _block = null!;
    private Vector3 _home, _away;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-moves-" + Guid.NewGuid().ToString("N"));
        _session = GameSession.Start(new SessionOptions { DataDirectory = _dir, Seed = 4, SynthesizeAudio = false });
        _session.LoadLevel(4);
        _session.Step();
        var loader = _session.Scene.Loader;
        _block = loader.blockParent!.GetComponentsInChildren<Block>().First(b => !b.IsStaticBlock && !b.IsAlwaysStaticBlock);
        _root = _block.Node;
        _home = _root.Position;
        var taken = loader.blockParent.GetComponentsInChildren<Block>().Select(b => (MathF.Round(b.Node.Position.X), MathF.Round(b.Node.Position.Z))).ToHashSet();
        var free = Enumerable.Range(0, 25).Select(loader.GetGroundPosition).First(p => !taken.Contains((p.X, p.Z)));
        _away = free + new Vector3(0, LevelLoader.RestHeight, 0);
        // Keep the level from being won by accident and the clock from running out.
        _session.Scene.GameManager.StopAllRoutines();
    }

    private void Land()
    {
        for (int i = 0; i < 120 && _block.isInControl; i++) _session.Step();
    }

    private void Drop(Vector3 to)
    {
        BlockMoves.Instance.Pick(_block);
        BlockMoves.Instance.Drop(_block, to);
        Land();
    }

    [Benchmark(Baseline = true)]
    public void DropThereAndBack()
    {
        Drop(_away);
        Drop(_home);
    }

    [Benchmark]
    public void DropThereThenUndo()
    {
        // The same way out, and back by an undo instead of a second drop.
        Drop(_away);
        MoveHistory.Instance.Undo();
        Land();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Steady frames of play on level 4 with and without the keyboard cursor showing and a block held by
/// the keys: what keyboard play, the pointer's light and the move counter add to a frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class KeyboardFrameBenchmarks
{
    private GameSession _session = null!;
    private string _dir = null!;

    [Params(false, true)]
    public bool CursorShown;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-keys-" + Guid.NewGuid().ToString("N"));
        _session = GameSession.Start(new SessionOptions { DataDirectory = _dir, Seed = 4, SynthesizeAudio = false });
        _session.LoadLevel(4);
        _session.Scene.GameManager.StopAllRoutines();
        for (int i = 0; i < 120; i++) _session.Step();
        if (CursorShown) KeyboardPlay.Instance.SetCursor(12);
        for (int i = 0; i < 30; i++) _session.Step();
    }

    [Benchmark]
    public void SixtyFrames()
    {
        for (int i = 0; i < 60; i++) _session.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Opening the day's puzzle: made from the date, proven, and its board dealt; dates vary per call.</summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class DailyPuzzleBenchmarks
{
    private GameSession _session = null!;
    private string _dir = null!;
    private DateOnly _day = new(2027, 1, 1);

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-daily-" + Guid.NewGuid().ToString("N"));
        _session = GameSession.Start(new SessionOptions { DataDirectory = _dir, Seed = 4, SynthesizeAudio = false });
    }

    [Benchmark]
    public void OpenTheDaysPuzzle()
    {
        _day = _day.AddDays(1);
        DailyPuzzle.Instance.Play(_day);
        _session.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _session.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
