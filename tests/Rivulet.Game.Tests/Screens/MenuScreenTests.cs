/*
 * Drives the menu screens of a running game with scripted clicks and keys, and checks what the
 * player would see and what gets saved. Most tests call Start, which opens a game with consent
 * unanswered, then Answered to close that popup, then Click to move around. Results are read from
 * the StateReport JSON, from the scene's own panels, or from the static PlayerData and the world's
 * settings. Progress that a screen should show is saved before that screen opens, unless the test
 * is about refreshing it. A few tests check LevelSelectPanel's arithmetic directly, without a
 * game.
 */
using System.Text.Json.Nodes;
using Rivulet.Engine;
using Rivulet.Game.Progress;
using Rivulet.Game.Services;
using Rivulet.Game.Content;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Screens;

public class MenuScreenTests : IDisposable
{
    /// <summary>
    /// The games a test has started. Dispose ends them even when an assertion fails halfway; a game
    /// the test has ended itself must be taken out first.
    /// </summary>
    private readonly List<TestGame> _games = new();

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
    }

    /// <summary>
    /// Passing the folder of an earlier run starts a second run on its saved settings. The two
    /// frames let the first screen and its popup come up before anything is read.
    /// </summary>
    private TestGame Start(string? dataDirectory = null)
    {
        var g = TestGame.Start(dataDirectory: dataDirectory, consented: false);
        _games.Add(g);
        g.Step(2);
        return g;
    }

    /// <summary>
    /// Builds a new report on each call, so a report kept in a variable does not follow later
    /// clicks.
    /// </summary>
    private static JsonObject State(TestGame g) => StateReport.Build(g.Session);

    private static string[] Popups(TestGame g) => State(g)["popups"]!.AsArray().Select(p => p!["name"]!.GetValue<string>()).ToArray();

    /// <summary>
    /// Clicks the names in order and waits after each one, so a later name may be a button on the
    /// popup that an earlier one opened, as in "btnReset", "btnYes".
    /// </summary>
    private static void Click(TestGame g, params string[] names)
    {
        foreach (var n in names)
        {
            g.Input.Click(n);
            g.PlayScript();
            // Popups open over half a second.
            g.Seconds(0.6f);
        }
    }

    /// <summary>
    /// Accepts the consent popup that Start leaves open, and hands back the same game.
    /// </summary>
    private static TestGame Answered(TestGame g)
    {
        Click(g, "btnAccept");
        return g;
    }

    [Fact]
    public void First_start_asks_for_consent_once_and_the_answer_sticks_across_runs()
    {
        var g = Start();
        Assert.Equal("home", State(g)["screen"]!.GetValue<string>());
        Assert.Equal(new[] { "consent" }, Popups(g));
        // The 3D part of the home screen is moved out of the way while a popup is open, and comes
        // back when the popup closes.
        Assert.Equal(HomePanel.HiddenPosition, g.Scene.Home!.Base3D!.Position);
        Click(g, "btnDecline");
        Assert.Empty(Popups(g));
        Assert.NotEqual(HomePanel.HiddenPosition, g.Scene.Home.Base3D.Position);
        // The setting records that the question was answered, not that the answer was yes: after
        // declining it is 1 while UserConsent is false.
        Assert.Equal(1, g.World.Settings.GetInt("Consent"));
        Assert.False(PlayerData.UserConsent);
        Assert.Equal((false, false), AdsConsent.Get(g.World));

        var dir = g.DataDirectory;
        // The first run has to end before the second opens the same folder. Taking it off the list
        // keeps Dispose from ending it twice.
        g.Session.Dispose();
        _games.Remove(g);
        var again = Start(dir);
        Assert.Empty(Popups(again));
        Assert.Contains(State(again)["buttons"]!.AsArray(), b => b!["name"]!.GetValue<string>() == "btnPlay");
    }

    /// <summary>
    /// Each row gives the stars saved for levels 1, 2, 3 and so on, then the first buttons in the
    /// notation of Describe: colour, number, and three stars as y for yellow, g for grey or ---
    /// when hidden.
    /// </summary>
    public static TheoryData<int[], string[]> Unlocks => new()
    {
        // nothing saved: level 1 is the next to play, every other one locked
        { Array.Empty<int>(), new[] { "pink 1 ---", "grey -", "grey -" } },
        // levels 1-3 won with 3, 2 and 1 stars: blue with their stars, 4 pink, 5 on grey
        { new[] { 3, 2, 1 }, new[] { "blue 1 yyy", "blue 2 yyg", "blue 3 ygg", "pink 4 ---", "grey -" } },
        // a finished level saved with no stars shows three grey ones
        { new[] { 0 }, new[] { "blue 1 ggg", "pink 2 ---" } },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void Level_buttons_follow_the_saved_results(int[] stars, string[] expected)
    {
        var g = Start();
        Answered(g);
        // Saved before btnPlay is clicked, so the strip is filled from these results when it
        // opens. Index 0 holds level 1.
        for (int i = 0; i < stars.Length; i++) PlayerData.SaveScore(i + 1, stars[i]);
        Click(g, "btnPlay");
        Assert.Equal("levelselect", State(g)["screen"]!.GetValue<string>());
        var buttons = g.Scene.LevelSelect!.levelButtonList;
        Assert.Equal(Rivulet.Game.Levels.LevelLoader.LevelCount, buttons.Count);
        var sprites = new SpriteManager();
        // Turns what a button shows into one short string, so a mismatch can be read in the test
        // output. An unknown face gives "?", which matches no row.
        string Describe(LevelButton b)
        {
            var look = b.buttonImage!;
            string colour = sprites.BlueLevelButton.IsShownBy(look) ? "blue" : sprites.PinkLevelButton.IsShownBy(look) ? "pink" : sprites.GreyLevelButton.IsShownBy(look) ? "grey" : "?";
            string number = b.levelTextBlue!.Node.ActiveSelf ? b.levelTextBlue.Text : b.levelTextPink!.Node.ActiveSelf ? b.levelTextPink.Text : "";
            var imgs = new[] { b.starImage1!, b.starImage2!, b.starImage3! };
            string starText = imgs.All(s => !s.Node.ActiveSelf) ? "---" : string.Concat(imgs.Select(s => sprites.YellowStarImage.IsShownBy(s) ? 'y' : 'g'));
            // A grey button should show neither number nor stars and reads "grey -"; if either is
            // visible it is added to the string and the comparison fails.
            return colour == "grey" ? $"grey {(number.Length == 0 && starText == "---" ? "-" : number + starText)}" : $"{colour} {number} {starText}";
        }
        Assert.Equal(expected, buttons.Take(expected.Length).Select(Describe).ToArray());
        // Every finished level is open, and so is the next one: three results give four open
        // buttons, none gives one. A result of zero stars counts as finished, so { 0 } gives two.
        Assert.Equal(stars.Length + 1, buttons.Count(b => b.isUnlocked));
        // Exactly the locked buttons carry the padlock.
        Assert.All(buttons, b => Assert.Equal(!b.isUnlocked, b.lockImage!.Node.ActiveSelf));
    }

    [Fact]
    public void A_locked_level_only_buzzes_and_an_open_one_starts_and_comes_back_refreshed()
    {
        var g = Start();
        Answered(g);
        Click(g, "btnPlay");
        // Nothing is saved yet, so level 2 is locked and the click must leave the level select
        // open.
        Click(g, "level2");
        Assert.Equal("levelselect", State(g)["screen"]!.GetValue<string>());
        Click(g, "level1");
        Assert.Equal("game", State(g)["screen"]!.GetValue<string>());
        Assert.Equal(1, g.Loader.CurrentLevel);

        // Won meanwhile: back on the menu the strip shows it without building new buttons.
        PlayerData.SaveScore(1, 3);
        // ToList copies the references, so the comparison below fails if the panel has replaced
        // any block in its own list.
        var before = g.Scene.LevelSelect!.generatedLevelBlocks.ToList();
        g.Loader.DestroyLevel();
        g.Scene.UI.gameWindow!.SetActive(false);
        g.Scene.UI.mainMenuUI!.SetActive(true);
        g.Step(2);
        Assert.Equal("levelselect", State(g)["screen"]!.GetValue<string>());
        Assert.Equal(before, g.Scene.LevelSelect.generatedLevelBlocks);
        // Index 1 is level 2, opened by the win on level 1 that was saved during play.
        Assert.True(g.Scene.LevelSelect.levelButtonList[1].isUnlocked);
        Click(g, "btnCloseLevelSelect");
        Assert.Equal("home", State(g)["screen"]!.GetValue<string>());
    }

    /// <summary>
    /// The expected values fit last / count + 0.01, as in 10 / 40 + 0.01 = 0.26, except that level
    /// 1 gives 0. The result may go past 1: level 12 of 12 gives 1.01.
    /// </summary>
    [Theory]
    [InlineData(10, 40, 0.26f)]
    [InlineData(1, 40, 0f)]
    [InlineData(5, 100, 0.06f)]
    [InlineData(1, 0, 0f)]     // no levels: no division by zero
    [InlineData(12, 12, 1.01f)]
    public void The_strip_opens_near_the_level_played_last(int last, int count, float expected) =>
        Assert.Equal(expected, LevelSelectPanel.ScrollTarget(last, count), 4);

    [Fact]
    public void The_strip_scrolls_to_its_target_at_the_end_of_the_frame()
    {
        var g = Start();
        Answered(g);
        PlayerData.LastLoadedLevel = 30;
        Click(g, "btnPlay");
        var panel = g.Scene.LevelSelect!;
        float expected = LevelSelectPanel.ScrollTarget(30, panel.levelList.Count);
        // Makes sure the target is well away from the start; otherwise a strip that never scrolled
        // could pass.
        Assert.True(expected > 0.1f);
        Assert.Equal(expected, panel.TargetScroll, 4);
        // The position reached is compared to two decimals only, the computed target to four.
        Assert.Equal(expected, panel.scrollRect!.NormalizedPosition, 2);
    }

    [Fact]
    public void The_quality_button_steps_through_the_choices_and_stores_them()
    {
        var g = Start();
        Answered(g);
        // Starting from High fixes the order of the round: Low, Auto, then High again after three
        // clicks.
        PlayerData.Quality = GraphicsQuality.High;
        Click(g, "btnSettings");
        Assert.Contains("High", State(g)["texts"]!.AsArray().Select(t => t!.GetValue<string>()));
        var seen = new List<(GraphicsQuality, string?)>();
        for (int i = 0; i < 3; i++)
        {
            Click(g, "btnQuality");
            seen.Add((PlayerData.Quality, g.World.Settings.GetString("Quality", "")));
        }
        Assert.Equal(new (GraphicsQuality, string?)[] { (GraphicsQuality.Low, "low"), (GraphicsQuality.Auto, "auto"), (GraphicsQuality.High, "high") }, seen);
        var texts = State(g)["texts"]!.AsArray().Select(t => t!.GetValue<string>()).ToArray();
        Assert.Contains("Graphics", texts);
        Assert.Contains("High", texts);
        Assert.Equal(new[] { "settings" }, Popups(g));
    }

    /// <summary>
    /// Only the buttons in or next to the strip's view take part in the UI: the laid-out elements are
    /// as many for 300 levels as for 20, and a button scrolled into view comes up to date.
    /// </summary>
    [Fact]
    public void The_strip_lays_out_only_the_buttons_in_view_whatever_the_number_of_levels()
    {
        // Starts a game on a folder of copied levels, opens the level select and returns how many
        // elements the UI has laid out. Each file is level 1 with only its number changed, so the
        // count of levels is the one thing that differs between two calls.
        int Elements(int levels, out TestGame game)
        {
            var dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"), "levels");
            Directory.CreateDirectory(dir);
            var text = Rivulet.Game.Content.GameSession.PackedResources().LoadText("Levels/1")!;
            // The replacement relies on the exact spelling "levelNumber": 1 in the packed level,
            // spacing included.
            for (int i = 1; i <= levels; i++) File.WriteAllText(Path.Combine(dir, $"{i}.json"), text.Replace("\"levelNumber\": 1", $"\"levelNumber\": {i}"));
            game = TestGame.Start(levelsDirectory: dir);
            _games.Add(game);
            game.Step(2);
            Click(game, "btnPlay");
            Assert.Equal(levels, game.Scene.LevelSelect!.levelButtonList.Count);
            return game.World.Ui.Elements.Count;
        }
        int few = Elements(20, out _);
        Assert.Equal(few, Elements(300, out var g));
        var panel = g.Scene.LevelSelect!;
        Assert.True(panel.ShownButtons.To - panel.ShownButtons.From <= 14, $"{panel.ShownButtons} switched on");

        // Won meanwhile, then scrolled to the far end: the last buttons show, refreshed.
        for (int i = 1; i <= 299; i++) PlayerData.SaveScore(i, 2);
        panel.FillDetails();
        g.Step(2);
        panel.scrollRect!.NormalizedPosition = 1f;
        g.Step(2);
        // To is one past the last index shown, so 300 means that the button at index 299 is
        // switched on.
        Assert.Equal(300, panel.ShownButtons.To);
        var last = panel.levelButtonList[299];
        Assert.True(last.Node.ActiveInHierarchy);
        Assert.True(last.isUnlocked);
        Assert.Equal("300", last.levelTextPink!.Text);
        Assert.False(panel.levelButtonList[0].Node.ActiveSelf);
        Assert.Contains(g.World.Ui.Elements, e => e.Node == last.Node);
    }

    /// <summary>Settled screens do not lay their UI out again frame after frame: home, the level select and play.</summary>
    [Fact]
    public void Settled_screens_do_not_lay_the_ui_out_every_frame()
    {
        var g = Start();
        Answered(g);
        // Waits three seconds for opening movements to finish, then returns how many layouts the
        // next frames caused. The limit below allows two in 60 frames, where a layout in every
        // frame would give 60.
        int Layouts(int frames)
        {
            g.Seconds(3f);
            int before = g.World.Ui.LayoutCount;
            g.Step(frames);
            return g.World.Ui.LayoutCount - before;
        }
        var seen = new List<(string, int)> { ("home", Layouts(60)) };
        Click(g, "btnPlay");
        seen.Add(("levelselect", Layouts(60)));
        g.Load(5);
        seen.Add(("game", Layouts(60)));
        Assert.All(seen, s => Assert.True(s.Item2 <= 2, $"{s.Item1}: {s.Item2} layouts in 60 settled frames"));
    }

    /// <summary>
    /// With a pitch of 190, a width of 1200 covers 6.3 buttons, so seven are at least partly in
    /// view and two more make the exclusive end 9. At offset 1900 the right edge is at 3100 / 190 =
    /// 16.3, giving 17 + 2 = 19, which is cut to 18 when there are only 18 buttons.
    /// </summary>
    [Theory]
    [InlineData(0f, 1200f, 20, 0, 9)]       // the first buttons, and two beyond the right edge
    [InlineData(1900f, 1200f, 20, 7, 19)]   // scrolled: two before the left edge
    [InlineData(1900f, 1200f, 18, 7, 18)]   // the end clamps
    [InlineData(0f, 1200f, 0, 0, 0)]
    public void The_buttons_in_view_follow_from_the_index_alone(float offset, float width, int count, int from, int to)
    {
        Assert.Equal((from, to), LevelSelectPanel.InView(offset, width, 190f, count));
    }

    /// <summary>
    /// With nothing focused, the first arrow only chooses where the ring starts, so left and right
    /// give the same button: the level after the last one won.
    /// </summary>
    [Theory]
    [InlineData(0, "right", 1)]
    [InlineData(3, "right", 4)]
    [InlineData(3, "left", 4)]
    public void The_first_arrow_in_the_strip_rings_the_level_to_play_next_and_enter_plays_it(int won, string arrow, int ringed)
    {
        var g = Start();
        for (int i = 1; i <= won; i++) PlayerData.SaveScore(i, 3);
        Answered(g);
        Click(g, "btnPlay");
        var panel = g.Scene.LevelSelect!;
        Assert.Null(MenuFocus.Instance.Focused);
        KeySet.TryParse(arrow, out var key, out _);
        g.Input.Add(ScriptStep.KeyPress(key));
        g.PlayScript();
        Assert.Equal(panel.levelButtonList[ringed - 1].btnLevel, MenuFocus.Instance.Focused);
        KeySet.TryParse("enter", out var enter, out _);
        g.Input.Add(ScriptStep.KeyPress(enter));
        g.PlayScript();
        g.Seconds(1f);
        // The level is null if Enter started nothing, and the comparison then fails instead of
        // throwing.
        Assert.Equal(ringed, g.Loader.level?.levelNumber);
    }

    [Fact]
    public void Arrows_move_the_ring_one_button_and_the_strip_keeps_it_in_view()
    {
        var g = Start();
        Answered(g);
        Click(g, "btnPlay");
        var panel = g.Scene.LevelSelect!;
        var strip = panel.scrollRect!;
        // Read once, because the view stays in place while the buttons move beneath it.
        var view = strip.GetComponent<UiRect>()!.Box;
        // Index of the button that has the focus, or -1 when none has it.
        int Ring() => panel.levelButtonList.FindIndex(b => b.btnLevel == MenuFocus.Instance.Focused);
        void Keys(params ScriptStep[] steps) { foreach (var s in steps) g.Input.Add(s); g.PlayScript(); }
        // The live input reports an arrow both as the key and as the step key, in the same frame.
        ScriptStep[] Arrow(string name, int step) => [ScriptStep.Do(w => w.Input.StepKey = step), ScriptStep.KeyPress(Parse(name))];
        static KeySet Parse(string name) { KeySet.TryParse(name, out var k, out _); return k; }

        // Starts the ring on index 0, so that after press i it must be on index i. Only level 1 is
        // open here, so the ring also has to stop on locked buttons.
        MenuFocus.Instance.SetFocus(panel.levelButtonList[0].btnLevel);
        g.Step(2);
        for (int i = 1; i <= 12; i++)
        {
            Keys(Arrow("right", 1));
            Assert.Equal(i, Ring());
            Assert.Equal(MenuFocus.Ring, panel.levelButtonList[i].buttonImage!.Outline); // the ring shows on the face
            var box = panel.levelButtonList[i].btnLevel!.GetComponent<UiRect>()!.Box;
            Assert.True(box.X >= view.X && box.Right <= view.Right, $"button {i + 1} at {box.X}..{box.Right}, outside {view.X}..{view.Right}");
        }
        // Without this, the checks in the loop could pass on a strip wide enough to show every
        // button without moving.
        Assert.True(strip.Offset > 0, "the strip followed the ring");
        Keys(Arrow("left", -1));
        Assert.Equal(11, Ring());

        // Page Down alone (the step key without an arrow) takes the ring three buttons on.
        Keys(ScriptStep.Do(w => w.Input.StepKey = 1), ScriptStep.KeyPress(default));
        Assert.Equal(14, Ring());

        // The wheel still scrolls the strip, and the ring does not pull it back.
        float before = strip.Offset;
        Keys(ScriptStep.Do(w => w.Input.ScrollWheel = -1), ScriptStep.KeyPress(default));
        // One notch of the wheel moves the strip by exactly one button pitch.
        Assert.Equal(before + panel.buttonPitch, strip.Offset, 1);
    }

    [Fact]
    public void Reset_asks_first_and_keeps_sound_music_and_consent()
    {
        var g = Start();
        Answered(g);
        PlayerData.SaveScore(1, 3);
        PlayerData.Hint = 9;
        Click(g, "btnSettings");
        Assert.Equal(new[] { "settings" }, Popups(g));
        // Turns the music off, so that the reset has a changed setting to keep.
        Click(g, "musicSlider");
        Assert.False(PlayerData.IsMusicOn);
        Assert.True(g.Scene.Sounds.backGroundMusic!.Mute);
        Click(g, "btnReset");
        var state = State(g);
        // While the question is open it is the only popup reported; settings is listed again once
        // it is answered.
        Assert.Equal("confirm", Assert.Single(Popups(g)));
        Assert.Equal("Are you sure?\nYou won't be able to undo this!", state["popups"]![0]!["text"]!.GetValue<string>());
        Click(g, "btnNo");
        Assert.Equal(1, PlayerData.HighestLevel);
        // The second btnReset is clicked without reopening settings, so answering no must have led
        // back there.
        Click(g, "btnReset", "btnYes");
        Assert.Equal(0, PlayerData.HighestLevel);
        Assert.Equal(new[] { "settings" }, Popups(g));
        Assert.False(PlayerData.IsMusicOn);
        Assert.True(PlayerData.IsSoundOn);
        Assert.Equal(1, g.World.Settings.GetInt("Consent"));
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 3)]
    public void The_free_hint_adds_two_for_a_watched_video_only(bool watched, int hints)
    {
        var g = Start();
        Answered(g);
        // Replaces the video with a call that reports success or failure at once, so only the
        // payment is tested: 3 hints become 5, or stay at 3.
        g.Scene.Home!.showRewardedVideo = (ok, fail) => (watched ? ok : fail)();
        Assert.Equal(3, PlayerData.Hint);
        Click(g, "btnStore");
        Assert.Equal(new[] { "store" }, Popups(g));
        var count = g.Scene.Home.storeHintCount!;
        Assert.Contains(" 03 ", count.PlainText);
        Click(g, "btnFreeHint");
        Assert.Equal(hints, PlayerData.Hint);
        // The line shows what the video paid at once, not only when the store opens again.
        Assert.Contains($" 0{hints} ", count.PlainText);
        Click(g, "btnCloseStore");
        Assert.Empty(Popups(g));
    }

    /// <summary>
    /// The two rows are opposites, so switches wired to each other's setting would fail.
    /// </summary>
    [Theory]
    [InlineData("False", "True")]
    [InlineData("True", "False")]
    public void The_switches_open_showing_the_saved_sound_and_music(string music, string sound)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Consent is already 1 in the file, so no popup covers the settings button and Answered is
        // not needed.
        File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{ \"Consent\": 1, \"IsMusicOn\": \"{music}\", \"IsSoundOn\": \"{sound}\" }}");
        var g = Start(dir);
        Click(g, "btnSettings");
        foreach (var (slider, on) in new[] { (g.Scene.Home!.musicSlider!, music == "True"), (g.Scene.Home.soundSlider!, sound == "True") })
        {
            var knob = slider.Node.Find("Knob")!.GetComponent<UiImage>()!;
            var swap = slider.GetComponent<SwapeSprite>()!;
            Assert.Equal(on ? 1f : 0f, slider.Value);
            // The knob's picture is checked apart from the value, since a slider could hold the
            // right value and still show the wrong sprite.
            Assert.True((on ? swap.enabledSprite : swap.disabledSprite).IsShownBy(knob), slider.Node.Name);
        }
    }

    /// <summary>
    /// Goes through the game's own ad path, with one row for each way the video can end or fail to
    /// start.
    /// </summary>
    [Theory]
    [InlineData("watched", 5)]
    [InlineData("closed early", 3)]
    [InlineData("none ready", 3)]
    [InlineData("no ads manager", 3)]
    public void The_store_pays_only_for_a_video_watched_to_the_end(string video, int hints)
    {
        var g = Start();
        Answered(g);
        var ads = g.World.FindObjectOfType<VideoAdStandIn>()!;
        if (video == "none ready") ads.noFill = true;
        if (video == "no ads manager") g.World.Destroy(AdManager.Instance!);
        g.Step();
        Click(g, "btnStore", "btnFreeHint");
        if (video == "closed early") Click(g, "btnCloseVideo");
        // Waits past the full length in every row, so a payment that came late, after the video
        // was closed, would still be noticed.
        g.Seconds(VideoAdStandIn.Length + 1f);
        Assert.Equal(hints, PlayerData.Hint);
        Assert.Equal(new[] { "store" }, Popups(g));
    }

    /// <summary>
    /// Each row lists the clicks made before the back key and the popups that must remain. On the
    /// consent question back changes nothing; over a confirmation it means no, so the reset row
    /// ends with settings still open.
    /// </summary>
    [Theory]
    [InlineData("", "consent")]
    [InlineData("btnAccept btnSettings", "")]
    [InlineData("btnAccept btnStore", "")]
    [InlineData("btnAccept btnSettings btnReset", "settings")]
    [InlineData("btnAccept btnExit", "")]
    [InlineData("btnAccept btnPlay", "")]
    [InlineData("btnAccept btnSettings btnSettingsOptions", "settings")]
    public void The_back_key_on_the_menu_says_no_closes_the_top_popup_or_leaves_the_level_select(string clicks, string popupsAfter)
    {
        var g = Start();
        // Gives the reset row something to lose: HighestLevel is still 1 at the end only if back
        // did not count as yes.
        PlayerData.SaveScore(1, 3);
        if (clicks.Length > 0) Click(g, clicks.Split(' '));
        g.Input.Back();
        g.PlayScript();
        g.Seconds(0.6f);
        Assert.Equal(popupsAfter.Length == 0 ? Array.Empty<string>() : popupsAfter.Split(' '), Popups(g));
        Assert.Equal("home", State(g)["screen"]!.GetValue<string>());
        Assert.False(g.World.QuitRequested);
        Assert.Equal(1, PlayerData.HighestLevel);
    }

    [Fact]
    public void Exit_asks_and_yes_ends_the_run()
    {
        var g = Start();
        Answered(g);
        Click(g, "btnExit");
        Assert.Equal("Are you sure you want to exit?", State(g)["popups"]![0]!["text"]!.GetValue<string>());
        // The exit question hides the 3D part just as the consent popup does, and answering no
        // brings it back.
        Assert.Equal(HomePanel.HiddenPosition, g.Scene.Home!.Base3D!.Position);
        Click(g, "btnNo");
        Assert.False(g.World.QuitRequested);
        Assert.NotEqual(HomePanel.HiddenPosition, g.Scene.Home.Base3D.Position);
        Click(g, "btnExit", "btnYes");
        Assert.True(g.World.QuitRequested);
    }

    [Fact]
    public void Pressing_settings_on_every_visit_runs_its_handler_once_a_press()
    {
        var g = Start();
        Answered(g);
        for (int visit = 0; visit < 3; visit++)
        {
            Click(g, "btnPlay", "btnCloseLevelSelect");
        }
        // A handler added each time home is shown would be counted four times here: the first
        // showing and three returns.
        Assert.Equal(1, g.Scene.Home!.btnSettings!.ListenerCount);
    }

    [Fact]
    public void The_home_screen_asks_for_the_game_data_a_second_after_it_shows()
    {
        var g = Start();
        var home = g.Scene.Home!;
        // The call is still pending after the two frames that Start runs, and has been made after
        // 1.1 seconds.
        Assert.True(home.IsInvoking(nameof(HomePanel.UpdateGameData)));
        g.Seconds(1.1f);
        Assert.False(home.IsInvoking(nameof(HomePanel.UpdateGameData)));
    }

    [Fact]
    public void Leaving_home_before_the_second_is_up_calls_the_version_check_off()
    {
        // Its update notice would otherwise open over the board with play going on.
        var g = Start();
        var home = g.Scene.Home!;
        // Click's wait uses up 0.6 s of the second, so the level has to load right after it. With
        // more delay the call would already have run, and the last assertion would hold without
        // showing that leaving home cancels it.
        Answered(g);
        g.Load(3);
        g.Step();
        Assert.False(home.IsInvoking(nameof(HomePanel.UpdateGameData)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opening_view_fades_into_the_home_screen_or_a_click_skips_it(bool click)
    {
        var input = new ScriptedInput();
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
        using var session = Rivulet.Game.Content.GameSession.Start(new Rivulet.Game.Content.SessionOptions
        {
            DataDirectory = dir, Seed = 2, Input = input, SynthesizeAudio = false, ShowOpening = true,
        });
        session.Step();
        Assert.Equal("opening", StateReport.Build(session)["screen"]!.GetValue<string>());
        Assert.Contains(StateReport.Build(session)["texts"]!.AsArray(), t => t!.GetValue<string>().StartsWith("Version ", StringComparison.Ordinal));
        if (click) input.Click("Background");
        int frames = 0;
        var fill = session.World.Find("Opening/Loading Track/Fill")!.GetComponent<UiRect>()!;
        float widest = 0;
        // The cap of 300 frames, five seconds at 60 a second, turns an opening that never ends
        // into a failed assertion instead of a hang.
        while (StateReport.ScreenName(session) == "opening" && frames < 300)
        {
            // Measured before the step, because the step that brings up home also removes the
            // opening view.
            widest = Math.Max(widest, fill.Size.X);
            session.Step();
            frames++;
        }
        Assert.Equal("home", StateReport.ScreenName(session));
        // The bar runs the whole way to full by the hand-over, not stopping at a fifth.
        if (!click) Assert.True(widest >= 0.9f * 520, $"the bar stopped at {widest / 520:P0}");
        // The fade takes 0.45 s of waiting and 0.35 s of fading; a click ends it within a few frames.
        if (click) Assert.InRange(frames, 1, 6);
        else Assert.InRange(frames / 60f, 0.75f, 0.9f);
        // The view must be gone from the world, not just hidden behind the home screen.
        Assert.Null(session.World.Find("Opening"));
    }
}
