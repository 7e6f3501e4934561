/*
 * Plays levels at simulated speed and checks what the game manager does over time: countdown, win,
 * popup, saved stars and pauses. Win tests place the solved layout, run until the win is noticed,
 * then step to just before or after the five-second delay. Clock tests record the static timer
 * events and compare how many were raised. Order matters there: the log is made after the game has
 * started and before the level is loaded.
 */
using System.Numerics;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Board;

/// <summary>The level's clock, the win with its delay, the rate-us offer and moving between levels.</summary>
public class PlayStateTests
{
    /// <summary>Counts what the clock raises in the current world.</summary>
    private sealed class ClockLog
    {
        public readonly List<float> Ticks = new();
        public readonly List<float> Fractions = new();

        /// <summary>
        /// The events are static and loading raises the first tick, so a log created after Load
        /// would miss the value the countdown test reads first.
        /// </summary>
        public ClockLog()
        {
            GameManager.onTimerEvent += Ticks.Add;
            GameManager.OnTimerScaleEvent += Fractions.Add;
        }

        /// <summary>
        /// The latest fraction of the level time used up, or 0 when none has been raised yet.
        /// </summary>
        public float Fraction => Fractions.Count == 0 ? 0 : Fractions[^1];
    }

    // The win tests play level 1: results are appended in play order, so a first win is read back as level 1.
    private static void Win(TestGame game)
    {
        game.PlaceSolved();
        // Returns on the frame where the win is noticed, so the delays in the calling tests are
        // counted from there.
        Assert.True(game.RunUntil(() => game.GM.IsGameWin, 8f), "the solved layout was not won");
    }

    [Fact]
    public void Level_status_needs_trees_and_turns_true_once_every_tree_is_watered()
    {
        // This level has a tank but no tree: with nothing to water, the status must stay false
        // rather than count as complete.
        using var levels = new LevelFolder()
            .Add(3, new LevelText().Tank(new Vector3(-6, 0, 0)).Static(0).ToString())
            .AddShipped(5, 5);
        using var game = TestGame.Start(1, levels.Path);
        game.Load(3);
        game.Seconds(2);
        Assert.False(game.Loader.LevelStatus);

        game.Load(5);
        var trees = game.Trees;
        Assert.Equal(3, trees.Count);
        Assert.False(game.Loader.LevelStatus);
        // The flags are set by hand with no frame in between, so the water cannot reset them and
        // the status has to come from the trees' current state.
        trees[0].IsActivated = trees[1].IsActivated = true;
        Assert.False(game.Loader.LevelStatus);
        trees[2].IsActivated = true;
        Assert.True(game.Loader.LevelStatus);
    }

    [Fact]
    public void Next_level_on_level_7_loads_8_and_remembers_it()
    {
        using var game = TestGame.Start();
        game.Load(7);
        game.Loader.OnNextLevel();
        game.Step();
        Assert.Equal(8, game.Loader.CurrentLevel);
        Assert.Equal(8, PlayerData.LastLoadedLevel);
        // Nine blocks and two trees are level 8's contents, so the board was replaced and not just
        // the number.
        Assert.Equal(9, game.Blocks.Count);
        Assert.Equal(2, game.Trees.Count);
        Assert.True(game.Scene.UI.gameTopPanel!.ActiveSelf);
    }

    [Fact]
    public void Destroying_the_level_clears_the_board_and_stops_the_clock()
    {
        using var game = TestGame.Start();
        var clock = new ClockLog();
        game.Load(3);
        game.Seconds(2);
        Assert.True(clock.Ticks.Count >= 2);
        game.Loader.DestroyLevel();
        game.Step();
        // Counted one frame after the level is destroyed, so that only a clock still running could
        // add to them.
        int ticks = clock.Ticks.Count, fractions = clock.Fractions.Count;
        game.Seconds(4);
        Assert.Equal(ticks, clock.Ticks.Count);
        Assert.Equal(fractions, clock.Fractions.Count);
        Assert.Empty(game.Blocks);
        Assert.Empty(game.Trees);
        Assert.Empty(game.Tanks);
        Assert.False(game.GM.IsGameWin);

        // The stopped clock must start again with the next level.
        game.Load(4);
        game.Seconds(2);
        Assert.True(clock.Ticks.Count > ticks);
    }

    [Fact]
    public void Countdown_and_fraction_hold_still_through_a_pause_and_run_out_of_level_time_after()
    {
        using var game = TestGame.Start();
        var clock = new ClockLog();
        game.Load(1); // level time 60 s
        // The first tick carries this start value. It is not the level time, which shows in the
        // fraction instead.
        Assert.Equal(99999999f, clock.Ticks[0]);
        game.Seconds(30);
        // About one tick a second plus the first one, and 30 s of 60 s gives a fraction near 0.5.
        Assert.InRange(clock.Ticks.Count, 30, 32);
        Assert.InRange(clock.Fraction, 0.49f, 0.52f);

        game.GM.isGamePaused = true;
        int ticks = clock.Ticks.Count, fractions = clock.Fractions.Count;
        float fraction = clock.Fraction;
        game.Seconds(10);
        Assert.Equal(ticks, clock.Ticks.Count);
        Assert.Equal(fractions, clock.Fractions.Count);

        game.GM.isGamePaused = false;
        // Together with the first 30 s this makes 59.5 s of play, a fraction of about 0.99 and
        // still below 1. Had the 10 s pause counted, it would have passed 1.
        game.Seconds(29.5f);
        Assert.True(clock.Fractions.Count > fractions);
        Assert.InRange(clock.Fraction, fraction + 0.45f, 0.9999f);
        Assert.InRange(clock.Ticks.Count, ticks + 29, ticks + 31);

        // Now 60.5 s have been played, past the level time, and after this no further fraction may
        // be raised.
        game.Seconds(1);
        Assert.True(clock.Fraction >= 1f, $"fraction {clock.Fraction} after 60 s of play");
        fractions = clock.Fractions.Count;
        game.Seconds(3);
        Assert.Equal(fractions, clock.Fractions.Count);
        // Equal neighbours pass: near 100 million, floats lie 8 apart, so one less can round back
        // to the same value.
        Assert.True(clock.Ticks.SequenceEqual(clock.Ticks.OrderByDescending(t => t)), "the countdown went up");
        // Running out of level time costs no star and does not end the game.
        Assert.Equal(3, game.GM.star);
        Assert.False(game.GM.IsGameOver);
    }

