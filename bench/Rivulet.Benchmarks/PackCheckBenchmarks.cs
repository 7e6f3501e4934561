/*
 * Times ModelProof.Check over the whole pack, with the level texts read in Setup so that loading
 * them stays out of the measurement.
 */
using BenchmarkDotNet.Attributes;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

/// <summary>What `check --model` does for the whole pack, one level after another.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PackCheckBenchmarks
{
    private (int, string)[] _texts = null!;

    [GlobalSetup]
    public void Setup()
    {
        var store = GameSession.PackedResources();
        var list = new List<(int, string)>();
        for (int n = 1; store.LoadText($"Levels/{n}") is { } text; n++) list.Add((n, text));
        _texts = list.ToArray();
    }

    [Benchmark]
    public int CheckModelOfThePack()
    {
        // Returning the count gives the benchmark a result that depends on every check.
        int proven = 0;
        foreach (var (n, text) in _texts) if (ModelProof.Check(n, text).Proven) proven++;
        return proven;
    }
}
