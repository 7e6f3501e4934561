using System.Diagnostics;

namespace Rivulet.Engine;

/// <summary>
/// A start-up timeline for finding where the launch goes: with RIVULET_TRACE_START=1 each mark prints
/// the time since the process started, its thread and the JIT's count and time so far to stderr.
/// </summary>
public static class StartTrace
{
    public const string Variable = "RIVULET_TRACE_START";
    public static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly DateTime s_start = Enabled ? Process.GetCurrentProcess().StartTime : default;

    public static void Mark(string what)
    {
        if (!Enabled) return;
        Console.Error.WriteLine($"[start] {(DateTime.Now - s_start).TotalMilliseconds,7:0.0} ms  thread {Environment.CurrentManagedThreadId,-2} "
            + $"jit {System.Runtime.JitInfo.GetCompiledMethodCount(false),5} methods {System.Runtime.JitInfo.GetCompilationTime(false).TotalMilliseconds,4:0} ms  {what}");
    }
}
