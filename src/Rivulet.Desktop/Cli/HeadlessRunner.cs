using Rivulet.Desktop.Host;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.Services;

namespace Rivulet.Desktop.Cli;

/// <summary>Runs the game without a window: frames of 1/60 s of game time, as fast as the CPU allows.</summary>
public static class HeadlessRunner
{
    /// <summary>Frames run when neither a length nor a script says when to stop.</summary>
    public const int DefaultFrames = 600;

    /// <summary>Neither --data-dir nor RIVULET_DATA_DIR names a data folder for this headless run.</summary>
    internal static bool UsesScratchFolder(CommandLine cl) =>
        cl.Headless && cl.DataDirectory == null && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PlatformInfo.DataDirVariable));

    public static int Run(CommandLine cl, TextWriter output)
    {
        var script = cl.ScriptFile != null ? new ScriptedInput(ScriptParser.Parse(Program.ReadScript(cl.ScriptFile))) : null;
        // A headless run is a test or a script: without a data folder of its own it must not touch
        // the player's progress, so it plays in a fresh temporary one that is removed afterwards.
        string? scratch = null;
        var dataDir = cl.DataDirectory;
        if (UsesScratchFolder(cl)) dataDir = scratch = Directory.CreateTempSubdirectory("rivulet-headless-").FullName;
        try { return Play(cl, output, script, dataDir); }
        finally
        {
            if (scratch != null)
                try { Directory.Delete(scratch, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static int Play(CommandLine cl, TextWriter output, ScriptedInput? script, string? dataDir)
    {
        // Headless runs open no browser; the log says what would have opened.
        var services = new DesktopServices { Launch = false };
        using var session = Program.StartSession(cl, script, services, dataDir, headless: true);
        int frames = cl.Frames ?? (cl.Seconds is { } s ? (int)MathF.Ceiling(s / GameSession.HeadlessFrame - 1e-3f) : -1);
        int ran = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!session.World.QuitRequested)
        {
            if (frames >= 0 && ran >= frames) break;
            if (frames < 0 && (script == null ? ran >= DefaultFrames : script.IsFinished)) break;
            session.Step();
            ran++;
            // Real time lets network replies arrive within the run's game time.
            if (cl.Realtime)
            {
                var due = TimeSpan.FromSeconds(ran * (double)GameSession.HeadlessFrame) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
        }
        Program.WriteState(session, cl);
        output.WriteLine($"ran {ran} frames, {session.World.Time.TimeExact:0.###} s of game time");
        return 0;
    }
}
