using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Rivulet.Desktop.Tests;

/// <summary>
/// Plays the real window under Xvfb with xdotool, as a player's keyboard and mouse would, and gives
/// the state summary the game writes when its time is up.
/// </summary>
internal static class LiveDrive
{
    /// <param name="actions">Shell lines run once the window shows and the game has settled (xdotool key q, sleep 0.5, ...).</param>
    public static JsonNode Run(string dir, string[] gameArgs, string actions, double seconds = 12, string screen = "1280x720")
    {
        Directory.CreateDirectory(dir);
        var state = Path.Combine(dir, "state.json");
        var args = string.Join(" ", gameArgs.Select(a => $"'{a}'"));
        var script = Path.Combine(dir, "drive.sh");
        File.WriteAllText(script, $"""
            {GameProcess.GameShell} --seconds {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} --data-dir '{Path.Combine(dir, "data")}' --state '{state}' {args} &
            game=$!
            {AfterFirstFrame(Path.Combine(dir, "data"), 3)}
            {actions}
            wait $game
            """);
        var (exit, said) = UnderXvfb(script, screen: screen);
        Assert.True(exit == 0 && File.Exists(state), said);
        return JsonNode.Parse(File.ReadAllText(state))!;
    }

    /// <summary>
    /// Shell lines that wait until the game in <paramref name="dataDir"/> has drawn its first frame (its
    /// log says so), then <paramref name="settle"/> seconds more: a busy host can take several seconds
    /// to start, and a click sent before the screen it aims at is lost. A window's length
    /// (<c>--seconds</c>) is counted from that first frame too.
    /// </summary>
    public static string AfterFirstFrame(string dataDir, double settle)
    {
        var log = Path.Combine(dataDir, "rivulet.log");
        var wait = settle.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"for i in $(seq 1200); do grep -qs 'first frame drawn' '{log}' && break; sleep 0.1; done; sleep {wait}";
    }

    /// <summary>
    /// Runs a shell script on its own Xvfb screen and gives its exit code and everything it printed;
    /// a script still running after two minutes is killed and fails the test.
    /// </summary>
    public static (int ExitCode, string Said) UnderXvfb(string script, string shell = "bash", string screen = "1280x720")
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", shell, script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }
}
