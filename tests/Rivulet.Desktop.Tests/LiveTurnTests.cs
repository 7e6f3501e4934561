using System.Text.Json.Nodes;

namespace Rivulet.Desktop.Tests;

/// <summary>Turning the board with the live mouse in the real window: half the window's width is a quarter turn.</summary>
public sealed class LiveTurnTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-live-turn", Guid.NewGuid().ToString("N"));

    public LiveTurnTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("{}", 90.0)]                           // snap turns on by default: a quarter, square
    [InlineData("{\"SnapTurns\": \"False\"}", 67.5)]   // off: the board stays where the drag left it
    public void A_drag_on_the_meadow_across_half_the_window_turns_the_board_a_quarter(string settings, double expected)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data" + expected)).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        var state = Path.Combine(data, "state.json");
        // The meadow right of the board's near corner, under the corner buttons; a drag 480 px to the
        // left there (three eighths of the window: 67.5 degrees), in small steps.
        var script = Path.Combine(_dir, "turn" + expected + ".sh");
        File.WriteAllText(script, $$"""
            set -e
            {{GameProcess.GameShell}} --level 5 --seconds 12 --seed 2 --data-dir '{{data}}' --state '{{state}}' &
            game=$!
            win=$(timeout 60 xdotool search --sync --onlyvisible --name '^Rivulet$' | head -n 1)
            {{LiveDrive.AfterFirstFrame(data, 3)}}
            xdotool mousemove --window "$win" 1220 700; sleep 0.3; xdotool mousedown 1; sleep 0.2
            for x in $(seq 1200 -20 740); do xdotool mousemove --window "$win" $x 700; sleep 0.03; done
            sleep 0.3; xdotool mouseup 1
            wait $game
            """);
        var (exit, said) = LiveDrive.UnderXvfb(script, "bash");
        Assert.True(exit == 0, said);
        var summary = JsonNode.Parse(File.ReadAllText(state))!;
        // Whole degrees 0 to 359 either way round.
        double turn = (double)summary["turn"]!;
        if (turn > 180) turn = 360 - turn;
        Assert.True(Math.Abs(turn - expected) < 6, $"turned {turn} degrees, expected about {expected}");
    }
}
