using Rivulet.Game.UI;

namespace Rivulet.Desktop.Tests;

/// <summary>
/// Every text the tours show fits its box at 800x600 in every language: the window warns when a
/// label would have to shrink past legibility (a translation too long for its button).
/// </summary>
public sealed class LabelFitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-fit-tests", Guid.NewGuid().ToString("N"));

    public LabelFitTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // The menus from the first start to a won level 1: consent, statistics, the community screen
    // (offline) and a paste of nothing, settings with its options and the reset question,
    // store, rate-us, exit question, level select, the top bar's questions, pause, win.
    private const string MenuTour = """
        wait 1.2
        click btnAccept
        wait 0.3
        click btnStats
        wait 0.3
        click btnDone
        wait 0.3
        click btnCommunity
        wait 0.3
        click btnCommunityDone
        wait 0.3
        click btnPlayCode
        wait 0.3
        click btnClose
        wait 0.3
        click btnSettings
        wait 0.3
        click btnSettingsOptions
        wait 0.3
        click btnDone
        wait 0.3
        click btnReset
        wait 0.3
        click btnNo
        wait 0.3
        click btnCloseSetting
        wait 0.3
        click btnStore
        wait 0.3
        click btnCloseStore
        wait 0.3
        click btnRate
        wait 0.3
        click btnRateLater
        wait 0.3
        click btnExit
        wait 0.3
        click btnNo
        wait 0.3
        click btnPlay
        wait 0.4
        click level1
        wait 1
        click btnRestart
        wait 0.3
        click btnNo
        wait 0.3
        click btnMenu
        wait 0.3
        click btnNo
        wait 0.3
        key back
        wait 0.3
        click btnPauseContinue
        wait 0.3
        drag-tile 21 13
        wait 6.5
        """;

    // Level 12 over a damaged save: the alert, the hint and skip questions, the video, hint mode.
    private const string PlayTour = """
        wait 1
        click btnClose
        wait 0.3
        click hintButton
        wait 0.3
        click btnNo
        wait 0.3
        click skipLevelButton
        wait 0.3
        click btnYes
        wait 0.8
        click btnCloseVideo
        wait 0.3
        click hintButton
        wait 0.3
        click btnYes
        wait 1.2
        """;

    // Each screen of a tour is shown once and relabelled in every language in turn ("language NAME"),
    // so one window runs the whole tour in all of them.
    private static string InEveryLanguage(string tour)
    {
        var cycle = string.Concat(Localization.LanguageNames.Select(l => $"language {l}\nwait 0.1\n")) + "language English\n";
        var lines = new List<string>();
        foreach (var raw in tour.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            lines.Add(line);
            // After a screen or popup has settled: the wait lines that follow a click or the final drag.
            if (line.StartsWith("wait ", StringComparison.Ordinal)) lines.Add(cycle);
        }
        return string.Join("\n", lines) + "\n";
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("play")]
    public void Every_text_fits_its_box_at_800x600_in_every_language(string tour)
    {
        var script = Path.Combine(_dir, tour + ".txt");
        File.WriteAllText(script, InEveryLanguage(tour == "menu" ? MenuTour : PlayTour));
        var data = Directory.CreateDirectory(Path.Combine(_dir, tour)).FullName;
        // The store address makes the rate-us panel and its buttons part of the tour.
        var args = new List<string> { "--size", "800x600", "--seed", "1", "--data-dir", data, "--script", script, "--store-url", "https://store.example/rivulet" };
        if (tour == "play")
        {
            File.WriteAllText(Path.Combine(data, "GameData.json"), "not a save");
            args.AddRange(["--level", "12"]);
        }
        var result = GameProcess.Run(window: true, args.ToArray());
        var problems = new List<string>();
        if (result.ExitCode != 0) problems.Add($"{tour}: exit code {result.ExitCode}: {result.Output}");
        foreach (var line in result.Output.Split('\n'))
            if (line.Contains("too wide for its box") || line.Contains("no visible UI element"))
                problems.Add($"{tour}: {line.Trim()}");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Order()));
    }
}
