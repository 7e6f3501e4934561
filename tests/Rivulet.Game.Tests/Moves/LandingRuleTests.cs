/*
 * Checks that a block ends up squarely on a tile, or back on its old one, however it was moved and
 * whatever interrupts the move. Start builds a small level with two movable blocks and two trees
 * and puts the blocks on known tiles. KeyMove or a pointer drag then moves a block, and
 * AssertRestsOn judges the landing by control state, tile and height. Several tests run under
 * different drag controllers, chosen by number when the game starts.
 */
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.Tests.Water;

namespace Rivulet.Game.Tests.Moves;

/// <summary>One landing rule for the pointer, the keys, undo and hints, whichever drag controller is on.</summary>
public class LandingRuleTests
{
    /// <summary>
    /// A and B hold the movable blocks, C is an empty landing tile and TreeTile is one that refuses
    /// a block.
    /// </summary>
    private static readonly int A = BoardKit.Tile(-2, 2), B = BoardKit.Tile(2, -2), C = BoardKit.Tile(-2, -2), TreeTile = BoardKit.Tile(4, 4);

    /// <summary>
    /// The caller owns both the folder and the returned game and disposes them. After loading, the
    /// two movable blocks are set on A and B by hand, so the tests do not depend on where the load
    /// put them; the step lets the game take in the new positions.
    /// </summary>
    private static TestGame Start(LevelFolder levels, int controller = 0)
    {
        levels.Add(3, new LevelText().Movable(A).Movable(B).Tree(TreeTile).Tree(BoardKit.Tile(-4, -4)).ToString());
        var game = TestGame.Start(7, levels.Path, controller: controller);
        game.Load(3);
        var movable = game.Blocks.Where(b => !b.IsStaticBlock).ToList();
        movable[0].Node.Position = BoardKit.Rest(A);
        movable[1].Node.Position = BoardKit.Rest(B);
        game.Step();
        return game;
    }

    /// <summary>Space on <paramref name="from"/>, the arrows to <paramref name="to"/>, Enter; no wait after.</summary>
    private static void KeyMove(TestGame game, int from, int to)
    {
        KeyboardPlay.Instance.SetCursor(from);
        game.Input.Key("space");
        foreach (var k in PlayKit.Walk(from, to)) game.Input.Key(k);
        game.Input.Key("enter");
        game.PlayScript();
    }

    /// <summary>
    /// A block that is still gliding may already be over the right tile, so control is checked
    /// first. Pass a height for a block that rests on another one; the default is the height on
    /// bare ground.
    /// </summary>
    private static void AssertRestsOn(Block block, int tile, float height = LevelLoader.RestHeight)
    {
        Assert.False(block.isInControl, "the block is still in hand");
        Assert.Equal(BoardKit.Name(tile), TestGame.TileOf(block.Node.Position));
        Assert.Equal(height, block.Node.Position.Y, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_keyboard_drop_and_its_undo_land_whichever_controller_is_on(int controller)
    {
        using var levels = new LevelFolder();
        using var game = Start(levels, controller);
        var block = game.BlockOn(A);
        KeyMove(game, A, C);
        // KeyMove returns while the block is still gliding, so the landing can be judged only
        // after this second.
        game.Seconds(1f);
        AssertRestsOn(block, C);
        Assert.Equal(1, MoveHistory.Instance.Moves);
        game.Input.Key("z");
        game.PlayScript();
        game.Seconds(1f);
        AssertRestsOn(block, A);
        Assert.Equal(0, MoveHistory.Instance.Moves);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_drag_onto_a_trees_tile_goes_back_where_it_came_from(int controller)
    {
        using var levels = new LevelFolder();
        using var game = Start(levels, controller);
        var root = game.BlockOn(A).Node;
        // Controller 3 moves the block's root node, while controller 2 moves its "Block" child.
        // The test has to watch the node that really travels, or it would pass without seeing a
        // move.
        var moved = controller == 3 ? root : root.Find("Block")!;
        var start = moved.Position;
        game.Drag(A, TreeTile);
        // Compared without a tolerance: the block must return to the exact starting position, and
        // the refused drop must not count as a move.
        Assert.Equal(start, moved.Position);
        Assert.Equal(0, MoveHistory.Instance.Moves);
    }

    /// <summary>
    /// The first assert proves that the undo arrives mid-glide. Undo must accept it then, and after
    /// a second the block rests on A with the count back at 0, so the unfinished drop does not win
    /// over the undo.
    /// </summary>
    [Fact]
    public void An_undo_during_the_drop_glide_is_not_lost()
    {
        using var levels = new LevelFolder();
        using var game = Start(levels);
        var block = game.BlockOn(A);
        KeyMove(game, A, C);
        Assert.True(block.isInControl, "the block should still be gliding");
        Assert.True(MoveHistory.Instance.Undo());
        game.Seconds(1f);
        AssertRestsOn(block, A);
        Assert.Equal(0, MoveHistory.Instance.Moves);
    }

    /// <summary>
    /// The cursor is already on B when the drop ends, and the space key follows with no wait. The
    /// pick must find the block that has just been stacked, not the one below it.
    /// </summary>
    [Fact]
    public void Space_right_after_a_stacking_drop_picks_the_top_block()
    {
        using var levels = new LevelFolder();
        using var game = Start(levels);
        var top = game.BlockOn(A);
        KeyMove(game, A, B);
        game.Input.Key("space");
        game.PlayScript();
        Assert.Same(top, KeyboardPlay.Instance.Held);
    }

    /// <summary>
    /// The block is held over another tile when the hint opens, once by the keys and once by the
    /// pointer. Closing the hint must put it back on A and release both kinds of hold.
    /// </summary>
    [Theory]
    [InlineData("keys")]
    [InlineData("pointer")]
    public void A_block_held_when_a_hint_is_taken_is_back_on_its_tile_after_the_hint(string hand)
    {
        using var levels = new LevelFolder();
        using var game = Start(levels);
        var name = game.BlockOn(A).Node.Name;
        if (hand == "keys")
        {
            KeyboardPlay.Instance.SetCursor(A);
            game.Input.Key("space").Key("up");
            game.PlayScript();
            Assert.True(KeyboardPlay.Instance.IsHolding);
        }
        else
        {
            var grab = game.Grab(game.BlockOn(A));
            var over = game.Screen(LevelFolder.Tile(C));
            // The press has no release, so the drag is still on when the hint is taken. The
            // halfway point makes the pointer travel instead of jumping.
            game.Input.Press(grab.X, grab.Y).Move((grab.X + over.X) / 2, (grab.Y + over.Y) / 2).Move(over.X, over.Y);
            game.PlayScript();
            Assert.True(game.Scene.Movement.isMouseDragging);
        }
        game.Loader.OnHintUse();
        game.Step();
        game.Loader.OnHintClose();
        game.Step();
        // The block is looked up again by its distance to A, not through a reference from before
        // the hint. The name is compared up to its first space, which ignores any suffix.
        var back = game.Blocks.Where(b => !b.IsStaticBlock).OrderBy(b => Vector3.Distance(b.Node.Position, BoardKit.Rest(A))).First();
        Assert.StartsWith(name.Split(' ')[0], back.Node.Name);
        AssertRestsOn(back, A);
        Assert.False(game.Scene.Movement.isMouseDragging);
        Assert.False(KeyboardPlay.Instance.IsHolding);
    }
}
