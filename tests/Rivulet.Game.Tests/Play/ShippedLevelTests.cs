using Rivulet.Game.Blocks;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Play;

/// <summary>Every shipped level, played by the real game headless.</summary>
public class ShippedLevelTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        using var game = TestGame.Start();
        int count = game.World.Resources.CountIn("Levels");
        for (int i = 1; i <= count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Solved_layout_waters_every_tree_and_wins(int level)
    {
        using var game = TestGame.Start(seed: 11);
        game.Load(level);
        Assert.Empty(game.World.Log.Errors);
        game.PlaceSolved();
        Assert.True(game.RunUntil(() => game.GM.IsGameWin, 8f), $"level {level} was not won with every block on its solved tile");
        Assert.All(game.Trees, t => Assert.True(t.IsActivated));
        game.Seconds(5.2f);
        Assert.True(game.Scene.UI.winLevelPanel!.ActiveSelf);
        // A fresh save records the first win as its first entry, with all three stars.
        Assert.Equal(3, Rivulet.Game.Progress.PlayerData.GetLevelStar(1));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Scattered_start_is_not_already_solved(int level)
    {
        foreach (var seed in new[] { 1, 2, 3 })
        {
            using var game = TestGame.Start(seed);
            game.Load(level);
            game.Seconds(4f);
            Assert.False(game.GM.IsGameWin, $"level {level} with seed {seed} was won before any move");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Tutorial_is_won_by_dragging_each_block_to_its_target_in_order(int level)
    {
        using var game = TestGame.Start(seed: 5);
        game.Load(level);
        var order = game.Scene.Tutorial.blockList.ToList();
        Assert.NotEmpty(order);
        foreach (var node in order)
        {
            var block = node.GetComponent<Rivulet.Game.Core.Block>()!;
            var from = TestGame.TileOf(node.Position);
            var to = TestGame.TileOf(block.targetPosition);
            foreach (var step in DragScripts.DragTile(game.World, from, to)) game.Input.Add(step);
            game.PlayScript();
            game.Seconds(0.5f);
            Assert.Equal(block.targetPosition, node.Position);
        }
        Assert.True(game.RunUntil(() => game.GM.IsGameWin, 8f), $"tutorial level {level} was not won");
    }
}
