using System.Diagnostics;
using System.Runtime;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

/// <summary>
/// Loads one shipped level over and over in one session and prints, every 500 loads, how many
/// methods the JIT compiled meanwhile, the managed heap after a full collection and the resident
/// memory: code made per load or state kept per load shows as a count or a size that keeps growing.
///   dotnet run -c Release --project bench/Rivulet.Benchmarks -- soak-loads [loads] [level]
/// </summary>
public static class LoadSoak
{
    public static int Run(string[] args)
    {
        int loads = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 10_000;
        int level = args.Length > 2 && int.TryParse(args[2], out var l) ? l : 4;
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-soak-" + Guid.NewGuid().ToString("N"));
        using var session = GameSession.Start(new SessionOptions { DataDirectory = dir, Seed = 1, SynthesizeAudio = false });
        var clock = new Stopwatch();
        long jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
        for (int i = 1; i <= loads; i++)
        {
            clock.Start();
            // Alternate two levels so every load replaces a different board and changes the saved level.
            session.LoadLevel(i % 2 == 0 ? level : level + 1);
            session.World.Step(0f);
            clock.Stop();
            if (i % 500 != 0) continue;
            long jit = System.Runtime.JitInfo.GetCompiledMethodCount();
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            using var me = Process.GetCurrentProcess();
            Console.WriteLine($"loads {i}: {clock.Elapsed.TotalMilliseconds / 500:0.000} ms a load and frame, {jit - jitBefore} methods compiled, managed heap {GC.GetTotalMemory(false) / 1024} KB, resident {me.WorkingSet64 / (1024 * 1024)} MB");
            jitBefore = jit;
            clock.Reset();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
