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
}