    [Fact]
    public void A_win_shows_its_popup_and_saves_the_stars_five_seconds_after_the_solved_frame()
    {
        using var game = TestGame.Start(1);
        var clock = new ClockLog();
        var ui = game.Scene.UI;
        game.Load(1);
        Win(game);
        Assert.False(ui.gameTopPanel!.ActiveSelf);
        Assert.False(ui.winLevelPanel!.ActiveSelf);
        int ticks = clock.Ticks.Count;

        // The checks at 4.8 s and 5.2 s enclose the five-second delay; up to the first, neither
        // popup nor stars may appear.
        game.Seconds(4.8f);
        Assert.False(ui.winLevelPanel.ActiveSelf);
        Assert.Equal(0, PlayerData.GetLevelStar(1));
        // One tick may still arrive after the win, but the countdown does not go on.
        Assert.InRange(clock.Ticks.Count, ticks, ticks + 1);

        game.Seconds(0.4f);
        Assert.True(ui.winLevelPanel.ActiveSelf);
        Assert.Equal(3, ui.ShownStars);
        Assert.Equal(3, PlayerData.GetLevelStar(1));
        Assert.Contains("Game Win", game.World.Log.Infos);
    }

    [Fact]
    public void A_reload_within_the_five_seconds_cancels_the_win()
    {
        using var game = TestGame.Start(1);
        game.Load(1);
        Win(game);
        game.Seconds(2);
        game.Loader.OnReloadLevel();
        // Eight seconds after the win in all, well past the moment the popup would have come.
        game.Seconds(6);
        Assert.False(game.GM.IsGameWin);
        Assert.False(game.Scene.UI.winLevelPanel!.ActiveSelf);
        Assert.Equal(0, PlayerData.GetLevelStar(1));
    }

    [Fact]
    public void A_tree_drying_within_the_five_seconds_keeps_the_win()
    {
        using var game = TestGame.Start(1);
        game.Load(1);
        Win(game);
        // Far off the board the blocks carry no water, so the trees lose it while the win is
        // pending.
        foreach (var b in game.Blocks.Where(b => !b.IsStaticBlock)) b.Node.Position = new Vector3(100, 0, 100);
        game.Seconds(1);
        // Without this the test could pass with the trees still wet and prove nothing.
        Assert.Contains(game.Trees, t => !t.IsActivated);
        game.Seconds(4.2f);
        Assert.True(game.Scene.UI.winLevelPanel!.ActiveSelf);
        Assert.Equal(3, PlayerData.GetLevelStar(1));
    }

    /// <summary>
    /// Levels 10 and 20 are multiples of ten and bring one offer, 11 is not, and on 20 an earlier
    /// rating suppresses it.
    /// </summary>
    [Theory]
    [InlineData(10, false, 1)]
    [InlineData(20, false, 1)]
    [InlineData(11, false, 0)]
    [InlineData(20, true, 0)]
    public void Rate_us_is_offered_on_every_tenth_level_until_rated(int level, bool rated, int offers)
    {
        using var levels = new LevelFolder().AddShipped(3, level);
        using var game = TestGame.Start(1, levels.Path);
        game.GM.storeUrl = "https://store.example/rivulet"; // with somewhere to rate (without, nothing is asked)
        PlayerData.IsRated = rated;
        game.Load(level);
        Win(game);
        game.Seconds(5.2f);
        Assert.True(game.Scene.UI.winLevelPanel!.ActiveSelf);
        Assert.Equal(offers, Rivulet.Game.UI.PopupManager.Instance.RateUsShownCount);
    }

    /// <summary>Each screen lets go only of what it paused for, and a new play lets go of everything.</summary>
    [Fact]
    public void Play_stays_paused_until_every_reason_is_let_go()
    {
        using var game = TestGame.Start();
        game.Load(1);
        var gm = game.GM;
        gm.Pause(PauseReason.PauseMenu);
        gm.Pause(PauseReason.Question);
        gm.Resume(PauseReason.Question);
        Assert.True(gm.isGamePaused);
        // Card was never paused for, so letting go of it must not end the pause still held by the
        // pause menu.
        gm.Resume(PauseReason.Card);
        Assert.True(gm.isGamePaused);
        gm.Resume(PauseReason.PauseMenu);
        Assert.False(gm.isGamePaused);

        gm.Pause(PauseReason.Card);
        gm.Pause(PauseReason.Question);
        game.Loader.OnReloadLevel();
        Assert.False(gm.isGamePaused);
        // If the reload had left Card or Question held, letting go of the pause menu here would
        // not resume play.
        gm.Pause(PauseReason.PauseMenu);
        gm.Resume(PauseReason.PauseMenu);
        Assert.False(gm.isGamePaused);
    }
}
