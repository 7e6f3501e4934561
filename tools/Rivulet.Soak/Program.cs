/*
 * Runs the game headless under random input for a long time and reports how it held up. Program
 * reads the options and calls Soak.Run, which starts a session with a RandomInput as its input
 * source, steps it window by window and prints one line of timings and memory per window. A single
 * Random, seeded from the command line, feeds both the input and the choice of levels, buttons and
 * tiles, so adding or reordering draws changes the whole run for a given seed. Scripted clicks and
 * drags reach the game through RandomInput.Queue. The exit code is 1 when any exception escaped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Rivulet.Desktop.Cli;
using Rivulet.Engine;
using Rivulet.Game.Content;

namespace Rivulet.Soak;

/// <summary>
/// Plays N headless frames of random input (presses, moves, releases, drags, the back key and
/// clicks on the buttons the state summary lists) and reports escaped exceptions, the frame-time
/// trend and memory. See docs/soak.md.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        long frames = 100_000;
        int seed = 1, windows = 10;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own increment then steps past it.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames": frames = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--windows": windows = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--data-dir": dataDir = Next(); break;
                default:
                    Console.Error.WriteLine("usage: Rivulet.Soak [--frames N] [--seed S] [--windows W] [--data-dir DIR]");
                    return 2;
            }
        }
        // Together these keep the frames per window at 1 or more; an empty window would have no
        // average or maximum, and zero windows would divide by zero.
        if (frames < windows || windows < 1) { Console.Error.WriteLine("need at least one frame per window"); return 2; }
        dataDir ??= Path.Combine(Path.GetTempPath(), "rivulet-soak", Guid.NewGuid().ToString("N"));
        var result = Soak.Run(frames, seed, windows, dataDir, Console.Out);
        return result.Escaped == 0 ? 0 : 1;
    }
}

public sealed record SoakResult(long Frames, long Escaped, int Levels, long Clicks);

public static class Soak
{
    public static SoakResult Run(long frames, int seed, int windows, string dataDir, TextWriter output)
    {
        var random = new Random(seed);
        var input = new RandomInput(random);
        using var session = GameSession.Start(new SessionOptions { DataDirectory = dataDir, Seed = seed, SynthesizeAudio = false, Input = input });
        var world = session.World;
        long escaped = 0;
        var firstEscapes = new List<string>();
        // Failures that the engine catches and logs never reach the catch around Step, so they are
        // counted from the log by their " failed: " text. The first five messages of both kinds
        // are kept for the final report.
        world.Log.LineWritten += (level, message) =>
        {
            if (level != "error" || !message.Contains(" failed: ", StringComparison.Ordinal)) return;
            escaped++;
            if (firstEscapes.Count < 5) firstEscapes.Add(message);
        };
        int levelCount = Math.Max(1, Rivulet.Game.Levels.LevelLoader.LevelCount);
        int levels = 0;
        long clicks = 0;
        void NewLevel()
        {
            // The upper bound of Next is exclusive, so the + 1 lets the last level be drawn.
            session.LoadLevel(random.Next(1, levelCount + 1));
            levels++;
        }
        NewLevel();

        // The division drops the remainder: 105 frames in 10 windows plays 100, and the result
        // reports the frames played, not those asked for.
        long perWindow = frames / windows;
        var stepTicks = new long[perWindow];
        var clock = new Stopwatch();
        output.WriteLine($"soak: {frames} frames, seed {seed}, {levelCount} levels, data in {dataDir}");
        output.WriteLine("window  frames      mean µs  p99 µs   max µs   managed MB  resident MB  escaped  game time s  play");
        var started = Stopwatch.StartNew();
        for (int w = 0; w < windows; w++)
        {
            // f starts again at 0 in each window, so the periodic step below first runs on a
            // window's 600th frame. With 1000 frames in 10 windows it never runs.
            for (long f = 0; f < perWindow; f++)
            {
                // Every few seconds of game time: a fresh level now and then, and a click on one of
                // the buttons the summary reports (none until the screens' toolkit lists them).
                if (f % 600 == 599)
                {
                    // Won, lost, paused or back on the menu: without the screens' buttons nothing
                    // would move on, so start another level.
                    var gm = session.Scene.GameManager;
                    // The pattern on gameWindow covers a missing window as well as an inactive
                    // one.
                    if (random.Next(4) == 0 || session.Scene.Loader.level == null || gm.isGamePaused || gm.IsGameOver || gm.IsGameWin
                        || session.Scene.UI.gameWindow is not { ActiveInHierarchy: true })
                        NewLevel();
                    // Buttons take precedence. Only when none is listed does a one in three chance
                    // drag a movable block's tile to a random tile from 1 to 25.
                    if (ClickableButtons(session) is { Count: > 0 } buttons)
                    {
                        input.Queue(ScriptParser.Parse($"click {buttons[random.Next(buttons.Count)]}"));
                        clicks++;
                    }
                    else if (random.Next(3) == 0 && MovableTiles(session) is { Count: > 0 } tiles)
                        input.Queue(ScriptParser.Parse($"drag-tile {tiles[random.Next(tiles.Count)]} {random.Next(1, 26)}"));
                }
                // Restarted after any level load and queueing, so those costs stay out of the
                // frame times.
                clock.Restart();
                // An exception is counted and the run goes on; the frame's time is recorded either
                // way.
                try { session.Step(); }
                catch (Exception e)
                {
                    escaped++;
                    if (firstEscapes.Count < 5) firstEscapes.Add($"Step threw {e.GetType().Name}: {e.Message}");
                }
                stepTicks[f] = clock.ElapsedTicks;
            }
            // Sorting in place is fine because the next window overwrites every slot. The
            // percentile and maximum below read from the sorted array: with 10000 frames, p99 is
            // index 9900.
            Array.Sort(stepTicks);
            // Microseconds per stopwatch tick; at 10,000,000 ticks per second that is 0.1.
            double us = 1e6 / Stopwatch.Frequency;
            double mean = stepTicks.Average() * us;
            // A Process object keeps the memory figures it first read, so each window takes a new
            // one.
            using var me = Process.GetCurrentProcess();
            // The managed figure is read without forcing a collection, so it includes garbage not
            // yet collected. The escaped column is a running total, not the window's own count.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{w + 1,6}  {(w + 1) * perWindow,10}  {mean,8:0.0}  {stepTicks[(int)(perWindow * 0.99)] * us,7:0.0}  {stepTicks[^1] * us,8:0}  {GC.GetTotalMemory(false) / 1048576.0,10:0.0}  {me.WorkingSet64 / 1048576.0,11:0.0}  {escaped,7}  {world.Time.TimeExact,11:0}  {Describe(session)}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"done: {windows * perWindow} frames in {started.Elapsed.TotalSeconds:0.0} s, {levels} levels loaded, {clicks} clicks, {escaped} escaped exceptions, {world.Log.Errors.Count} recent errors"));
        foreach (var e in firstEscapes) output.WriteLine($"  {e}");
        var end = StateReport.Build(session);
        output.WriteLine($"  at the end: screen {end["screen"]}, level {end["level"]}, flags {end["flags"]!.ToJsonString()}, {end["blocks"]!.AsArray().Count} blocks");
        foreach (var e in world.Log.Errors.Distinct().Take(5)) output.WriteLine($"  error: {e}");
        // A folder that cannot be removed because of an I/O error is left behind, and the run
        // still returns its result.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        return new SoakResult(windows * perWindow, escaped, levels, clicks);
    }

    // Where play stands at the end of a window: level, blocks wet of all, trees watered of all.
    private static string Describe(GameSession session)
    {
        var s = StateReport.Build(session);
        var blocks = s["blocks"]!.AsArray();
        var trees = s["trees"]!.AsArray();
        return $"level {s["level"]}: {blocks.Count(b => (bool)b!["wet"]!)}/{blocks.Count} wet, {trees.Count(t => (bool)t!["watered"]!)}/{trees.Count} trees";
    }

    /// <summary>The ground tiles (1 to 25) that movable blocks stand on.</summary>
    private static List<int> MovableTiles(GameSession session)
    {
        var tiles = new List<int>();
        if (StateReport.Build(session)["blocks"] is not JsonArray blocks) return tiles;
        foreach (var b in blocks)
        {
            // A block without a "static" value is skipped like a static one, and so is a block
            // without a usable x and z.
            if (b?["static"]?.GetValue<bool>() != false || b["position"] is not JsonArray { Count: 3 } p || p[0] == null || p[2] == null) continue;
            // Tile centres lie 2 apart from -4 to 4; x gives the column and z, reversed, the row.
            // A block at x 0, z 2 has c = 2 and r = 1, which is tile 12: numbers run along z
            // first, then to the next column. Blocks off the 5 by 5 grid are dropped.
            int c = (int)Math.Round(((double)p[0]! + 4) / 2), r = (int)Math.Round((4 - (double)p[2]!) / 2);
            if (c is >= 0 and < 5 && r is >= 0 and < 5) tiles.Add(5 * c + r + 1);
        }
        return tiles;
    }

    /// <summary>The names of the interactable buttons the state summary lists, if it lists any.</summary>
    private static List<string> ClickableButtons(GameSession session)
    {
        var names = new List<string>();
        if (StateReport.Build(session)["buttons"] is not JsonArray buttons) return names;
        // A button that does not say whether it is interactable counts as interactable; one
        // without a name is skipped.
        foreach (var b in buttons)
            if (b?["name"]?.GetValue<string>() is { } name && (b["interactable"]?.GetValue<bool>() ?? true)) names.Add(name);
        return names;
    }
}

/// <summary>Random pointer and key input, with queued script steps (drags, clicks) played first.</summary>
public sealed class RandomInput(Random random) : IInputSource
{
    private ScriptedInput? _queued;
    /// <summary>
    /// The held state and the position last across frames, because a press stays down until a later
    /// roll releases it.
    /// </summary>
    private bool _down;
    private Vector2 _at = new(640, 360);

    /// <summary>
    /// Replaces any script still playing; its remaining steps are dropped.
    /// </summary>
    public void Queue(IEnumerable<ScriptStep> steps) => _queued = new ScriptedInput(steps);

    public void Poll(InputState state, float deltaTime, World world)
    {
        // While a script has steps left it alone drives the state and nothing is drawn from
        // random. The random pointer's position and held state wait unchanged until it ends.
        if (_queued is { IsFinished: false })
        {
            _queued.Poll(state, deltaTime, world);
            return;
        }
        // These flags describe a single frame. Without the reset, a press would show again on
        // later frames that reuse the same state.
        state.PointerDown = state.PointerUp = state.BackPressed = state.ToggleFullscreenPressed = false;
        state.PointerDelta = Vector2.Zero;
        // Out of 100 rolls, 0 to 2 press, 3 and 4 release, 5 presses again and 60 jumps to a point
        // that may be far off screen. Roll 6 is the back key one time in ten and otherwise falls
        // through to the small move that 7 to 59 make. From 61 up the pointer rests.
        int roll = random.Next(100);
        var w = world.Screen.Width;
        var h = world.Screen.Height;
        if (roll < 3) { _down = true; state.PointerDown = true; _at = Point(w, h); }
        else if (roll < 5) { _down = false; state.PointerUp = true; }
        else if (roll < 6) { state.PointerDown = true; _down = true; } // a second press without a release
        else if (roll < 7 && random.Next(10) == 0) state.BackPressed = true;
        else if (roll < 60) _at += new Vector2(random.Next(-25, 26), random.Next(-25, 26));
        else if (roll < 61) _at = new Vector2(random.Next(-3000, 5000), random.Next(-3000, 5000));
        state.MovePointer(_at);
        // Set after the roll, so a release frame has PointerUp true and PointerHeld already false.
        state.PointerHeld = _down;
        state.TouchCount = _down ? 1 : 0;
    }

    private Vector2 Point(int w, int h) => new(random.Next(0, w), random.Next(0, h));
}
