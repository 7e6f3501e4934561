/*
 * Checks the puzzle that belongs to a calendar date: how it is picked, dealt, played, recorded and
 * named. DailyPuzzle.For gives a date's level without playing it, while DailyPuzzle.Instance.Play
 * loads it into the running game. The tests therefore need a live TestGame before either call, and
 * they change its seed to show that the seed has no influence. Levels are compared as LevelCodec
 * text, so equality means equal content and not the same object.
 */
using Rivulet.Game.Blocks;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Moves;

/// <summary>The day's puzzle: one per date, the same for everybody, proven before it is offered.</summary>
public class DailyPuzzleTests
{
    /// <summary>
    /// Seeds 1 and 99 must agree on December 24, while December 25 under seed 1 must differ from
    /// December 24 under seed 1. The first pair isolates the seed, the second the date.
    /// </summary>
    [Fact]
    public void The_same_date_gives_the_same_level_and_dates_differ()
    {
        string a, b, c;
        using (var one = TestGame.Start(1)) a = LevelCodec.Write(DailyPuzzle.For(new DateOnly(2026, 12, 24))!.Level);
        using (var other = TestGame.Start(99)) b = LevelCodec.Write(DailyPuzzle.For(new DateOnly(2026, 12, 24))!.Level);
        using (var third = TestGame.Start(1)) c = LevelCodec.Write(DailyPuzzle.For(new DateOnly(2026, 12, 25))!.Level);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Everybody_is_dealt_the_same_start_of_the_day()
    {
        var date = new DateOnly(2026, 12, 24);
        // Sorting the tile names makes the comparison independent of the order in which the game
        // lists its blocks.
        string Tiles(TestGame game) => string.Join(" ", game.Blocks.Select(b => TestGame.TileOf(b.Node.Position)).Order());
        (string First, string Replay) Deal(int seed)
        {
            // The using ends with each Deal call, so the game of one seed is disposed before the
            // next seed's game starts.
            using var game = TestGame.Start(seed);
            Assert.True(DailyPuzzle.Instance.Play(date));
            game.Step();
            var first = Tiles(game);
            // A replay (restart, retry) deals the same start again, not one from the world's stream.
            game.Loader.OnReloadLevel();
            game.Step();
            return (first, Tiles(game));
        }
        var one = Deal(1);
        // Tuple equality compares both parts, so the first deal and the replay must each match
        // across the seeds; the next assert then ties the two together within one run.
        Assert.Equal(one, Deal(99));
        Assert.Equal(one.First, one.Replay);
    }

    [Fact]
    public void Every_day_of_a_year_has_a_proven_puzzle()
    {
        using var game = TestGame.Start(1);
        var day = new DateOnly(2027, 1, 1);
        var distinct = new HashSet<string>();
        // 2027 is not a leap year, so 365 steps from January 1 end on December 31.
        for (int i = 0; i < 365; i++, day = day.AddDays(1))
        {
            var daily = DailyPuzzle.For(day);
            Assert.True(daily != null, $"no puzzle for {day}");
            Assert.True(daily!.ProvenPar > 0);
            var model = BoardModel.From(daily.Level);
            Assert.True(model.SolvedLayoutWins(), $"{day}: the solved layout of the puzzle does not win");
            Assert.Empty(model.Validate());
            // The set drops repeats, so its count is the number of different levels. Days may
            // share a puzzle as long as more than 30 distinct ones turn up in the year.
            distinct.Add(LevelCodec.Write(daily.Level));
        }
        Assert.True(distinct.Count > 30, $"only {distinct.Count} different puzzles in a year");
    }

    [Theory]
    [InlineData(2027, 1, 4)]
    [InlineData(2027, 3, 13)]
    [InlineData(2027, 6, 20)]
    [InlineData(2027, 9, 8)]
    [InlineData(2027, 12, 31)]
    public void The_solved_layout_of_a_day_wins_in_the_game(int y, int m, int d)
    {
        using var game = TestGame.Start(3);
        Assert.True(DailyPuzzle.Instance.Play(new DateOnly(y, m, d)));
        game.Step(2);
        // Without this check, a board that was dealt already won would satisfy the wait below
        // without the solved layout having done anything.
        Assert.False(game.GM.IsGameWin);
        game.PlaceSolved();
        Assert.True(game.RunUntil(() => game.GM.IsGameWin, 10f));
    }

    [Fact]
    public void A_won_daily_puzzle_keeps_its_best_by_date_and_stays_out_of_the_save()
    {
        using var game = TestGame.Start(6);
        var date = new DateOnly(2026, 12, 24);
        Assert.True(DailyPuzzle.Instance.Play(date));
        game.Step(2);
        Assert.True(DailyPuzzle.Instance.IsPlaying);
        Assert.Equal(DailyPuzzle.LevelNumber, game.Loader.CurrentLevel);
        var ui = game.Scene.UI;
        // A skip would save stars for it, and there is no next puzzle; also after a replay.
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal("Daily puzzle", ui.txtLevelName!.PlainText);
            Assert.Equal("Daily puzzle Thursday, December 24, 2026", ui.txtLevelName1!.PlainText);
            Assert.False(ui.skipLevelButton!.ActiveSelf);
            Assert.False(ui.btnNextLevel!.Interactable);
            game.Loader.OnReloadLevel();
            game.Step(2);
        }
        // Read after the daily level has loaded, so the later comparison covers what the win
        // itself writes.
        int lastBefore = PlayerData.LastLoadedLevel;
        PlayKit.PlayByKeys(game, PlayKit.Plan(game));
        Assert.True(game.RunUntil(() => game.Scene.UI.winLevelPanel!.ActiveSelf, 12f));
        Assert.Equal(0, PlayerData.HighestLevel);
        Assert.Equal(lastBefore, PlayerData.LastLoadedLevel);
        // The record is found under the date in year-month-day form and must equal the moves just
        // played, while the list of per-level records stays empty.
        Assert.Equal(MoveHistory.Instance.Moves, BestMoves.ForDay("2026-12-24")!.Value.Best);
        Assert.Empty(BestMoves.AllLevels());

        // Loading a numbered level is what ends the daily state; winning alone is not asserted to
        // do so.
        game.Loader.LoadLevel(3);
        game.Step();
        Assert.False(DailyPuzzle.Instance.IsPlaying);
    }

    [Theory]
    [InlineData("English", "December 25, 2026")]
    [InlineData("German", "25. Dezember 2026")]
    [InlineData("Japanese", "2026年12月25日")]
    [InlineData("Arabic", "2026")] // the Gregorian year, not another calendar's
    public void The_win_card_names_the_day_in_the_players_language(string language, string part)
    {
        Assert.Contains(part, DailyPuzzle.ShownDate("2026-12-25", language));
        // Text that does not parse as a date comes back unchanged, whatever the language.
        Assert.Equal("not a date", DailyPuzzle.ShownDate("not a date", language));
    }
}
