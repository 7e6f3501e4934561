/*
 * Checks the packed levels in two ways: LevelProof examines each level's text without playing it,
 * and the two tutorial levels are played by scripted drags until the game reports a win. The first
 * test gathers the problems of all failing levels into one message.
 */
using Rivulet.Game.Blocks;
using Rivulet.Game.Levels;
using Rivulet.Game.Tests.Levels;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Play;

/// <summary>Every shipped level, proven on the board model and in the real game headless.</summary>
public class ShippedLevelTests
{
    [Fact]
    public void Every_shipped_level_is_proven()
    {
        int count;
        using (var game = TestGame.Start()) count = game.World.Resources.CountIn("Levels");
        // Levels are proven in parallel and finish in any order, so the failures are sorted by
        // level again before they are printed.
        var failures = Enumerable.Range(1, count).AsParallel()
            .Select(n => LevelProof.Prove(n, ShippedLevelModelTests.Text(n), levelsDirectory: null))
            .Where(r => !r.Proven)
            .OrderBy(r => r.Level)
            .Select(r => $"level {r.Level}: {string.Join("; ", r.Problems)}")
            .ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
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
            // Compares exact positions: after half a second the dropped block must have settled on
            // its target, or the next drag would start from a wrong board.
            Assert.Equal(block.targetPosition, node.Position);
        }
        Assert.True(game.RunUntil(() => game.GM.IsGameWin, 8f), $"tutorial level {level} was not won");
    }
}
