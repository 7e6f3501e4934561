using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.Tests.Moves;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Drag;

/// <summary>drag-tile on the generated boards: a movable block dragged to every free tile lands there.</summary>
public class ScriptedDragTests
{
    [Theory]
    // level, seed, whether each drag follows a board turn at once (the view still turning while it aims)
    [InlineData(14, 1, false)]
    [InlineData(27, 2, false)]
    [InlineData(52, 3, false)]
    [InlineData(88, 1, false)]
    [InlineData(40, 2, true)]
    [InlineData(70, 3, true)]
    public void Drag_tile_lands_on_every_free_tile(int level, int seed, bool turning)
    {
        using var game = TestGame.Start(seed);
        game.Load(level);
        game.Step(2);
        int Tile(Block b) => PlayKit.Index(b.Node.Position);
        var trees = game.Trees.Select(t => PlayKit.Index(t.Node.Position)).ToHashSet();
        // The first movable block with nothing on it, from the board as dealt.
        var block = game.Blocks.First(b => !b.IsStaticBlock && !b.IsAlwaysStaticBlock && !b.IsLocked
            && !game.Blocks.Any(o => o != b && Tile(o) == Tile(b) && o.Node.Position.Y > b.Node.Position.Y));
        var home = block.Node.Position;
        int from = Tile(block);
        var free = Enumerable.Range(0, 25).Where(t => t != from && !trees.Contains(t) && !game.Blocks.Any(b => Tile(b) == t)).ToList();
        Assert.NotEmpty(free);
        int warnings = game.World.Log.Warnings.Count;
        var missed = new List<string>();
        foreach (int to in free)
        {
            if (turning) game.Input.Key("q");
            // As a script runs it: the drag is worked out when it is reached.
            game.Input.Add(ScriptStep.Later(w => DragScripts.DragTile(w, (from + 1).ToString(), (to + 1).ToString())));
            game.PlayScript();
            game.Seconds(0.5f);
            Assert.False(game.GM.IsGameWin);
            if (Tile(block) != to) missed.Add($"{to + 1} (landed on {Tile(block) + 1})");
            block.Node.Position = home;
            game.Step(2);
        }
        Assert.True(missed.Count == 0, $"from tile {from + 1}: missed {string.Join(", ", missed)}");
        Assert.Equal(warnings, game.World.Log.Warnings.Count);
    }
}
