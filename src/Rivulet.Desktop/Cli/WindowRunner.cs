using Rivulet.Desktop.Host;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.UI;

namespace Rivulet.Desktop.Cli;

/// <summary>Runs the game in a native window.</summary>
public static class WindowRunner
{
    public static int Run(CommandLine cl)
    {
        var script = cl.ScriptFile != null ? new ScriptedInput(ScriptParser.Parse(Program.ReadScript(cl.ScriptFile))) : null;
        // Without a length, a scripted run ends with its script; quitting from inside the frame
        // lets that frame still be drawn and captured.
        if (script != null && cl.Frames == null && cl.Seconds == null) script.Add(ScriptStep.Do(w => w.QuitRequested = true));
        GameSession? session = null;
        var options = new WindowHostOptions
        {
            Frames = cl.Frames ?? 0,
            Seconds = cl.Seconds ?? 0,
            Width = cl.WindowSize?.Width ?? 1280,
            Height = cl.WindowSize?.Height ?? 720,
            FitToMonitor = cl.WindowSize == null,
            ScreenshotPath = cl.ScreenshotFile != null ? Path.GetFullPath(cl.ScreenshotFile) : null,
            Input = script,
            // Scripted runs step whole 1/60 s frames, so a script plays the same on any machine.
            FixedDeltaTime = script != null ? GameSession.HeadlessFrame : null,
        };
        var services = new DesktopServices();
        // Build the session (level included) on a worker while the window and its GL context come
        // up on this thread; the scene needs no GL. The sounds are synthesised on another worker
        // and swapped in when ready, so neither waits for them.
        // As soon as the language is settled the worker hands over what the fonts need, so they are
        // baked while the rest of the scene is built.
        var settled = new TaskCompletionSource<EarlyStart>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The meshes are built side by side meanwhile; the scene build takes each as it is ready.
        _ = Task.Run(GameTemplates.PrebuildMeshes);
        var building = Task.Run(() =>
        {
            session = Program.StartSession(cl, script, services, cl.DataDirectory, headless: false, languageSettled: w =>
            {
                var language = Localization.LanguageOf(w);
                settled.TrySetResult(new EarlyStart(w.Log, language, SceneRenderer.TextsOf(w, language).ToArray()));
            });
            return session.World;
        });
        bool firstFrame = true, homeShown = false;
        int code = WindowHost.Run(options, () =>
        {
            var world = building.GetAwaiter().GetResult();
            world.Enter();
            world.Platform.Clipboard = new RaylibClipboard();
            return world;
        }, world =>
        {
            if (firstFrame)
            {
                firstFrame = false;
                using var me = System.Diagnostics.Process.GetCurrentProcess();
                world.Log.Info($"first frame drawn {(DateTime.Now - me.StartTime).TotalMilliseconds:0} ms after start");
                // Building the sounds and meshes leaves a lot of garbage; hand it back once, up front,
                // rather than carrying it for the whole session.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
            if (!homeShown && GameScenes.Current(world) == GameScenes.Main)
            {
                homeShown = true;
                using var me = System.Diagnostics.Process.GetCurrentProcess();
                world.Log.Info($"home screen drawn {(DateTime.Now - me.StartTime).TotalMilliseconds:0} ms after launch");
            }
        }, early: () =>
        {
            // A build that fails or skips the hand-over leaves everything to the world's arrival.
            Task.WaitAny(settled.Task, building);
            return settled.Task.IsCompletedSuccessfully ? settled.Task.Result : null;
        }, beforeDispose: world =>
        {
            // Read in play: after the window closes the GL driver has handed back a good part of it.
            using (var me = System.Diagnostics.Process.GetCurrentProcess())
            {
                options.Stats.ResidentInPlayBytes = me.WorkingSet64;
                options.Stats.HeapInPlayBytes = GC.GetGCMemoryInfo().HeapSizeBytes;
            }
            if (session != null) Program.WriteState(session, cl);
        });
        var stats = options.Stats;
        if (stats.FrameCount > 0)
        {
            var scene = stats.LastRender;
            Console.WriteLine($"frames {stats.FrameCount}, median frame {stats.MedianFrameMs:0.00} ms ({stats.MedianFps:0} fps), p95 {stats.P95FrameMs:0.00} ms, resident memory {stats.ResidentInPlayBytes / (1024 * 1024)} MB (managed heap {stats.HeapInPlayBytes / (1024 * 1024)} MB, {stats.AllocatedPerFrame:0} B allocated a frame after start-up), {scene.MeshDraws} draws, {scene.Triangles} triangles, {scene.Vertices} vertices, one-off allocation {stats.OneOffBytes / 1024.0:0.0} KB in {stats.OneOffFrames} frames");
        }
        return code;
    }
}
