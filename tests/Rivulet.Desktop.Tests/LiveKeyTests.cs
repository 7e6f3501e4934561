using System.Text.Json.Nodes;

namespace Rivulet.Desktop.Tests;

/// <summary>The keyboard in the real window: one press is one action, a held key repeats like typing.</summary>
public sealed class LiveKeyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-key-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // Level 3 with seed 4 deals a movable block on tile 13, under the cursor's start, and tiles 8 and 3 free.
    private static readonly string[] Level3 = ["--level", "3", "--seed", "4"];

    [Fact]
    public void One_press_is_one_action_on_the_board()
    {
        // d: one tile right (13 to 18); q: one quarter turn, and the board stays there.
        var end = LiveDrive.Run(_dir, Level3, "xdotool key d; sleep 0.4; xdotool key q; sleep 2");
        Assert.Equal(18, (int)end["cursor"]!);
        Assert.Equal(90, (int)end["turn"]!);
    }

    [Fact]
    public void One_z_undoes_exactly_one_move()
    {
        const string move = "xdotool key space; sleep 0.3; xdotool key a; sleep 0.3; xdotool key space; sleep 1.2";
        var end = LiveDrive.Run(_dir, Level3, $"{move}\n{move}\nxdotool key z; sleep 1.5", seconds: 14);
        Assert.Equal(1, (int)end["moves"]!);
        // The second move (8 to 3) was taken back, the first (13 to 8) stays.
        var block = end["blocks"]!.AsArray().Single(b => (string)b!["genre"]! == "State" && !(bool)b["static"]!)!;
        Assert.Equal(8, (int)block["tile"]!);
    }

    [Fact]
    public void A_held_arrow_walks_tile_by_tile()
    {
        // To the left edge (tile 3), then Right held for 0.6 s: the press and a repeat or two, never a run to the edge.
        var end = LiveDrive.Run(_dir, Level3, "xdotool key a; sleep 0.3; xdotool key a; sleep 0.3; xdotool keydown Right; sleep 0.6; xdotool keyup Right; sleep 1");
        int column = ((int)end["cursor"]! - 1) / 5;
        Assert.InRange(column, 2, 3);
    }

    [Fact]
    public void One_right_moves_the_menu_focus_one_button()
    {
        // Home after the consent: Tab focuses Play, one Right goes to Statistics, Down from there to Exit.
        // Keys that kept acting (the fault this guards) cycle the ring with Tab every frame instead.
        var end = LiveDrive.Run(_dir, ["--seed", "4"], "xdotool key Tab; sleep 0.3; xdotool key Return; sleep 1; xdotool key Tab; sleep 0.3; xdotool key Right; sleep 0.3; xdotool key Down; sleep 0.5");
        Assert.True((string)end["screen"]! == "home" && (string?)end["focus"] == "btnExit", end.ToJsonString());
    }

    [Fact]
    public void On_the_consent_card_a_first_return_only_shows_the_ring_and_a_second_presses()
    {
        var first = LiveDrive.Run(_dir, ["--seed", "4"], "xdotool key Return; sleep 1");
        Assert.True((string?)first["focus"] != null && first["popups"]!.AsArray().Count == 1, first.ToJsonString());
        var second = LiveDrive.Run(Path.Combine(_dir, "again"), ["--seed", "4"], "xdotool key Return; sleep 0.3; xdotool key Return; sleep 1");
        Assert.True((string)second["screen"]! == "home" && second["popups"]!.AsArray().Count == 0, second.ToJsonString());
    }

    [Fact]
    public void Enter_drops_and_the_undo_and_redo_chords_take_the_move_back_and_forth()
    {
        // Space picks the block on tile 13, Left and Enter drop it on tile 8; then undo, redo, undo, redo.
        const string actions = """
            xdotool key space; sleep 0.3; xdotool key Left; sleep 0.3; xdotool key Return; sleep 1.2
            xdotool key ctrl+z; sleep 1; xdotool key ctrl+y; sleep 1; xdotool key ctrl+z; sleep 1; xdotool key ctrl+shift+z; sleep 1.2
            """;
        var end = LiveDrive.Run(_dir, Level3, actions, seconds: 15);
        Assert.Equal(1, (int)end["moves"]!);
        var block = end["blocks"]!.AsArray().Single(b => (string)b!["genre"]! == "State" && !(bool)b["static"]!)!;
        Assert.Equal(8, (int)block["tile"]!);
    }

    [Fact]
    public void W_s_and_the_up_arrow_walk_e_turns_back_and_r_asks_to_restart()
    {
        // Away from the viewer is up the rows: 13 -> w 14 -> w 15 -> s 14 -> Up 15; E turns the other way round (to 270).
        var end = LiveDrive.Run(_dir, Level3, "xdotool key w; sleep 0.3; xdotool key w; sleep 0.3; xdotool key s; sleep 0.3; xdotool key Up; sleep 0.3; xdotool key e; sleep 1; xdotool key r; sleep 0.6");
        Assert.Equal(15, (int)end["cursor"]!);
        Assert.Equal(270, (int)end["turn"]!);
        Assert.Equal("confirm", (string)end["popups"]![0]!["name"]!);
        Assert.Contains("restart", (string)end["popups"]![0]!["text"]!);
    }

    [Fact]
    public void F11_fills_the_screen_and_esc_pauses()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var args = Level3.Concat(["--size", "800x600", "--screenshot", shot]).ToArray();
        var end = LiveDrive.Run(_dir, args, "xdotool key F11; sleep 1; xdotool key Escape; sleep 0.6");
        Assert.Equal(["pause"], end["popups"]!.AsArray().Select(p => (string)p!["name"]!).ToArray());
        var (w, h) = PngSize(shot);
        Assert.Equal((1280, 720), (w, h)); // the screen of the Xvfb display, not the 800x600 window
    }

    [Fact]
    public void Alt_enter_toggles_the_full_screen_and_h_asks_for_a_hint()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var end = LiveDrive.Run(_dir, Level3.Concat(["--size", "800x600", "--screenshot", shot]).ToArray(), "xdotool key alt+Return; sleep 1; xdotool key h; sleep 0.6", seconds: 9);
        Assert.Equal((1280, 720), PngSize(shot));
        // Alt+Enter is no Enter for the board: nothing was picked up.
        Assert.DoesNotContain(end["blocks"]!.AsArray(), b => (bool)b!["held"]!);
        Assert.Equal("confirm", (string)end["popups"]![0]!["name"]!);
        Assert.Contains("hint", (string)end["popups"]![0]!["text"]!);
    }

    private static (int W, int H) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        int Be(int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
        return (Be(16), Be(20));
    }
}

