/*
 * Checks mirrored layout by comparing where elements really lie on screen after the language is
 * set. The main test walks a table of screens, reaching each through GoTo with scripted clicks,
 * and compares box centres pair by pair. The others cover arrow keys on the level strip, the
 * caption beside the menu button, and the return to left-to-right. The language is chosen before
 * the clicks or frames that lead to the measured layout.
 */
using Rivulet.Engine;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Screens;

/// <summary>
/// Arabic and Hebrew screens read right to left: each pair below lies first-left in a
/// left-to-right language and first-right in those two, on every screen a player meets.
/// </summary>
public class RightToLeftLayoutTests
{
    // Where the game is, then pairs of elements that read in order from the start of a line.
    private static readonly (string Where, (string First, string Then)[] Pairs)[] Tour =
    {
        ("home", new[] { ("btnDaily", "btnPlay"), ("btnPlay", "btnStats"), ("btnSettings", "btnStore"), ("btnStore", "btnExit") }),
        ("settings", new[] { ("musicSlider Label", "musicSlider"), ("btnQuality Label", "btnQuality") }),
        ("options", new[] { ("tglColorBlind Caption", "tglColorBlind") }),
        ("stats", new[] { ("Figure 0", "Figure 1"), ("Figure 2", "Figure 3") }),
        ("levelselect", new[] { ("btnCloseLevelSelect", "Title"), ("level1", "level2"), ("level2", "level3") }),
        ("game", new[] { ("btnMenu", "txtLevelName") }),
        ("win", new[] { ("btnReplay", "btnWinMenu"), ("btnWinMenu", "btnNextLevel") }),
    };

    [Theory]
    [InlineData("English", false)]
    [InlineData("Arabic", true)]
    [InlineData("Hebrew", true)]
    public void Every_screen_reads_from_the_side_its_language_starts(string language, bool rightToLeft)
    {
        // Failures are gathered over the whole tour and reported together, so one run lists each
        // misplaced pair instead of stopping at the first.
        var failures = new List<string>();
        foreach (var (where, pairs) in Tour)
        {
            // A new game for each stop means GoTo can count on starting from the home screen.
            using var g = TestGame.Start();
            Assert.True(Localization.SetLanguage(language));
            GoTo(g, where);
            // Only visible rects count, so an element that exists but is hidden is reported as not
            // shown.
            var rects = g.World.FindObjectsOfType<UiRect>().Where(r => r.Visible).ToList();
            foreach (var (first, then) in pairs)
            {
                var a = rects.FirstOrDefault(r => r.Node.Name == first);
                var b = rects.FirstOrDefault(r => r.Node.Name == then);
                if (a == null || b == null) { failures.Add($"{where}: {first} or {then} not shown; screen {g.Screen}, popups {string.Join(",", g.Popups)}; " + string.Join(" ", rects.Select(r => r.Node.Name).Distinct().Take(60))); continue; }
                bool firstOnLeft = a.Box.Centre.X < b.Box.Centre.X;
                // The order is wrong when both flags agree. In English rightToLeft is false, so
                // centres at 100 and 300 give firstOnLeft true and pass; in Arabic the same
                // positions make both true and fail. Equal centres count as not on the left.
                if (firstOnLeft == rightToLeft) failures.Add($"{where}: {first} is {(firstOnLeft ? "left" : "right")} of {then} {a.Box} {b.Box} {a.Node.Parent?.Name}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static void GoTo(TestGame g, string where)
    {
        // Lets the home screen run for 72 frames before the first click. "home" has no case below,
        // so it just waits here and at the end.
        g.Seconds(1.2f);
        switch (where)
        {
            case "settings": g.Click("btnSettings"); break;
            case "options":
                g.Click("btnSettings");
                g.Seconds(0.5f);
                g.Click("btnSettingsOptions");
                break;
            case "stats": g.Click("btnStats"); break;
            case "levelselect": g.Click("btnPlay"); break;
            case "game": g.Click("btnPlay", "level1"); break;
            case "win":
                g.Click("btnPlay", "level1");
                g.Seconds(1f);
                g.PlaceSolved();
                // The win card appears only after the solved board has run for a while, so this
                // polls for up to 12 seconds and fails here if the card never shows.
                Assert.True(g.RunUntil(() => g.Popups.Contains("win"), 12f));
                break;
        }
        // Another 90 frames pass before the caller measures any boxes.
        g.Seconds(1.5f);
    }

    [Fact]
    public void In_Arabic_the_left_arrow_walks_the_strip_and_it_follows_the_ring()
    {
        using var g = TestGame.Start();
        Localization.SetLanguage("Arabic");
        g.Seconds(1.2f);
        g.Click("btnPlay");
        g.Seconds(0.5f);
        var panel = g.Scene.LevelSelect!;
        var strip = panel.scrollRect!;
        var view = strip.GetComponent<UiRect>()!.Box;
        KeySet.TryParse("left", out var left, out _);
        // Focus starts on the first button, so after i presses the ring should stand on index i.
        MenuFocus.Instance.SetFocus(panel.levelButtonList[0].btnLevel);
        g.Step(2);
        for (int i = 1; i <= 12; i++)
        {
            // The action step sets StepKey to -1 ahead of each press, and PlayScript runs both out
            // before the focus is read.
            g.Input.Add(ScriptStep.Do(w => w.Input.StepKey = -1));
            g.Input.Add(ScriptStep.KeyPress(left));
            g.PlayScript();
            Assert.Equal(panel.levelButtonList[i].btnLevel, MenuFocus.Instance.Focused);
            var box = panel.levelButtonList[i].btnLevel!.GetComponent<UiRect>()!.Box;
            // Following the ring means the focused button lies wholly inside the strip's view, not
            // merely that it has focus.
            Assert.True(box.X >= view.X && box.Right <= view.Right, $"button {i + 1} at {box.X}..{box.Right}, outside {view.X}..{view.Right}");
        }
        // If every button fitted without scrolling, the box checks above would prove nothing; a
        // positive offset shows the strip moved.
        Assert.True(strip.Offset > 0, "the strip followed the ring");
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void The_play_screens_caption_stays_on_the_menu_buttons_side(string language)
    {
        using var g = TestGame.Start();
        Localization.SetLanguage(language);
        g.Seconds(1.2f);
        g.Click("btnPlay", "level1");
        g.Seconds(1.5f);
        float half = g.World.Screen.Width / 2f;
        var menu = g.World.Ui.Find("btnMenu")!.Box;
        var caption = g.World.Ui.Find("txtLevelName")!.Box;
        // Only agreement is tested: both centres lie in the same half of the screen, whichever
        // half the language puts them in.
        Assert.Equal(menu.Centre.X < half, caption.Centre.X < half);
    }

    [Fact]
    public void The_layout_turns_back_with_the_language()
    {
        using var g = TestGame.Start();
        Localization.SetLanguage("Hebrew");
        g.Step();
        Assert.True(g.World.Ui.RightToLeft);
        Localization.SetLanguage("Japanese");
        // A frame runs after each language change before the direction flag is read.
        g.Step();
        Assert.False(g.World.Ui.RightToLeft);
        var daily = g.World.Ui.Find("btnDaily")!.Box;
        Assert.True(daily.Centre.X < g.World.Ui.Find("btnStats")!.Box.Centre.X);
    }
}
