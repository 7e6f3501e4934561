using Rivulet.Game.Blocks;
using Rivulet.Game.Content;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Moves;

/// <summary>What the state summary says of moves, par, best and the cursor, before and after a win.</summary>
public class SummaryKeysTests
{
    [Fact]
    public void Moves_par_best_and_cursor_follow_the_play()
    {
        using var game = TestGame.Start(4);
        game.Load(4);
        var before = StateReport.Build(game.Session);
        Assert.Equal(0, (int)before["moves"]!);
        Assert.Equal(MoveHistory.Instance.Par, (int)before["par"]!);
        // Taken the frame the level came in: the counter already shows par, as on any later frame.
        Assert.Contains($"Par {(int)before["par"]!}", string.Join("|", before["texts"]!.AsArray().Select(t => (string)t!)));
        Assert.Null(before["best"]);
        Assert.Equal(13, (int)before["cursor"]!);
        Assert.Null(before["daily"]);

        var plan = PlayKit.Plan(game);
        PlayKit.PlayByKeys(game, plan);
        Assert.True(game.RunUntil(() => game.Scene.UI.winLevelPanel!.ActiveSelf, 12f));
        var after = StateReport.Build(game.Session);
        Assert.Equal(plan.Count, (int)after["moves"]!);
        Assert.Equal(plan.Count, (int)after["best"]!);
        Assert.Equal(plan[^1].To + 1, (int)after["cursor"]!);
    }

    [Fact]
    public void Blocks_tell_their_turn_and_open_sides_static_first()
    {
        using var levels = new Rivulet.Game.Tests.Board.LevelFolder();
        var text = new Rivulet.Game.Tests.Board.LevelText()
            .Movable(Rivulet.Game.Tests.Water.BoardKit.Tile(-2, 2), "StraightBlock")
            .Static(Rivulet.Game.Tests.Water.BoardKit.Tile(2, 2), "CornerBlock", yaw: 90)
            .Tree(Rivulet.Game.Tests.Water.BoardKit.Tile(4, 4));
        using var game = Rivulet.Game.Tests.Water.BoardKit.Play(levels, text);
        var blocks = StateReport.Build(game.Session)["blocks"]!.AsArray();
        // A corner opens forward and right: turned a quarter, north and west. A straight opens east and west.
        Assert.Equal(["CornerBlock", "StraightBlock"], blocks.Select(b => (string)b!["id"]!).ToArray());
        Assert.Equal(90, (int)blocks[0]!["rotation"]!);
        Assert.Equal(["N", "W"], blocks[0]!["open"]!.AsArray().Select(d => (string)d!).ToArray());
        Assert.Equal(0, (int)blocks[1]!["rotation"]!);
        Assert.Equal(["E", "W"], blocks[1]!["open"]!.AsArray().Select(d => (string)d!).ToArray());
    }
}
