using System.Numerics;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Water;

/// <summary>Water moving down a chain of blocks half a second per block, and receding when a block is lifted.</summary>
public class PropagationTests
{
    private static readonly int T1 = BoardKit.Tile(-4, 0), T2 = BoardKit.Tile(-2, 0), TreeTile = BoardKit.Tile(0, 0);
    private static readonly int Far = BoardKit.Tile(4, 4), Far2 = BoardKit.Tile(-4, 4);

    // Tank -> B1 (movable) -> B2 (static) -> tree, west to east along the middle row. A second,
    // unreachable tree keeps the level from being won, which would stop the drag controller.
    private static LevelText Chain() => new LevelText()
        .Tank(new Vector3(-6, 0, 0), -90)
        .Movable(T1)
        .Static(T2)
        .Tree(TreeTile)
        .Tree(Far2);

    [Fact]
    public void Water_takes_half_a_second_per_block_and_lifting_the_first_dries_the_chain()
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Chain());
        var b1 = game.Blocks.Single(b => !b.IsStaticBlock);
        b1.Node.Position = BoardKit.Rest(Far);
        game.Seconds(1);
        var b2 = game.BlockOn(T2);
        var tree = game.Trees.Single(t => TestGame.TileOf(t.Node.Position) == BoardKit.Name(TreeTile));
        Assert.False(tree.IsActivated);

        game.Drag(Far, T1);
        float? fed1 = null, wet1 = null, fed2 = null, wet2 = null, watered = null;
        for (int i = 0; i < 180 && watered == null; i++, game.Step())
        {
            float now = game.Now();
            if (fed1 == null && b1.Piece("Left").ActiveSelf) fed1 = now;
            if (wet1 == null && b1.Caster().isOn) wet1 = now;
            if (fed2 == null && b2.Piece("Left").ActiveSelf) fed2 = now;
            if (wet2 == null && b2.Caster().isOn) wet2 = now;
            if (watered == null && tree.IsActivated) watered = now;
        }
        Assert.NotNull(watered);
        Assert.InRange(wet1!.Value - fed1!.Value, 0.5f - 0.001f, 0.5f + 2 * BoardKit.Frame);
        Assert.InRange(fed2!.Value - wet1.Value, 0, 2.5f * BoardKit.Frame);
        Assert.InRange(wet2!.Value - fed2.Value, 0.5f - 0.001f, 0.5f + 2 * BoardKit.Frame);
        Assert.InRange(watered!.Value - wet2.Value, 0, 2.5f * BoardKit.Frame);

        // Press and hold on B1: it is held, the tank stops feeding it, and the water recedes.
        var grab = game.Grab(b1);
        game.Input.Press(grab.X, grab.Y).Wait(3);
        game.Step(3);
        // Calls to turn it wet that were already due may still come in for half a second; the
        // held block must cast nothing meanwhile.
        Assert.True(b1.isInControl);
        Assert.Equal("", b1.Flowing());
        Assert.False(b1.Piece("Left").ActiveSelf);
        Assert.True(game.RunUntil(() => !b2.Caster().isOn && !tree.IsActivated, 0.7f), "the chain stayed wet under a held block");
        game.Seconds(1);
        Assert.False(b2.Caster().isOn);
        Assert.False(tree.IsActivated);
        Assert.Empty(game.World.Log.Errors);
    }

    [Fact]
    public void A_block_that_once_watered_a_tree_does_not_keep_it_dry_once_another_block_waters_it()
    {
        // Two movable straights take turns on T2; the one listed first waters the tree in the end.
        // The frame steps run in creation order, so the dry one runs after the wet one: were it to
        // dry the tree in every frame, the win check would never see the tree watered. A third
        // block on another tank's row waters the second tree last and solves the board.
        int third = BoardKit.Tile(4, -4), thirdStart = BoardKit.Tile(2, 4);
        var text = new LevelText()
            .Tank(new Vector3(-6, 0, 0), -90)
            .Tank(new Vector3(6, 0, -4), 90)
            .Static(T1)
            .Movable(T2)
            .Movable(Far)
            .Movable(third)
            .Tree(TreeTile)
            .Tree(BoardKit.Tile(2, -4));
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, text);
        var movable = game.Blocks.Where(b => !b.IsStaticBlock).ToList();
        var (later, former, last) = (movable[0], movable[1], movable[2]);
        former.Node.Position = BoardKit.Rest(T2);
        later.Node.Position = BoardKit.Rest(Far);
        last.Node.Position = BoardKit.Rest(thirdStart);
        var tree = game.Trees.Single(t => TestGame.TileOf(t.Node.Position) == BoardKit.Name(TreeTile));
        Assert.True(game.RunUntil(() => tree.IsActivated, 3), "the first layout never watered the tree");

        game.Drag(T2, Far2);
        Assert.Equal(BoardKit.Name(Far2), TestGame.TileOf(former.Node.Position));
        game.Drag(Far, T2);
        Assert.Equal(BoardKit.Name(T2), TestGame.TileOf(later.Node.Position));

        Assert.True(game.RunUntil(() => tree.IsActivated, 3), "the second layout never watered the tree");
        var dryFrames = 0;
        for (int i = 0; i < 60; i++)
        {
            game.Step();
            if (!tree.IsActivated) dryFrames++;
        }
        Assert.Equal(0, dryFrames);
        Assert.False(former.Caster().isOn);
        Assert.False(game.GM.IsGameWin);

        game.Drag(thirdStart, third);
        Assert.True(game.RunUntil(() => game.GM.IsGameWin, 3), "a solved board was not won");
    }
}
