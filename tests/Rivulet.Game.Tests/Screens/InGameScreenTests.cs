/*
 * Plays the in-game screen as a player would, by clicks, keys and waiting, and checks the popups,
 * pause flag, stored counters, sounds and reloads that follow. Play starts a game on a chosen
 * level; tests then click buttons by name, let time pass, and compare game.Screen, game.Popups and
 * PlayerData with what they expect. Much of this state is reached through statics such as
 * PlayerData and PopupManager.Instance, so a game must be started before it is read. Popups take
 * 0.2 s to open or close, which is why waits of 0.3 s separate the presses.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rivulet.Engine;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Screens;

public class InGameScreenTests
{
    /// <summary>
    /// Sets the hint count after the start and before the load, so the level opens with it. Null
    /// leaves the count the game starts with. The two extra frames let the loaded level settle
    /// before a test acts.
    /// </summary>
    private static TestGame Play(int level = 5, int? hints = null)
    {
        var game = TestGame.Start();
        if (hints is { } h) PlayerData.Hint = h;
        game.Load(level);
        game.Step(2);
        return game;
    }

    /// <summary>
    /// A missing audio source counts as zero plays, so a test fails on the number instead of on a
    /// null.
    /// </summary>
    private static int Plays(AudioSource? s) => s?.PlayCount ?? 0;

    /// <summary>One row of the handler table: clicks in order ("watch" lets a video run to its end), then what must hold.</summary>
    public sealed record Case(string Name, string[] Steps, string Screen, string[] Popups, bool Paused,
        int Hint = 3, int HintUsed = 0, int Skipped = 0, int Stars = 0)
    {
        /// <summary>
        /// The test runner shows this for each row instead of the record's full list of members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A row names only the counters that change. The defaults stand for three hints, nothing used
    /// and no stars, so accepting a hint is written as Hint 2 and HintUsed 1.
    /// </summary>
    public static TheoryData<Case> Handlers => new()
    {
        new("restart asks", new[] { "btnRestart" }, "game", new[] { "confirm" }, true),
        new("restart yes reloads", new[] { "btnRestart", "btnYes" }, "game", Array.Empty<string>(), false),
        new("restart no resumes", new[] { "btnRestart", "btnNo" }, "game", Array.Empty<string>(), false),
        new("menu yes leaves", new[] { "btnMenu", "btnYes" }, "home", Array.Empty<string>(), false),
        new("menu no resumes", new[] { "btnMenu", "btnNo" }, "game", Array.Empty<string>(), false),
        new("skip yes keeps asking while the video plays", new[] { "skipLevelButton", "btnYes" }, "game", new[] { "confirm", "video" }, true),
        new("skip watched wins with three stars", new[] { "skipLevelButton", "btnYes", "watch" }, "game", new[] { "win" }, true, Skipped: 1, Stars: 3),
        new("skip watched then next plays on", new[] { "skipLevelButton", "btnYes", "watch", "btnNextLevel" }, "game", Array.Empty<string>(), false, Skipped: 1, Stars: 3),
        new("skip video closed resumes", new[] { "skipLevelButton", "btnYes", "btnCloseVideo" }, "game", Array.Empty<string>(), false),
        new("skip no resumes", new[] { "skipLevelButton", "btnNo" }, "game", Array.Empty<string>(), false),
        new("hint yes shows the solution", new[] { "hintButton", "btnYes" }, "hint", Array.Empty<string>(), false, Hint: 2, HintUsed: 1),
        new("hint no resumes", new[] { "hintButton", "btnNo" }, "game", Array.Empty<string>(), false),
        new("hint then back", new[] { "hintButton", "btnYes", "btnBackHint" }, "game", Array.Empty<string>(), false, Hint: 2, HintUsed: 1),
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void Each_top_bar_handler_sets_the_flags_counters_and_popups(Case c)
    {
        using var game = Play();
        foreach (var step in c.Steps)
        {
            // Watching sends no input: 5.2 s is enough for the video to reach its end and pay out.
            if (step == "watch") game.Seconds(5.2f);
            else game.Click(step);
            // Popups open and close over 0.2 s; a player's next press comes after that.
            game.Seconds(0.3f);
        }
        Assert.Equal(c.Screen, game.Screen);
        Assert.Equal(c.Popups, game.Popups);
        Assert.Equal(c.Paused, game.GM.isGamePaused);
        Assert.Equal(c.Hint, PlayerData.Hint);
        Assert.Equal((c.HintUsed, c.Skipped), (PlayerData.Hint_used, PlayerData.Skip_level));
        // With stars expected, some entry in the saved list must equal that number. With none
        // expected the search is for 0 and must find nothing, so a stored zero would fail the row.
        Assert.Equal(c.Stars > 0, game.State()["save"]!["stars"]!.AsArray().Any(x => (int)x! == c.Stars));
        // Catches a click that logged an error even though the end state happens to match.
        Assert.DoesNotContain(game.World.Log.Errors, e => e.Contains("click"));
    }

    [Fact]
    public void Presses_play_the_touch_sound_and_questions_the_popup_sound()
    {
        using var game = Play();
        var sm = SoundManager.Instance!;
        game.Click("btnRestart");
        // The pairs are (popup, touch). Opening the question plays only the popup sound, and
        // answering No plays only the touch sound.
        Assert.Equal((1, 0), (Plays(sm.popupSound), Plays(sm.touchSound)));
        game.Click("btnNo");
        Assert.Equal((1, 1), (Plays(sm.popupSound), Plays(sm.touchSound)));
        PlayerData.IsSoundOn = false;
        // The closing question must be gone before the next press, or no new question could open
        // and the unchanged count below would prove nothing.
        game.Seconds(0.3f);
        game.Click("btnRestart");
        Assert.Equal(1, Plays(sm.popupSound));
    }

    [Fact]
    public void Only_one_popup_at_a_time_and_a_closed_one_still_counts_for_two_tenths_of_a_second()
    {
        using var game = Play();
        var popups = PopupManager.Instance;
        game.Click("btnRestart");
        // A second popup is dropped, not queued: it does not appear later when the first one
        // closes.
        popups.ShowAlert("dropped", null, "");
        Assert.Equal(new[] { "confirm" }, game.Popups);

        game.Click("btnNo");
        // Half way through the 0.2 s close, the old popup still blocks a new one and the popup
        // layer is still on.
        game.Seconds(0.1f);
        popups.ShowAlert("too soon", null, "");
        Assert.DoesNotContain("alert", game.Popups);
        Assert.True(popups.popupCanvas!.Enabled);

        // This brings the total to 0.25 s, past the close, so the layer is switched off and the
        // next alert is accepted.
        game.Seconds(0.15f);
        Assert.False(popups.popupCanvas.Enabled);
        Assert.Contains("Disable", game.World.Log.Infos);
        popups.ShowAlert("now", () => popups.OnCloseAlert(), "");
        game.Step(2);
        Assert.Equal(new[] { "alert" }, game.Popups);
        Assert.Equal("now", (string)game.State()["popups"]![0]!["text"]!);
        // A show cancels the pending switch-off of the layer; the alert stays up.
        game.Seconds(0.5f);
        Assert.True(popups.popupCanvas.Enabled);
        game.Click("btnClose");
        game.Seconds(0.3f);
        Assert.Empty(game.Popups);
    }

    /// <summary>
    /// A known key wins over the message, an empty or null key falls back to the message, and an
    /// unknown key is itself shown as the text.
    /// </summary>
    [Theory]
    [InlineData("txt.restartlevel", "Do you want to restart this level?")]
    [InlineData("", "English message")]
    [InlineData(null, "English message")]
    [InlineData("txt.notakey", "txt.notakey")]
    public void A_dialog_shows_the_key_text_or_the_message_when_there_is_no_key(string? key, string shown)
    {
        using var game = Play();
        PopupManager.Instance.ShowConfirmation("English message", null, null, key);
        game.Step();
        Assert.Equal(shown, (string)game.State()["popups"]![0]!["text"]!);
    }

    /// <summary>
    /// The count is padded to at least two digits but never cut, so 3 reads 03 and 120 stays 120.
    /// Zero also changes the offer from using a hint to watching a video.
    /// </summary>
    [Theory]
    [InlineData(0, "You have 00 hints left.\n\n Watch a video to get a hint?")]
    [InlineData(3, "You have 03 hints left.\n\n Use one to see the solved board?")]
    [InlineData(15, "You have 15 hints left.\n\n Use one to see the solved board?")]
    [InlineData(120, "You have 120 hints left.\n\n Use one to see the solved board?")]
    public void The_hint_question_shows_the_count_in_colour_and_the_right_offer(int hints, string text)
    {
        using var game = Play(hints: hints);
        game.Click("hintButton");
        Assert.Equal(text, (string)game.State()["popups"]![0]!["text"]!);
        var label = PopupManager.Instance.confirmPopup!.txtMessage!;
        // Looks for a coloured run that covers exactly the padded count with one space on each
        // side, such as " 03 ". Its red channel must be within 0.01 of 0xB2 / 255, about 0.698.
        Assert.Contains(label.Runs, r => r.Color is { } c && label.PlainText.Substring(r.Start, r.Length) == $" {hints:00} " && Math.Abs(c.R - 0xB2 / 255f) < 0.01f);
    }

    /// <summary>
    /// With no hints left, a watched video opens the hint screen and the count still reads 0,
    /// because the reward is used at once. Closing the video early returns to whatever was there
    /// before it: the board for a hint, the lose card for a continue.
    /// </summary>
    public static TheoryData<string, string[], int, int, string, string[]> Videos => new()
    {
        // what, clicks, hints before, hints after, screen, popups
        { "hint watched with none left", new[] { "hintButton", "btnYes", "watch" }, 0, 0, "hint", Array.Empty<string>() },
        { "hint video closed", new[] { "hintButton", "btnYes", "btnCloseVideo" }, 0, 0, "game", Array.Empty<string>() },
        { "continue watched", new[] { "lose", "btnContinueLevel", "watch" }, 3, 3, "game", Array.Empty<string>() },
        { "continue closed", new[] { "lose", "btnContinueLevel", "btnCloseVideo" }, 3, 3, "game", new[] { "lose" } },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void Rewarded_videos_pay_only_when_watched_to_the_end(string what, string[] steps, int hints, int hintsAfter, string screen, string[] popups)
    {
        using var game = Play(hints: hints);
        foreach (var step in steps)
        {
            // Losing is raised directly through the game-over callback, since no button does it,
            // and one frame lets the card come up.
            if (step == "watch") game.Seconds(5.2f);
            else if (step == "lose") { GameManager.onGameOver!(true); game.Step(); }
            else game.Click(step);
            game.Seconds(0.3f);
        }
        Assert.Equal(screen, game.Screen);
        Assert.Equal(popups, game.Popups);
        Assert.Equal(hintsAfter, PlayerData.Hint);
        bool watched = steps.Contains("watch");
        // The expected counters are derived from how the row's name begins, so renaming a row
        // changes what is checked.
        Assert.Equal(what.StartsWith("continue") && watched ? 1 : 0, PlayerData.Continue_used);
        Assert.Equal(what.StartsWith("hint") && watched ? 1 : 0, PlayerData.Hint_used);
        // Play is paused exactly when a popup is left on screen.
        Assert.Equal(popups.Length > 0, game.GM.isGamePaused);
        // A paid continue has to undo the loss as well: the game-over flag is cleared and the top
        // panel is back.
        if (what == "continue watched")
        {
            Assert.False(game.GM.IsGameOver);
            Assert.True(game.Scene.UI.gameTopPanel!.ActiveSelf);
        }
    }

    [Theory]
    // what is over the board, the clicks that bring it up
    [InlineData("the hint video (play is unpaused under it)", new[] { "hintButton", "btnYes" })]
    [InlineData("the hint question", new[] { "hintButton" })]
    public void Keys_belong_to_what_is_over_the_board(string what, string[] clicks)
    {
        // With no hints left, Yes on the hint question starts a video, which the first row needs
        // over the board.
        using var game = Play(hints: 0);
        var keys = Rivulet.Game.Blocks.KeyboardPlay.Instance;
        int cursor = keys.CursorIndex;
        var shown = game.Popups;
        foreach (var c in clicks) { game.Click(c); game.Seconds(0.3f); }
        // Taken after the clicks and before the keys, so any popup the keys add or remove shows up
        // as a difference.
        shown = game.Popups;
        Assert.NotEmpty(shown);
        foreach (var k in new[] { "d", "r", "q", "z" }) game.Input.Key(k);
        game.PlayScript();
        game.Seconds(0.5f);
        Assert.True(cursor == keys.CursorIndex, $"{what}: the cursor moved");
        Assert.Equal(shown, game.Popups); // no restart question stacked under or over it
        Assert.False(keys.IsTurning, what);
    }

    [Fact]
    public void With_no_video_ready_nothing_is_called_back_and_the_screen_stays()
    {
        using var game = Play();
        // With no video to show, the wait of 6 s outlasts a normal video, so a late reward or
        // close callback would still be noticed.
        game.Ads.noFill = true;
        GameManager.onGameOver!(true);
        game.Click("btnContinueLevel");
        game.Seconds(6f);
        Assert.Equal(new[] { "lose" }, game.Popups);
        Assert.Equal(0, PlayerData.Continue_used);

        // Retry clears the lose card and reloads, which makes the top bar reachable again for the
        // skip question. That question then stays up and keeps play paused.
        game.Click("btnRetry");
        game.Click("skipLevelButton");
        game.Seconds(0.3f);
        game.Click("btnYes");
        game.Seconds(6f);
        Assert.Equal(new[] { "confirm" }, game.Popups);
        Assert.True(game.GM.isGamePaused);
    }

    [Fact]
    public void The_back_key_closes_a_playing_video_unwatched_and_opens_no_pause_menu()
    {
        using var game = Play();
        GameManager.onGameOver!(true);
        game.Step();
        game.Click("btnContinueLevel");
        game.Input.Back();
        game.PlayScript();
        // Waits past the moment the video would have ended by itself, so a reward still pending
        // after the back key would be caught.
        game.Seconds(6f);
        Assert.Equal(new[] { "lose" }, game.Popups);
        Assert.Equal(0, PlayerData.Continue_used);
    }

    [Fact]
    public void Two_video_requests_report_to_the_second_caller()
    {
        using var game = Play();
        var calls = new List<string>();
        var ads = Rivulet.Game.Services.AdManager.Instance!;
        ads.ShowRewardedVideo(() => calls.Add("first ok"), () => calls.Add("first no"));
        // The second request replaces the callbacks of the first while one video runs. The first
        // caller hears neither success nor failure.
        ads.ShowRewardedVideo(() => calls.Add("second ok"), () => calls.Add("second no"));
        game.Seconds(5.2f);
        Assert.Equal(new[] { "second ok" }, calls);
    }

    [Fact]
    public void Fresh_consent_is_recorded_as_no_and_the_package_is_started()
    {
        using var game = Play();
        // The first flag says that an answer is on record and the second says which one, so a
        // fresh player has answered no.
        Assert.True(game.Ads.HasUserConsent);
        Assert.False(game.Ads.UserConsent);
        Assert.True(game.Ads.Initialized);
    }

    /// <summary>
    /// The level count is known only at run time and attribute arguments must be constants, so -1
    /// stands for the last level.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(-1, true)]
    public void On_the_last_level_next_and_skip_cannot_be_used(int level, bool last)
    {
        using var game = Play(level < 0 ? 1 : level);
        int count = LevelLoader.LevelCount;
        if (level < 0) game.Load(count);
        var buttons = game.State()["buttons"]!.AsArray();
        Assert.Equal(!last, (bool)buttons.Single(b => (string)b!["name"]! == "skipLevelButton")!["interactable"]!);
        game.Scene.UI.ShowWinPopup(3);
        game.Step();
        // The summary is read again because the list taken earlier describes the screen before the
        // win card opened.
        buttons = game.State()["buttons"]!.AsArray();
        Assert.Equal(!last, (bool)buttons.Single(b => (string)b!["name"]! == "btnNextLevel")!["interactable"]!);
        // A click on a disabled button does nothing; on an enabled one it goes on.
        game.Click("btnNextLevel");
        // From level 5 the click leads to level 6. On the last level it leaves the current level
        // as it was.
        Assert.Equal(last ? count : level + 1, game.Loader.CurrentLevel);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void The_swipe_hint_shows_on_the_first_ten_levels_also_after_a_continue(int level, bool shown)
    {
        using var game = Play(level);
        // Looks at the live elements on each call, so the same check serves before the loss, under
        // the lose card and after the continue.
        bool Visible() => game.World.Ui.Elements.Any(e => e.Node.Name == "swipeButton");
        Assert.Equal(shown, Visible());
        GameManager.onGameOver!(true);
        game.Step();
        Assert.False(Visible());
        game.Click("btnContinueLevel");
        game.Seconds(5.2f);
        Assert.Equal(shown, Visible());
    }

    /// <summary>
    /// Values outside one to three light no star at all; 5 is not clamped down to three.
    /// </summary>
    public static TheoryData<int, bool[]> StarCases => new()
    {
        { 1, new[] { true, false, false } },
        { 2, new[] { true, true, false } },
        { 3, new[] { true, true, true } },
        { 0, new[] { false, false, false } },
        { 5, new[] { false, false, false } },
        { -2, new[] { false, false, false } },
    };

    [Theory]
    [MemberData(nameof(StarCases))]
    public void The_win_popup_shows_yellow_stars_for_one_to_three_and_grey_otherwise(int stars, bool[] yellow)
    {
        using var game = Play();
        var ui = game.Scene.UI;
        ui.ShowWinPopup(stars);
        Assert.Equal(yellow, new[] { ui.star1!, ui.star2!, ui.star3! }.Select(s => s.Color == ui.YellowStarImage).ToArray());
        // The win sound and the muted music are expected for each star count, including the ones
        // that light no stars.
        Assert.Equal(1, Plays(SoundManager.Instance!.winAudio));
        Assert.True(SoundManager.Instance!.backGroundMusic!.Mute);
    }

    /// <summary>
    /// Play begins on level 5, so a replay stays at 5 and next goes to 6. The level in the menu row
    /// is not compared, because that row checks that the board is empty.
    /// </summary>
    public static TheoryData<string, int, string> ResultButtons => new()
    {
        { "btnReplay", 5, "game" },
        { "btnNextLevel", 6, "game" },
        { "btnWinMenu", 5, "home" },
    };

    [Theory]
    [MemberData(nameof(ResultButtons))]
    public void The_win_popup_replays_goes_on_or_leaves(string button, int level, string screen)
    {
        using var game = Play();
        game.Scene.UI.ShowWinPopup(3);
        game.Step();
        game.Click(button);
        Assert.Equal(screen, game.Screen);
        Assert.Empty(game.Popups);
        Assert.False(game.GM.isGamePaused);
        if (screen == "game") Assert.Equal(level, game.Loader.CurrentLevel);
        else Assert.Empty(game.Blocks);
    }

    [Theory]
    [InlineData("btnRetry", "game")]
    [InlineData("btnHome", "home")]
    public void The_lose_popup_retries_or_goes_home(string button, string screen)
    {
        using var game = Play();
        GameManager.onGameOver!(true);
        game.Step();
        Assert.Equal(new[] { "lose" }, game.Popups);
        // The game-over callback has to sound the loss once, not once per frame or per listener.
        Assert.Equal(1, Plays(SoundManager.Instance!.loseAudio));
        game.Click(button);
        Assert.Equal(screen, game.Screen);
        Assert.Empty(game.Popups);
        Assert.False(game.GM.isGamePaused);
    }

    [Fact]
    public void A_press_on_a_button_never_picks_up_the_block_beneath_it()
    {
        using var game = Play();
        var block = game.Blocks.First(b => !b.IsStaticBlock);
        var p = game.Scene.Camera.WorldToScreenPoint(block.Node.Position + new Vector3(0, 0.5f, 0));
        // Lay the hint button over the block.
        var hint = game.Scene.UI.hintButton!.GetComponent<UiRect>()!;
        // With both anchors at zero the offset is measured from the screen's corner, the same
        // origin as the projected block position.
        hint.AnchorMin = hint.AnchorMax = Vector2.Zero;
        // Converts pixels to the layout's units, which are 720 to the window's height. In a 1440
        // px high window, 800 px becomes 400.
        hint.Offset = new Vector2(p.X, p.Y) / (game.World.Screen.Height / 720f);
        hint.Size = new Vector2(160, 160);
        game.Input.Press(p.X, p.Y).Move(p.X + 40, p.Y).Release(p.X + 40, p.Y);
        game.PlayScript();
        Assert.False(block.isInControl);
        // Both the block and the movement code must be free of the press, while the open question
        // below proves the button did receive it.
        Assert.Null(game.Scene.Movement.currentBlock);
        Assert.Equal(new[] { "confirm" }, game.Popups);
    }

    [Fact]
    public void The_back_key_pauses_once_and_in_hint_mode_only_plays_its_sound()
    {
        using var game = Play();
        var sm = SoundManager.Instance!;
        game.Input.Back();
        game.PlayScript();
        Assert.Equal(new[] { "pause" }, game.Popups);
        Assert.True(game.GM.isGamePaused);
        // A second back press neither closes the pause menu nor stacks another one on it.
        game.Input.Back();
        game.PlayScript();
        Assert.Equal(new[] { "pause" }, game.Popups);
        game.Seconds(0.3f);
        game.Click("btnPauseContinue");
        game.Seconds(0.3f);
        Assert.Empty(game.Popups);
        Assert.False(game.GM.isGamePaused);

        game.Click("hintButton");
        game.Seconds(0.3f);
        game.Click("btnYes");
        game.Seconds(0.3f);
        // Earlier clicks have already played the touch sound, so the back key is measured against
        // this count.
        int touches = Plays(sm.touchSound);
        game.Input.Back();
        game.PlayScript();
        game.Seconds(0.3f);
        Assert.Equal(touches + 1, Plays(sm.touchSound));
        Assert.Empty(game.Popups);
        Assert.Equal("hint", game.Screen);
    }

    [Theory]
    [InlineData("win")]
    [InlineData("lose")]
    public void The_back_key_over_a_result_card_opens_no_pause_menu_and_play_stays_paused(string card)
    {
        using var game = Play();
        // The win is raised directly, without solving the board, so both cards come up at a known
        // moment.
        if (card == "win") game.GM.OnGameWin();
        else GameManager.onGameOver!(true);
        game.Seconds(0.5f);
        game.Input.Back();
        game.PlayScript();
        game.Seconds(0.3f);
        Assert.Equal(new[] { card }, game.Popups);
        Assert.True(game.GM.isGamePaused);
    }

    [Fact]
    public void The_pause_menu_switches_follow_the_game_and_restart_reloads_at_once()
    {
        using var game = Play();
        game.Input.Back();
        game.PlayScript();
        game.Seconds(0.3f);
        var sm = SoundManager.Instance!;
        // Opening the pause menu silences both the water and the music, whatever the player's
        // settings are.
        Assert.True(sm.waterSound!.Mute && sm.backGroundMusic!.Mute);
        game.Click("MusicButton");
        Assert.False(PlayerData.IsMusicOn);
        Assert.False(game.Scene.UI.MusicButton!.IsOn);
        game.Click("SoundButton");
        Assert.False(PlayerData.IsSoundOn);
        Assert.False(game.Scene.UI.SoundButton!.IsOn);
        game.Click("btnPauseContinue");
        game.Seconds(0.3f);
        // Leaving the pause menu would normally bring the music back, but the stored setting is
        // now off and has to win.
        Assert.True(sm.backGroundMusic!.Mute);

        game.Input.Back();
        game.PlayScript();
        game.Seconds(0.3f);
        // Keeps the old nodes themselves, because after the reload game.Blocks lists new ones.
        var before = game.Blocks.Select(b => b.Node).ToList();
        game.Click("btnPauseRestart");
        // The reload happens within the click: the old nodes are already dead while the menu is
        // still listed, since it takes 0.2 s to close.
        Assert.Equal(new[] { "pause" }, game.Popups);
        Assert.All(before, n => Assert.False(n.IsAlive));
        game.Seconds(0.3f);
        Assert.Empty(game.Popups);
        Assert.False(game.GM.isGamePaused);
    }

    [Fact]
    public void The_in_game_switches_store_the_setting_and_the_music_follows()
    {
        using var game = Play();
        var sm = SoundManager.Instance!;
        game.Click("MusicButton");
        Assert.False(PlayerData.IsMusicOn);
        Assert.True(sm.backGroundMusic!.Mute);
        // Presses both switches in turn. Music goes back on while sound goes off, which shows that
        // the two settings are stored separately.
        game.Click("MusicButton", "SoundButton");
        Assert.True(PlayerData.IsMusicOn);
        Assert.False(sm.backGroundMusic.Mute);
        Assert.False(PlayerData.IsSoundOn);
    }

    [Theory]
    [InlineData(true, new[] { "btnUpdateNow" })]
    [InlineData(false, new[] { "btnUpdateLater", "btnUpdateNow" })]
    public void The_update_notice_offers_later_only_when_not_required(bool required, string[] offered)
    {
        using var game = Play();
        // A store page has to be set, because the update button is offered only when there is one
        // to open.
        game.GM.storeUrl = "https://store.example/rivulet";
        PopupManager.Instance.ShowUpdatePanel(required);
        game.Step();
        Assert.Equal(new[] { "update" }, game.Popups);
        // Sorted by name, so the expected arrays in the rows have to be in alphabetical order too.
        var names = game.State()["buttons"]!.AsArray().Select(b => (string)b!["name"]!).Where(n => n.StartsWith("btnUpdate")).OrderBy(n => n).ToArray();
        Assert.Equal(offered, names);
        if (!required)
        {
            game.Click("btnUpdateLater");
            game.Seconds(0.3f);
            Assert.Empty(game.Popups);
        }
    }

    [Fact]
    public void While_another_popup_is_up_the_update_buttons_switch_but_the_notice_stays_hidden()
    {
        using var game = Play();
        game.GM.storeUrl = "https://store.example/rivulet";
        game.Click("btnRestart");
        // The notice is refused because a question is already up, yet its Later button has been
        // switched off for a required update. The buttons are thus set whether or not the panel
        // may open.
        PopupManager.Instance.ShowUpdatePanel(true);
        game.Step();
        Assert.Equal(new[] { "confirm" }, game.Popups);
        Assert.False(PopupManager.Instance.btnUpdateLater!.ActiveSelf);
    }

    [Fact]
    public void Without_a_store_page_no_button_is_dead_and_a_required_update_lets_the_player_go_on()
    {
        using var game = Play();
        Assert.False(game.GM.HasStorePage);
        // Even a required update offers Later here, since without a store page it is the only way
        // off the notice.
        PopupManager.Instance.ShowUpdatePanel(true);
        game.Seconds(0.5f);
        var buttons = game.State()["buttons"]!.AsArray().Select(b => (string)b!["name"]!).ToArray();
        Assert.DoesNotContain("btnUpdateNow", buttons);
        game.Click("btnUpdateLater");
        game.Seconds(0.5f);
        Assert.Empty(game.Popups);

        // The tenth level's win asks for no rating: there is nowhere to give one.
        game.Load(10);
        game.PlaceSolved();
        Assert.True(game.RunUntil(() => game.Popups.Contains("win"), 10f));
        game.Seconds(1f);
        Assert.Equal(0, PopupManager.Instance.RateUsShownCount);
    }

    [Fact]
    public void The_win_cards_closes_do_not_clear_the_rate_us_panel_it_opened()
    {
        using var game = Play();
        game.GM.storeUrl = "https://store.example/rivulet";
        game.Load(10);
        game.PlaceSolved();
        Assert.True(game.RunUntil(() => game.Popups.Contains("rateus"), 10f));
        // Long enough for the delayed closes of the win card to run, so a flag they cleared would
        // be seen below.
        game.Seconds(1.5f);
        Assert.Contains("rateus", game.Popups);
        Assert.True(PopupManager.Instance.isPopupActive, "the closes scheduled by the win card cleared the flag under the rate-us panel");
        // Checks the flag by its effect: while the rate-us panel is up, another popup must be
        // refused.
        PopupManager.Instance.ShowAlert("second", "txt.ok");
        game.Step();
        Assert.DoesNotContain("alert", game.Popups);
    }

    [Fact]
    public void Rating_stores_it_and_opens_the_store_page()
    {
        using var game = Play();
        game.GM.storeUrl = "https://store.example/store/apps/details?id=rivulet";
        PopupManager.Instance.ShowRateUsPanel();
        game.Step();
        Assert.Equal(new[] { "rateus" }, game.Popups);
        game.Click("btnRateNow");
        game.Seconds(0.3f);
        Assert.True(PlayerData.IsRated);
        Assert.Empty(game.Popups);
        // The platform services used in tests keep the addresses they are asked to open, so the
        // request can be checked afterwards.
        var services = (NullPlatformServices)game.World.Platform.Services;
        Assert.Single(services.OpenedUrls, u => u.Contains("/store/apps/details"));
    }

    [Fact]
    public void Leaving_a_level_brings_back_the_menu_root_and_play_opens_the_strip()
    {
        using var game = Play(7);
        game.Click("btnMenu");
        game.Seconds(0.3f);
        game.Click("btnYes");
        game.Seconds(0.3f);
        Assert.Equal("home", game.Screen);
        game.Click("btnPlay");
        Assert.Equal("levelselect", game.Screen);
    }

    [Fact]
    public void A_damaged_save_is_told_in_an_alert()
    {
        // A random folder name gives each run its own save directory, so runs cannot see each
        // other's files.
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Must be written before the game starts, because the save is read during the start and
        // the alert is raised from there.
        File.WriteAllText(Path.Combine(dir, "GameData.json"), "not a save at all");
        using var game = TestGame.Start(dataDirectory: dir);
        game.Step();
        Assert.Equal(new[] { "alert" }, game.Popups);
        var text = (string)game.State()["popups"]![0]!["text"]!;
        Assert.Contains("could not be read", text);
        // The alert has to name the file recorded in LastDamagedSave, so the player can find it.
        Assert.Contains(Path.GetFileName(PlayerData.LastDamagedSave!), text);
        game.Click("btnClose");
        game.Seconds(0.3f);
        Assert.Empty(game.Popups);
    }

    [Fact]
    public void The_summary_lists_screen_language_buttons_and_texts()
    {
        using var game = Play(5);
        var s = game.State();
        Assert.Equal("English", (string)s["language"]!);
        var buttons = s["buttons"]!.AsArray().Select(b => (string)b!["name"]!).ToList();
        // Both lists are sorted, so screen order does not matter, but the match is exact: a button
        // added to the top bar must be added here too.
        Assert.Equal(new[] { "btnMenu", "btnRestart", "btnUndo", "btnRedo", "hintButton", "skipLevelButton", "SoundButton", "MusicButton" }.OrderBy(x => x), buttons.OrderBy(x => x));
        Assert.Contains("Level 5", s["texts"]!.AsArray().Select(t => (string)t!));
        // Under a popup's dimmer the top bar cannot be reached.
        game.Click("btnRestart");
        buttons = game.State()["buttons"]!.AsArray().Select(b => (string)b!["name"]!).ToList();
        Assert.Equal(new[] { "btnNo", "btnYes" }, buttons.OrderBy(x => x));
    }
}
