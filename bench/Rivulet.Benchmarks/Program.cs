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
        if (args.Length > 0 && args[0] == "par-sweep")
        {
            Environment.Exit(ParSweep.Run(args));
            return;
        }
        if (args.Length > 0 && args[0] == "daily-sweep")
        {
            Environment.Exit(DailySweep.Run(args));
            return;
        }
        if (args.Length > 0 && args[0] == "par-check")
        {
            Environment.Exit(ParCheck.Check(args));
            return;
        }
        if (args.Length > 0 && args[0] == "par-sets")
        {
            Environment.Exit(ParCheck.Sets(args));
            return;
        }
        if (args.Length > 0 && args[0] == "edge-filter")
        {
            Environment.Exit(EdgeFilterFrames.Run(args));
            return;
        }
        if (args.Length > 0 && args[0] == "soak-loads")
        {
            Environment.Exit(LoadSoak.Run(args));
            return;
        }
#endif
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
