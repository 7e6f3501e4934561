/*
 * Starts the game from a shell script on a private Xvfb screen, clicks through to level 1 at fixed
 * pixels, and reads the state file the game leaves to see where it ended up.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Rivulet.Desktop.Tests;

/// <summary>The real window driven by the X pointer, the way a player's mouse drives it.</summary>
public sealed class LiveMouseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-live-tests", Guid.NewGuid().ToString("N"));

    public LiveMouseTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_level_starts_from_the_level_select_with_the_mouse()
    {
        var state = Path.Combine(_dir, "state.json");
        // Pixels of a 1280 x 720 window: the consent's accept, play, then level 1 on the strip.
        string Click(int x, int y) => $"xdotool mousemove --sync {x} {y}; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 1.2";
        // The game runs in the background so the clicks can follow, and the last wait holds the
        // script until it exits. Settling takes 3 s and each click 1.55 s, about 7.7 of the 10 s.
        var script = string.Join("\n",
            $"{GameProcess.GameShell} --seconds 10 --seed 4 --data-dir '{Path.Combine(_dir, "data")}' --state '{state}' &",
            LiveDrive.AfterFirstFrame(Path.Combine(_dir, "data"), 3),
            Click(780, 486),
            Click(640, 518),
            Click(100, 380),
            "wait");
        var shell = Path.Combine(_dir, "drive.sh");
        File.WriteAllText(shell, script);
        var (exit, said) = LiveDrive.UnderXvfb(shell, "sh");
        // A bare wait returns 0 whatever the game returned, so the state file is the proof of a
        // finished run.
        Assert.True(File.Exists(state), said);
        var summary = JsonNode.Parse(File.ReadAllText(state))!;
        Assert.Equal("game", summary["screen"]!.GetValue<string>());
        Assert.Equal(1, summary["level"]!.GetValue<int>());
    }
}
