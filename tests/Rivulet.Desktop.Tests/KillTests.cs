using System.Diagnostics;
using System.Text.Json.Nodes;
using Rivulet.Game.Progress;

namespace Rivulet.Desktop.Tests;

/// <summary>The real program, killed with SIGKILL at random moments around the save of a won level.</summary>
public sealed class KillTests : IDisposable
{
    private const string ShippedKey = "kqzt-7vmd-pwxe52";
    private const string Before = """{"Level":[{"name":1,"Star":1},{"name":2,"Star":2},{"name":3,"Star":3},{"name":4,"Star":2}],"Hint":4}""";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-kill-tests", Guid.NewGuid().ToString("N"));

    public KillTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_kill_at_any_moment_around_the_save_leaves_a_save_that_decrypts_and_keeps_every_star()
    {
        var data = Path.Combine(_dir, "data");
        var script = Path.Combine(_dir, "win.txt");
        // Level 1 with seed 3: one drag solves it, and the win is saved 5 s of game time later.
        File.WriteAllText(script, "wait 0.5\ndrag-tile 12 13\nwait 7\n");
        string[] args = ["--headless", "--seed", "3", "--level", "1", "--data-dir", data, "--script", script];

        Seed(data);
        var clock = Stopwatch.StartNew();
        var whole = GameProcess.Run(window: false, args);
        var runTime = clock.Elapsed;
        Assert.Equal(0, whole.ExitCode);
        Assert.Equal(3, StarsOf(data)[0]);

        var random = new Random(14);
        for (int kill = 0; kill < 30; kill++)
        {
            Seed(data);
            // Spread over the second half of the run, where the save happens, and a little past it.
            var at = runTime * (0.4 + 0.8 * random.NextDouble());
            KillAfter(args, at);

            var stars = StarsOf(data);
            Assert.True(stars[0] is 1 or 3, $"level 1 has {stars[0]} stars after a kill at {at.TotalMilliseconds:0} ms");
            Assert.Equal(new[] { 2, 3, 2 }, stars.Skip(1));
        }
        // The next start clears what the kills left behind.
        GameProcess.Run(window: false, "--headless", "--frames", "1", "--data-dir", data);
        Assert.Empty(Directory.GetFiles(data, ".GameData.json.*.tmp"));
    }

    private static void Seed(string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PlayerData.FileName), PlayerData.Encrypt(Before, ShippedKey));
    }

    private static List<int> StarsOf(string data)
    {
        var text = PlayerData.Decrypt(File.ReadAllText(Path.Combine(data, PlayerData.FileName)), ShippedKey);
        return JsonNode.Parse(text)!["Level"]!.AsArray().Select(e => (int)e!["Star"]!).ToList();
    }

    private static void KillAfter(string[] args, TimeSpan at)
    {
        var psi = new ProcessStartInfo(GameProcess.GameCommand[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in GameProcess.GameCommand.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Thread.Sleep(at);
        // Process.Kill sends SIGKILL on Linux: no handler, no flush, no finally.
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
    }
}
