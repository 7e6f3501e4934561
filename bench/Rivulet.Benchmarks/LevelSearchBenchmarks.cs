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

/// <summary>
/// The pack's slowest par searches (level/scatter): as a level load pays them, the board read and its least
/// winning sets worked out first (<see cref="FromTheText"/>), and the search alone on a board already read.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SlowestParBenchmarks
{
    [Params("64/1", "73/2", "93/5", "100/4", "104/2")]
    public string Case { get; set; } = "";

    private string _text = "";
    private DragSearch _search = null!;
    private Spot[] _start = null!;

    [GlobalSetup]
    public void Setup()
    {
        var parts = Case.Split('/');
        _text = GameSession.PackedResources().LoadText($"Levels/{parts[0]}")!;
        var model = BoardModel.Parse(_text);
        _search = new DragSearch(model);
        _start = model.Scatter(int.Parse(parts[1]));
    }

    [Benchmark]
    public int FromTheText()
    {
        var model = BoardModel.Parse(_text);
        return new DragSearch(model).LeastDrags(_start).Count;
    }

    [Benchmark]
    public int SearchOnly() => _search.LeastDrags(_start).Count;
}
