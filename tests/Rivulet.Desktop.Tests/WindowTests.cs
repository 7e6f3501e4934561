using System.Text.Json.Nodes;

namespace Rivulet.Desktop.Tests;

/// <summary>The real game in a real window.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-window-tests", Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Level_three_draws_a_board_under_a_sky()
    {
        var shot = Path.Combine(_dir, "level3.png");
        var run = GameProcess.Run(window: true, "--level", "3", "--seconds", "1", "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--seed", "3");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(shot), run.Output);
        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        var colours = new HashSet<int>();
        int green = 0, samples = 0;
        for (int y = 0; y < img.Height; y += 8)
            for (int x = 0; x < img.Width; x += 8)
            {
                var (r, g, b) = img[x, y];
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
                // The board's middle third holds the grass tiles.
                if (x > img.Width / 3 && x < 2 * img.Width / 3 && y > img.Height / 3 && y < 2 * img.Height / 3)
                {
                    samples++;
                    if (g > r + 15 && g > b + 15) green++;
                }
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: blank or flat picture");
        Assert.True(green > samples / 3, $"only {green} of {samples} samples in the board's middle are grass-green");
        var (sr, sg, sb) = img[img.Width / 2, 4];
        Assert.True(sb > sr && sb > 150, $"the top edge should be sky blue, found ({sr},{sg},{sb})");
    }

    /// <summary>
    /// The full-quality picture stays what it was (Reference/level12-seed7.png, taken with the same
    /// command before the frame-time work): level 12 after two scripted seconds. A look change that
    /// is meant replaces the reference.
    /// </summary>
    [Fact]
    public void Level_twelve_at_high_quality_looks_as_it_did()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "look")).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"Quality": "high"}""");
        var script = Path.Combine(_dir, "wait.txt");
        File.WriteAllText(script, "wait 2\n");
        var shot = Path.Combine(_dir, "level12.png");
        var run = GameProcess.Run(window: true, "--level", "12", "--seed", "7", "--script", script, "--data-dir", data, "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Output);
        var now = PngImage.Load(shot);
        var then = PngImage.Load(Path.Combine(AppContext.BaseDirectory, "Reference", "level12-seed7.png"));
        Assert.Equal((then.Width, then.Height), (now.Width, now.Height));
        int off = PixelsOff(then, now, 24);
        // A tenth of a percent: rounding along edges, never a missing pass or a changed colour.
        Assert.True(off <= now.Width * now.Height / 1000, $"{off} pixels differ from the reference");
    }

    /// <summary>
    /// The edge filter is drawn only over the tiles where it has work once the board stands still;
    /// the picture must stay the one the whole-rectangle filter gives (the same build with
    /// RIVULET_EDGE_TILES=0): within one step of 255 on 99.9 % of the pixels.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    public void The_edge_filter_over_its_tiles_gives_the_whole_filters_picture(int level)
    {
        var now = EdgeShot(level, $"tiles{level}", null, 2);
        var then = EdgeShot(level, $"whole{level}", "0", 2);
        Assert.Equal((then.Width, then.Height), (now.Width, now.Height));
        int off = PixelsOff(then, now, 1);
        Assert.True(off <= now.Width * now.Height / 1000, $"{off} pixels differ from the whole filter's picture by more than a step");
    }

    /// <summary>
    /// The stencil keeps the edge pixels marked when the tiles were found; what moves after that
    /// (level 1's tutorial hand, over tiles that had no edge then) must still be smoothed. Leaving
    /// the moved tiles out of the stencil puts about a thousand pixels off here; done right, none.
    /// </summary>
    [Fact]
    public void What_moves_after_the_edges_were_marked_is_still_smoothed()
    {
        var now = EdgeShot(1, "marked1", null, 3);
        var then = EdgeShot(1, "whole1", "0", 3);
        int off = PixelsOff(then, now, 1);
        Assert.True(off <= 100, $"{off} pixels differ from the whole filter's picture by more than a step");
    }

    /// <summary>A high-quality screenshot of a level after some scripted seconds, with the edge tiles switched as given.</summary>
    private PngImage EdgeShot(int level, string name, string? tiles, int seconds)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"Quality": "high"}""");
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(script, $"wait {seconds}\n");
        var shot = Path.Combine(_dir, name + ".png");
        var env = new Dictionary<string, string?> { [Rivulet.Desktop.Rendering.SceneRenderer.EdgeTilesVariable] = tiles };
        var run = GameProcess.Run(window: true, env, "--level", level.ToString(), "--seed", "7", "--script", script, "--data-dir", data, "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Output);
        return PngImage.Load(shot);
    }

    [Fact]
    public void A_window_run_keeps_the_console_to_problems_and_its_exit_figures()
    {
        var data = Path.Combine(_dir, "data");
        var run = GameProcess.Run(window: true, "--level", "2", "--frames", "30", "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Output);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // No card here: the sound libraries' own chatter is gone, and the game says it once.
        Assert.All(lines, l => Assert.True(l.StartsWith("[warning] ") || l.StartsWith("[error] ") || l.StartsWith("frames 30, median frame "), l));
        Assert.Single(lines, l => l.StartsWith("frames 30, median frame "));
        Assert.Contains("[info] first frame drawn", File.ReadAllText(Path.Combine(data, "rivulet.log")));
    }

    /// <summary>
    /// A popup's dimmer is folded into the frame's own passes (the edge filter, the sky, the colours
    /// of what lies under it): the sky around the board must come out exactly as if the dimmer had
    /// been blended over it once, inside the board's rectangle and outside it.
    /// </summary>
    [Theory]
    [InlineData("high")]
    [InlineData("low")]
    public void A_popup_dims_the_sky_as_one_blend_of_its_dimmer(string quality)
    {
        PngImage Shot(string name, string script)
        {
            var data = Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;
            File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{"Quality": "{{quality}}"}""");
            var scriptFile = Path.Combine(_dir, name + ".txt");
            File.WriteAllText(scriptFile, script);
            var shot = Path.Combine(_dir, name + ".png");
            var run = GameProcess.Run(window: true, "--level", "5", "--seed", "5", "--script", scriptFile, "--data-dir", data, "--screenshot", shot);
            Assert.True(run.ExitCode == 0, run.Output);
            return PngImage.Load(shot);
        }
        var plain = Shot("plain", "wait 2\n");
        var dimmed = Shot("dimmed", "wait 1\nclick btnRestart\nwait 1\n");
        var dim = Rivulet.Game.UI.UiKit.Dim;
        int checkedPoints = 0;
        // Left of the question's card and its shadow, and above it below the top bar.
        var points = new List<(int X, int Y)>();
        for (int y = 150; y <= 550; y += 25) for (int x = 200; x <= 270; x += 35) points.Add((x, y));
        for (int x = 400; x <= 880; x += 40) points.Add((x, 130));
        foreach (var (x, y) in points)
        {
            var (r, g, b) = plain[x, y];
            if (b < 200 || b < r + 30) continue; // not sky: the board or its edge
            var (dr, dg, db) = dimmed[x, y];
            int Expect(int c, float d) => (int)MathF.Round(c * (1 - dim.A) + d * 255f * dim.A);
            Assert.True(Math.Abs(dr - Expect(r, dim.R)) <= 3 && Math.Abs(dg - Expect(g, dim.G)) <= 3 && Math.Abs(db - Expect(b, dim.B)) <= 3,
                $"({x},{y}): ({r},{g},{b}) dimmed to ({dr},{dg},{db}), expected ({Expect(r, dim.R)},{Expect(g, dim.G)},{Expect(b, dim.B)})");
            checkedPoints++;
        }
        Assert.True(checkedPoints >= 15, $"only {checkedPoints} sky points to compare");
    }

    /// <summary>
    /// Under a popup's opaque card the scene is neither shaded nor resolved (its depth is filled
    /// first): the picture must stay the one drawn with the scene under the card
    /// (RIVULET_CARD_HOLE=0), within one step of 255, everywhere.
    /// </summary>
    [Fact]
    public void A_popups_card_leaves_out_only_what_it_hides()
    {
        PngImage Shot(string name, string? hole)
        {
            var data = Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;
            File.WriteAllText(Path.Combine(data, "settings.json"), """{"Quality": "high"}""");
            var script = Path.Combine(_dir, name + ".txt");
            File.WriteAllText(script, "wait 1\nclick btnRestart\nwait 1\n");
            var shot = Path.Combine(_dir, name + ".png");
            var env = new Dictionary<string, string?> { [Rivulet.Desktop.Rendering.SceneRenderer.CardHoleVariable] = hole };
            var run = GameProcess.Run(window: true, env, "--level", "5", "--seed", "5", "--script", script, "--data-dir", data, "--screenshot", shot);
            Assert.True(run.ExitCode == 0, run.Output);
            return PngImage.Load(shot);
        }
        var now = Shot("hole", null);
        var then = Shot("under", "0");
        Assert.Equal((then.Width, then.Height), (now.Width, now.Height));
        int off = PixelsOff(then, now, 1);
        Assert.True(off == 0, $"{off} pixels differ from the picture with the scene under the card");
    }

    /// <summary>
    /// The settled board is drawn once and put back on the frames after while nothing it is drawn
    /// from changes: the picture must stay the one drawn every frame (RIVULET_STATIC_CACHE=0) after
    /// whatever changes the board or the view. A block picked up (held in the hand) or landed
    /// elsewhere, a turn of the board and a popup each leave a stale board behind if the layer is
    /// not drawn again, on every path the frame takes (edge filter on the screen, no filter, no
    /// shadows, a smaller window, the offscreen target under a popup).
    /// </summary>
    [Theory]
    [InlineData("held", "low", "1280x720", "wait 0.5\nhold-tile {from} {to}\nwait 0.3\n")]
    [InlineData("landed", "high", "1280x720", "wait 0.5\ndrag-tile {from} {to}\nwait 1\n")]
    [InlineData("landed-low", "low", "800x600", "wait 0.5\ndrag-tile {from} {to}\nwait 1\n")]
    [InlineData("turned", "high", "800x600", "wait 0.5\nkey q\nwait 1.5\n")]
    [InlineData("popup", "high", "1280x720", "wait 0.5\nclick btnRestart\nwait 1\n")]
    public void The_board_put_back_from_its_layer_is_the_board_drawn_anew(string name, string quality, string size, string script)
    {
        var head = Path.Combine(_dir, "head.json");
        var run = GameProcess.Run(window: false, "--headless", "--level", "3", "--frames", "2", "--seed", "9", "--data-dir", Path.Combine(_dir, "head"), "--state", head);
        Assert.True(run.ExitCode == 0, run.Output);
        var state = JsonNode.Parse(File.ReadAllText(head))!;
        var taken = state["blocks"]!.AsArray().Concat(state["trees"]!.AsArray()).Select(o => Tile(o!["position"]!)).ToHashSet();
        var from = Tile(state["blocks"]!.AsArray().First(b => !(bool)b!["static"]!)!["position"]!);
        var to = Enumerable.Range(1, 25).Select(i => i.ToString()).First(t => !taken.Contains(t));
        var scriptFile = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(scriptFile, script.Replace("{from}", from).Replace("{to}", to));
        PngImage Shot(string variant, string? layer)
        {
            var data = Directory.CreateDirectory(Path.Combine(_dir, name + variant)).FullName;
            File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{"Quality": "{{quality}}"}""");
            var shot = Path.Combine(_dir, name + variant + ".png");
            var env = new Dictionary<string, string?> { [Rivulet.Desktop.Rendering.SceneRenderer.StaticLayerVariable] = layer };
            var r = GameProcess.Run(window: true, env, "--level", "3", "--seed", "9", "--size", size, "--script", scriptFile, "--data-dir", data, "--screenshot", shot);
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.DoesNotContain("board layer", r.Output);
            return PngImage.Load(shot);
        }
        var kept = Shot("kept", null);
        var drawn = Shot("drawn", "0");
        Assert.Equal((drawn.Width, drawn.Height), (kept.Width, kept.Height));
        // Pieces standing exactly as deep as a moving one may fight for a pixel or two.
        int off = PixelsOff(drawn, kept, 1);
        Assert.True(off <= 20, $"{off} pixels differ from the board drawn every frame");
    }

    [Fact]
    public void A_scripted_drag_in_the_window_lands_the_block_on_the_tile_it_was_dropped_on()
    {
        var data = Path.Combine(_dir, "data");
        var before = Path.Combine(_dir, "before.json");
        var head = GameProcess.Run(window: false, "--headless", "--level", "3", "--frames", "2", "--seed", "9", "--data-dir", data, "--state", before);
        Assert.True(head.ExitCode == 0, head.Output);
        var state = JsonNode.Parse(File.ReadAllText(before))!;
        var taken = new HashSet<string>();
        foreach (var o in state["blocks"]!.AsArray().Concat(state["trees"]!.AsArray())) taken.Add(Tile(o!["position"]!));
        var movable = state["blocks"]!.AsArray().First(b => !(bool)b!["static"]!)!;
        var from = Tile(movable["position"]!);
        var to = Enumerable.Range(1, 25).Select(i => i.ToString()).First(t => !taken.Contains(t));

        var script = Path.Combine(_dir, "drag.txt");
        File.WriteAllText(script, $"wait 0.3\ndrag-tile {from} {to}\nwait 1\n");
        var after = Path.Combine(_dir, "after.json");
        var run = GameProcess.Run(window: true, "--level", "3", "--seed", "9", "--data-dir", Path.Combine(_dir, "data2"), "--script", script, "--state", after);
        Assert.True(run.ExitCode == 0, run.Output);
        var end = JsonNode.Parse(File.ReadAllText(after))!;
        var landed = end["blocks"]!.AsArray().Where(b => Tile(b!["position"]!) == to).ToList();
        Assert.Single(landed);
        Assert.Equal((string)movable["id"]!, (string)landed[0]!["id"]!);
        Assert.Equal(0.06, (double)landed[0]!["position"]![1]!, 3);
    }

    [Fact]
    public void A_drag_aimed_at_the_visible_part_of_a_far_tile_behind_a_tall_block_lands_there()
    {
        // Far row tile 25 is half hidden by a stack of two blocks on tile 24 in front of it.
        var levels = Path.Combine(_dir, "levels");
        Directory.CreateDirectory(levels);
        static string Entry(string id, bool isStatic, double x, double y, double z) =>
            "{\"Id\": \"" + id + "\", \"isStatic\": " + (isStatic ? "true" : "false") +
            FormattableString.Invariant($", \"objectPosition\": {{\"x\": {x}, \"y\": {y}, \"z\": {z}}}, \"objectRotation\": {{\"x\": 0, \"y\": 0, \"z\": 0}}}}");
        var tree = """{"Id": "RoundTree", "objectPosition": {"x": -4, "y": 0, "z": -4}, "objectRotation": {"x": 0, "y": 0, "z": 0}}""";
        var blocks = string.Join(", ", Entry("StraightBlock", true, 4, 0.06, -2), Entry("StraightBlock", true, 4, 1.06, -2), Entry("CornerBlock", false, -4, 0.06, 4));
        File.WriteAllText(Path.Combine(levels, "3.json"),
            "{\"levelNumber\": 3, \"levelTime\": 60, \"startPoint\": [], \"endPoint\": [" + tree + "], \"blocks\": [" + blocks + "]}");
        var before = Path.Combine(_dir, "before.json");
        var head = GameProcess.Run(window: false, "--headless", "--levels", levels, "--level", "3", "--frames", "2", "--seed", "5", "--data-dir", Path.Combine(_dir, "d1"), "--state", before);
        Assert.True(head.ExitCode == 0, head.Output);
        var from = Tile(JsonNode.Parse(File.ReadAllText(before))!["blocks"]!.AsArray().Single(b => !(bool)b!["static"]!)!["position"]!);

        var script = Path.Combine(_dir, "far.txt");
        File.WriteAllText(script, $"wait 0.3\ndrag-tile {from} 25\nwait 1\n");
        var after = Path.Combine(_dir, "after.json");
        var run = GameProcess.Run(window: true, "--levels", levels, "--level", "3", "--seed", "5", "--data-dir", Path.Combine(_dir, "d2"), "--script", script, "--state", after);
        Assert.True(run.ExitCode == 0, run.Output);
        var end = JsonNode.Parse(File.ReadAllText(after))!;
        var moved = end["blocks"]!.AsArray().Single(b => !(bool)b!["static"]!)!;
        Assert.Equal(25, (int)moved["tile"]!);
        Assert.Equal(0.06, (double)moved["position"]![1]!, 3);
        Assert.DoesNotContain(end["log"]!["warnings"]!.AsArray(), w => ((string)w!).Contains("drag-tile"));
    }

    private static string Tile(JsonNode position)
    {
        double x = (double)position[0]!, z = (double)position[2]!;
        int c = (int)Math.Round((x + 4) / 2), r = (int)Math.Round((4 - z) / 2);
        return (5 * c + r + 1).ToString();
    }

    [Fact]
    public void The_live_mouse_clicks_through_a_confirmation()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !File.Exists("/usr/bin/xvfb-run")) throw new InvalidOperationException("needs Xvfb: apt-get install xvfb xauth xdotool");
        var state = Path.Combine(_dir, "state.json");
        // The menu button sits 64 px in from the top-left corner; the yes button of the question
        // 135 px right of and 110 px below the middle of a 1280 x 720 window.
        var script = Path.Combine(_dir, "mouse.sh");
        File.WriteAllText(script, $$"""
            set -e
            {{GameProcess.GameShell}} --level 5 --seconds 16 --seed 2 --data-dir '{{Path.Combine(_dir, "data")}}' --state '{{state}}' &
            game=$!
            win=$(timeout 60 xdotool search --sync --onlyvisible --name '^Rivulet$' | head -n 1)
            {{LiveDrive.AfterFirstFrame(Path.Combine(_dir, "data"), 3)}}
            press() { xdotool mousemove --window "$win" "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.3; xdotool mouseup 1; }
            press 64 64
            sleep 1.5
            press 775 470
            wait $game
            """);
        var (exit, said) = LiveDrive.UnderXvfb(script, "bash");
        Assert.True(exit == 0, said);
        var summary = JsonNode.Parse(File.ReadAllText(state))!;
        Assert.Equal("home", (string)summary["screen"]!);
        // A first start: the home screen asks its consent question; the confirmation itself is gone.
        Assert.Equal(new[] { "consent" }, summary["popups"]!.AsArray().Select(p => (string)p!["name"]!).ToArray());
        Assert.Empty(summary["blocks"]!.AsArray());
    }

    /// <summary>How many pixels of two pictures of one size differ by more than <paramref name="steps"/> in any channel.</summary>
    private static int PixelsOff(PngImage then, PngImage now, int steps)
    {
        int off = 0;
        for (int y = 0; y < now.Height; y++)
            for (int x = 0; x < now.Width; x++)
            {
                var (r0, g0, b0) = then[x, y];
                var (r1, g1, b1) = now[x, y];
                if (Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1))) > steps) off++;
            }
        return off;
    }
}
