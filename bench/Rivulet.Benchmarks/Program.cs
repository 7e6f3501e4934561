using BenchmarkDotNet.Running;

namespace Rivulet.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
#if !ENGINE_ONLY
        if (args.Length > 0 && args[0] == "window-ui")
        {
            WindowUiFrames.Run(args.Length > 1 ? int.Parse(args[1]) : 1200);
            return;
        }
        // Commands run as plain programs instead of BenchmarkDotNet jobs; each gives its exit code.
        var commands = new Dictionary<string, Func<string[], int>>
        {
            ["par-sweep"] = ParSweep.Run,
            ["daily-sweep"] = DailySweep.Run,
            ["par-check"] = ParCheck.Check,
            ["par-sets"] = ParCheck.Sets,
            ["edge-filter"] = EdgeFilterFrames.Run,
            ["soak-loads"] = LoadSoak.Run,
        };
        if (args.Length > 0 && commands.TryGetValue(args[0], out var command))
        {
            Environment.Exit(command(args));
            return;
        }
#endif
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
