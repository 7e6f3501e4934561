using System.Diagnostics;
using System.Runtime.InteropServices;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

/// <summary>
/// The least-drags search over every packed level from five scatters each, and over generated
/// levels: the slowest searches, the median, and a checksum of every answer (the same checksum
/// before and after a change to the search means the same pars).
///   par-sweep [generated count]
/// </summary>
public static class ParSweep
{
    public static int Run(string[] args)
    {
        int generated = args.Length > 1 ? int.Parse(args[1]) : 1000;
        Console.WriteLine($"host: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
        var store = GameSession.PackedResources();
        var cases = new List<(string Name, string Json)>();
        for (int n = 1; store.LoadText($"Levels/{n}") is { } text; n++) cases.Add(($"level {n}", text));
        var gen = new Generator(12345);
        for (int i = 0; i < generated; i++)
        {
            var made = gen.Generate(1000 + i, new GenerateOptions(1 + i % 5), attempts: 400);
            if (made is { } m) cases.Add(($"generated {i} (difficulty {1 + i % 5})", m.Json));
        }
        var times = new List<(double Ms, double CpuMs, string Name, int Seed, int Count, int Expanded)>();
        long checksum = 17, expandedSum = 17;
        foreach (var (name, json) in cases)
        {
            var model = BoardModel.Parse(json);
            if (model.Movable.Count == 0 || model.Movable.Count > DragSearch.MaxMovable) continue;
            foreach (int seed in ModelProof.FigureSeeds)
            {
                var start = model.Scatter(seed);
                double cpu = ThreadCpuMs();
                var clock = Stopwatch.StartNew();
                var plan = new DragSearch(model).LeastDrags(start);
                double ms = clock.Elapsed.TotalMilliseconds;
                times.Add((ms, ThreadCpuMs() - cpu, name, seed, plan.Count, plan.Expanded));
                checksum = checksum * 31 + plan.Count;
                expandedSum = expandedSum * 31 + plan.Expanded;
            }
        }
        if (Environment.GetEnvironmentVariable("PAR_SWEEP_OUT") is { Length: > 0 } outFile)
            File.WriteAllLines(outFile, times.Select(t => $"{t.Name} scatter {t.Seed}: {t.Count}"));
        var sorted = times.OrderByDescending(t => t.Ms).ToList();
        Console.WriteLine($"{cases.Count} boards ({cases.Count - 104} generated), {times.Count} searches; median {sorted[sorted.Count / 2].Ms:0.000} ms, total {times.Sum(t => t.Ms):0} ms; answers checksum {checksum}, expanded checksum {expandedSum}");
        foreach (var t in sorted.Take(10)) Console.WriteLine($"  {t.Ms,8:0.0} ms ({t.CpuMs,6:0.0} ms on the CPU)  {t.Name}, scatter {t.Seed}: {t.Count} drags, {t.Expanded} expanded");
        Console.WriteLine($"over 50 ms: {times.Count(t => t.Ms > 50)} (on the CPU: {times.Count(t => t.CpuMs > 50)})");
        return 0;
    }

    // On a busy host the wall clock counts the time other processes hold the core; the thread's
    // own CPU time is the steadier figure to compare two builds by.
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts);
        return ts.Sec * 1e3 + ts.Nsec / 1e6;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Sec; public long Nsec; }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec ts);
}
