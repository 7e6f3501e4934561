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
        // Home after the consent: Tab focuses Play, Left goes to the day's puzzle, Right comes back to Play (not past it).
        var end = LiveDrive.Run(_dir, ["--seed", "4"], "xdotool key Tab; sleep 0.3; xdotool key Return; sleep 1; xdotool key Tab; sleep 0.3; xdotool key Left; sleep 0.3; xdotool key Right; sleep 0.5");
        Assert.Equal("home", (string)end["screen"]!);
        Assert.Equal("btnPlay", (string?)end["focus"]);
    }
}
