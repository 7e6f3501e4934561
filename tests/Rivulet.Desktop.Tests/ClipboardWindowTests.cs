/*
 * Drives two real game windows under one virtual X server to show that a level code copied in one
 * can be pasted in the other. Each test writes a shell script that starts the games, waits for
 * first frames and clicks with xdotool, then runs it through LiveDrive.UnderXvfb. The games write
 * JSON state files, which are read once the shell has ended. The tests differ in whether the
 * sharing game is still open at the moment of pasting.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Rivulet.Desktop.Tests;

/// <summary>Level codes through the system clipboard: two real windows on one X display, two data folders.</summary>
public sealed class ClipboardWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-clip-tests", Guid.NewGuid().ToString("N"));

    public ClipboardWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_code_shared_in_one_game_is_pasted_and_played_in_another()
    {
        var share = Path.Combine(_dir, "share.txt");
        // Played by the author's game itself through --script, so sharing needs no mouse and
        // cannot collide with the xdotool clicks meant for the player's window.
        File.WriteAllText(share, "wait 0.5\nclick btnShare\n");
        string authorState = Path.Combine(_dir, "author.json"), playerState = Path.Combine(_dir, "player.json");
        // Press and release are separate with a pause between them, so the button is held for a
        // while, and the last sleep gives the game time to react before the next click. The
        // coordinates are fixed, so moving these buttons in the layout breaks the test.
        string Click(int x, int y) => $"xdotool mousemove --sync {x} {y}; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 1.2";
        // The author's window stays open while the other pastes: an X clipboard is served by its owner.
        var script = string.Join("\n",
            $"{GameProcess.GameShell} --editor --level 12 --seconds 16 --data-dir '{Path.Combine(_dir, "a")}' --script '{share}' --state '{authorState}' &",
            LiveDrive.AfterFirstFrame(Path.Combine(_dir, "a"), 2),
            $"{GameProcess.GameShell} --seconds 9 --data-dir '{Path.Combine(_dir, "b")}' --state '{playerState}' &",
            LiveDrive.AfterFirstFrame(Path.Combine(_dir, "b"), 3),
            Click(500, 485),   // the consent's "No, thanks"
            Click(1126, 56),   // "Play a code"
            "wait");
        var shell = Path.Combine(_dir, "drive.sh");
        File.WriteAllText(shell, script);
        // The script's final wait keeps the shell alive until both background games have ended, so
        // their state files can be read now. The output serves as the failure message.
        var (exit, said) = LiveDrive.UnderXvfb(shell, "sh");
        Assert.True(File.Exists(authorState) && File.Exists(playerState), said);

        var author = JsonNode.Parse(File.ReadAllText(authorState))!;
        // Single demands exactly one such text; the code behind its prefix is what the player must
        // have received.
        var copied = author["texts"]!.AsArray().Select(t => (string)t!).Single(t => t.StartsWith("Code copied: ", StringComparison.Ordinal));
        var player = JsonNode.Parse(File.ReadAllText(playerState))!;
        Assert.Equal("game", (string)player["screen"]!);
        Assert.Equal(copied["Code copied: ".Length..], (string)player["code"]!);
        // Playing a shared level must not enter stars in the player's save.
        Assert.Empty(player["save"]!["stars"]!.AsArray());
    }

    [Fact]
    public void Pasting_after_the_sharing_game_closed_tells_the_player_and_keeps_the_console_quiet()
    {
        var share = Path.Combine(_dir, "share.txt");
        File.WriteAllText(share, "wait 0.5\nclick btnShare\n");
        // Only the player writes a state file; the author's game runs in the foreground here, so
        // it has exited before the player starts.
        var state = Path.Combine(_dir, "player.json");
        // The author closes first: the clipboard's owner is gone when the other game pastes.
        var script = string.Join("\n",
            $"{GameProcess.GameShell} --editor --level 12 --seconds 3 --data-dir '{Path.Combine(_dir, "a")}' --script '{share}'",
            $"{GameProcess.GameShell} --seconds 7 --data-dir '{Path.Combine(_dir, "b")}' --state '{state}' &",
            LiveDrive.AfterFirstFrame(Path.Combine(_dir, "b"), 3),
            "xdotool mousemove --sync 500 485; sleep 0.2; xdotool click 1; sleep 1",   // the consent's "No, thanks"
            "xdotool mousemove --sync 1126 56; sleep 0.2; xdotool click 1; sleep 1",   // "Play a code"
            "wait");
        var shell = Path.Combine(_dir, "drive.sh");
        File.WriteAllText(shell, script);
        var (exit, said) = LiveDrive.UnderXvfb(shell, "sh");
        Assert.True(File.Exists(state), said);
        var end = JsonNode.Parse(File.ReadAllText(state))!;
        Assert.Contains(end["texts"]!.AsArray(), t => ((string?)t ?? "").StartsWith("Copy a level code first", StringComparison.Ordinal));
        // A paste with no clipboard owner can make the window library report an error, which must
        // not reach the console.
        Assert.DoesNotContain("GLFW", said);
    }
}
