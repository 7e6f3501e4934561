using BenchmarkDotNet.Attributes;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

/// <summary>The least-drags search from each packed level's first model scatter; one operation searches the whole pack.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LevelSearchBenchmarks
{
    private (DragSearch Search, Spot[] Start)[] _levels = null!;

    [GlobalSetup]
    public void Setup()
    {
        var store = GameSession.PackedResources();
        var list = new List<(DragSearch, Spot[])>();
        for (int n = 1; store.LoadText($"Levels/{n}") is { } text; n++)
        {
            var model = BoardModel.Parse(text);
            list.Add((new DragSearch(model), model.Scatter(1)));
        }
        _levels = list.ToArray();
    }

    [Benchmark]
    public int LeastDragsOverThePack()
    {
        int drags = 0;
        foreach (var (search, start) in _levels) drags += search.LeastDrags(start).Count;
        return drags;
    }
}
