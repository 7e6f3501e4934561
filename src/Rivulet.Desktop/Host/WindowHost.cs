using System.Diagnostics;
using Raylib_cs;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Desktop.Host;

/// <summary>The native window: owns raylib, steps the world, draws it and mirrors its sound. Main thread only.</summary>
public static class WindowHost
{
    /// <summary>Set to 0 to draw without the anti-aliasing pass, whatever the options say.</summary>
    public const string AntialiasingVariable = "RIVULET_AA";
    /// <summary>A rung of the quality ladder (0 is the best) held whatever the settings say, for measuring the ladder.</summary>
    public const string QualityStepVariable = "RIVULET_QUALITY_STEP";

    /// <summary>
    /// A default-sized window larger than the monitor would open with its edges (and buttons) off
    /// the screen: shrink it to nine tenths of the monitor, same shape, and centre it.
    /// </summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        float scale = MathF.Min(mw * 0.9f / w, mh * 0.9f / h);
        int fw = Math.Max(480, (int)(w * scale)), fh = Math.Max(270, (int)(h * scale));
        Raylib.SetWindowSize(fw, fh);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - fw) / 2, (int)origin.Y + (mh - fh) / 2);
    }

    private static bool NoDisplay() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            : false;

    /// <summary>
    /// Runs until the window closes, the game quits or the options' frame/time limit. Returns the exit code.
    /// <paramref name="early"/>, when given, is awaited before <paramref name="createWorld"/>: with the
    /// log and the language it hands over, the renderer, its fonts and the audio device are made while
    /// the world is still being built; null from it leaves them until the world is there.
    /// </summary>
    public static int Run(WindowHostOptions options, Func<World> createWorld, Action<World>? afterFrame = null, Action<World>? beforeDispose = null,
        Func<EarlyStart?>? early = null)
    {
        // Without a display GLFW warns twice and the window creation then crashes: say it once, plainly.
        if (NoDisplay())
        {
            Console.Error.WriteLine("rivulet: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set); use --headless or run under a display server");
            return 2;
        }
        // The fonts' glyphs are rasterised on a worker while the window opens, as soon as the world's
        // build has settled the language; only their upload waits for the GL context.
        var fonts = early == null ? null : Task.Run(() =>
        {
            if (early() is not { } start) return null;
            var font = LabelFont.Load(start.Log);
            font.SetLanguage(start.Language, start.Texts);
            font.RasterizeAhead(options.Height);
            StartTrace.Mark("fonts rasterised");
            return new EarlyFonts(start, font);
        });
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        StartTrace.Mark("window opening");
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        ComposeTable.Restore();
        StartTrace.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("could not open a window (is a display available?)");
            return 2;
        }
        Raylib.SetWindowMinSize(480, 270);
        if (options.FitToMonitor) FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        // The world, the shaders and the meshes take a moment to build: show the opening's light at
        // once rather than a black window until the first real frame.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color((byte)0xbf, (byte)0xe8, (byte)0xe4, (byte)255));
        Raylib.EndDrawing();

        World? world = null;
        SceneRenderer? renderer = null;
        RaylibAudioDevice? audio = null;
        try
        {
            StartTrace.Mark("waiting for the fonts");
            if (fonts?.GetAwaiter().GetResult() is { } pre)
            {
                renderer = new SceneRenderer(options.Render, null, pre.Start.Log, pre.Font);
                renderer.PrepareFonts(pre.Start.Language, pre.Start.Texts, Raylib.GetRenderHeight());
                StartTrace.Mark("fonts uploaded");
                audio = new RaylibAudioDevice(pre.Start.Log);
            }
            StartTrace.Mark("waiting for the world");
            world = createWorld();
            StartTrace.Mark("world ready");
            renderer ??= new SceneRenderer(options.Render, log: world.Log);
            bool aaAllowed = options.Antialiasing && Environment.GetEnvironmentVariable(AntialiasingVariable) != "0";
            var quality = ReadQuality(world);
            int? pinned = int.TryParse(Environment.GetEnvironmentVariable(QualityStepVariable), out int pin) ? pin : null;
            var governor = pinned is { } p0 ? new QualityGovernor(false, p0) : QualityGovernor.For(quality);
            StartTrace.Mark("renderer ready");
            audio ??= new RaylibAudioDevice(world.Log);
            StartTrace.Mark("audio device open");
            var live = new LiveInput();
            var clock = Stopwatch.StartNew();
            var frameClock = new Stopwatch();
            int frame = 0;
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                frameClock.Restart();
                world.Screen.Width = Raylib.GetRenderWidth();
                world.Screen.Height = Raylib.GetRenderHeight();
                world.InputSource = options.Input ?? live;
                float dt = options.FixedDeltaTime ?? Raylib.GetFrameTime();
                // The first frames carry the loading and the first uploads; that wait is not play time.
                if (frame < 3) dt = MathF.Min(dt, 1f / 30f);
                world.Step(dt);
                if (frame == 0) StartTrace.Mark("first frame: world stepped");

                frame++;
                bool last = (options.Frames > 0 && frame >= options.Frames)
                            || (options.Seconds > 0 && clock.Elapsed.TotalSeconds >= options.Seconds)
                            || world.QuitRequested;

                // The settings popup may change the choice at any time.
                var chosen = ReadQuality(world);
                if (chosen != quality && pinned == null) governor = QualityGovernor.For(quality = chosen);
                var step = governor.Current;
                renderer.Apply(step with { Antialiasing = step.Antialiasing && aaAllowed });

                Raylib.BeginDrawing();
                renderer.Render(world);
                if (frame == 1) StartTrace.Mark("first frame: drawn");
                if (last && options.ScreenshotPath != null) Screenshot(options.ScreenshotPath, world.Log);
                Raylib.EndDrawing();
                if (frame == 1) StartTrace.Mark("first frame: shown");

                audio.Sync(world);
                afterFrame?.Invoke(world);
                options.Stats.LastRender = renderer.LastFrame;
                double ms = frameClock.Elapsed.TotalMilliseconds;
                options.Stats.Add(ms);
                governor.Observe(ms);
                if (last) break;
            }
            return 0;
        }
        finally
        {
            if (world != null) beforeDispose?.Invoke(world);
            audio?.Dispose();
            renderer?.Dispose();
            world?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static GraphicsQuality ReadQuality(World world)
    {
        world.Enter();
        return PlayerData.Quality;
    }

    /// <summary>
    /// Reads the frame just drawn (before the swap, while the back buffer still holds it): the
    /// smoothed scene with the screen text on top, as the player sees it.
    /// </summary>
    private static void Screenshot(string path, GameLog log)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"screenshot written to {full}");
        else log.Error($"could not write the screenshot {full}");
    }
}

/// <summary>What the window can start on before the world is built: its log, and the language with every text it can show.</summary>
public sealed record EarlyStart(GameLog Log, string Language, IReadOnlyList<string> Texts);

internal sealed record EarlyFonts(EarlyStart Start, LabelFont Font);
