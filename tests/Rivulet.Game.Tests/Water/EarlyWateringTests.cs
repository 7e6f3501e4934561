using System.Numerics;
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;
using Rivulet.Game.Water;

namespace Rivulet.Game.Tests.Water;

public class EarlyWateringTests
{
    [Fact]
    public void A_tree_watered_while_it_still_withers_at_the_start_grows_all_the_way()
    {
        using var game = Rivulet.Game.Tests.Support.TestGame.Start(seed: 3);
        game.Load(3);
        game.Step(10);
        var tree = game.Trees[0];
        tree.IsActivated = true;
        // Growing takes 3 s; the start-up withering would have ended at 4 s and won the last word.
        game.Seconds(4.5f);
        Assert.True(tree.IsActivated);
        Assert.Equal(1f, tree.progress, 3);
    }
}