/// <summary>The mouse and the wheel in the real window.</summary>
public sealed class LivePointerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-pointer-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_drag_moves_a_block_and_a_drag_on_the_water_turns_the_board()
    {
        // Level 3, seed 4, 1280 x 720, the board framed beside the caption column: the top of the
        // block on tile 13 is at (782, 395) and tile 8 at (695, 418); the marker aims 20 px left of
        // and above the pointer, so the release at (715, 438) is over tile 8. Then a drag from the
        // near water 480 px to the right: three eighths of the window, which snap turns settle on a
        // quarter turn.
        const string actions = """
            xdotool mousemove --sync 782 395; sleep 0.2; xdotool mousedown 1; sleep 0.2
            for x in 765 748 731 715; do xdotool mousemove --sync $x 438; sleep 0.05; done
            sleep 0.3; xdotool mouseup 1; sleep 1.2
            xdotool mousemove --sync 700 660; sleep 0.2; xdotool mousedown 1; sleep 0.1
            for x in $(seq 720 20 1180); do xdotool mousemove --sync $x 660; sleep 0.03; done
            xdotool mouseup 1; sleep 1
            """;
        var end = LiveDrive.Run(_dir, ["--level", "3", "--seed", "4"], actions);
        Assert.Equal(1, (int)end["moves"]!);
        var block = end["blocks"]!.AsArray().Single(b => (string)b!["genre"]! == "State" && !(bool)b["static"]!)!;
        Assert.Equal(8, (int)block["tile"]!);
        Assert.NotEqual(0, (int)end["turn"]!);
    }

    [Fact]
    public void The_wheel_scrolls_the_level_strip()
    {
        // Consent by keys, Play by a click, then six notches down over the strip.
        const string actions = """
            xdotool key Tab; sleep 0.3; xdotool key Return; sleep 1
            xdotool mousemove --sync 640 518; sleep 0.2; xdotool click 1; sleep 1
            xdotool mousemove --sync 640 380; sleep 0.2
            for i in 1 2 3 4 5 6; do xdotool click 5; sleep 0.1; done
            sleep 1
            """;
        var end = LiveDrive.Run(_dir, ["--seed", "4"], actions, seconds: 10);
        Assert.Equal("levelselect", (string)end["screen"]!);
        var shown = end["buttons"]!.AsArray().Select(b => (string)b!["name"]!).ToList();
        Assert.DoesNotContain("level1", shown);
        Assert.Contains("level10", shown);
    }

    [Fact]
    public void The_arrows_walk_the_level_strip_one_button_a_press_and_page_down_three()
    {
        // The first Right rings level 1 (the one to play next), the next five levels 2 to 6; Page Down three on.
        const string actions = """
            xdotool key Tab; sleep 0.3; xdotool key Return; sleep 1
            xdotool mousemove --sync 640 518; sleep 0.2; xdotool click 1; sleep 1
            for i in 1 2 3 4 5 6; do xdotool key Right; sleep 0.3; done
            xdotool key Next; sleep 0.6
            """;
        var end = LiveDrive.Run(_dir, ["--seed", "4"], actions, seconds: 11);
        Assert.True((string)end["screen"]! == "levelselect" && (string?)end["focus"] == "level9", end.ToJsonString());
    }
}
