using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.Services;

namespace Rivulet.Desktop.Cli;

/// <summary>Runs the game without a window: frames of 1/60 s of game time, as fast as the CPU allows.</summary>
public static class HeadlessRunner
{
    /// <summary>Frames run when neither a length nor a script says when to stop.</summary>
    public const int DefaultFrames = 600;

    public static int Run(CommandLine cl, TextWriter output)
    {
        var script = cl.ScriptFile != null ? new ScriptedInput(ScriptParser.Parse(Program.ReadScript(cl.ScriptFile))) : null;
        using var session = GameSession.Start(new SessionOptions
        {
            DataDirectory = cl.DataDirectory,
            Seed = cl.Seed,
            LevelsDirectory = cl.LevelsDirectory,
            Input = script,
            LogToConsole = true,
            ApiUrl = cl.ResolvedApiUrl,
            BundleUrl = cl.ResolvedBundleUrl,
            StoreUrl = cl.ResolvedStoreUrl,
            SynthesizeAudio = false,
        });
        Program.StartLevel(session, cl);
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
