/*
 * Drives the main drag controller with scripted presses, moves and releases, and checks where
 * blocks end up. Start puts two movable blocks on tiles A and B around a static one on S, so each
 * test knows what it will pick. The tests cover stacking, blocks that may not move, a tap without
 * movement, a finger far outside the window and a drop cut short by game over. Input is queued
 * first and takes effect as frames are stepped or the script is played.
 */
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.Tests.Water;

namespace Rivulet.Game.Tests.Drag;

/// <summary>Picking, floating and dropping blocks through the real pointer path.</summary>
public class DragTests
{
    /// <summary>
    /// Tiles are named by their x and z on the board, with S at the centre.
    /// </summary>
    private static readonly int A = BoardKit.Tile(-2, 2), B = BoardKit.Tile(2, -2), S = BoardKit.Tile(0, 0);

    // Two movable blocks and a static one, no tank, two trees: nothing gets won.
    private static TestGame Start(LevelFolder levels)
    {
        var game = BoardKit.Play(levels, new LevelText().Movable(A).Movable(B).Static(S).Tree(BoardKit.Tile(4, 4)).Tree(BoardKit.Tile(-4, -4)));
        // The loader draws the start tiles at random, so both blocks are set on fixed ones; the
        // first in the list goes to A, the second to B.
        var movable = game.Blocks.Where(b => !b.IsStaticBlock).ToList();
        movable[0].Node.Position = BoardKit.Rest(A);
        movable[1].Node.Position = BoardKit.Rest(B);
        game.Step();
        return game;
    }

    [Fact]
    public void A_block_dropped_on_an_occupied_tile_lands_on_top()
    {
        using var levels = new LevelFolder();
        using var game = Start(levels);
        var moving = game.BlockOn(B);
        game.Drag(B, A);
        Assert.False(moving.isInControl);
        var p = moving.Node.Position;
        Assert.Equal(BoardKit.Name(A), TestGame.TileOf(p));
        var under = game.Blocks.Single(b => b != moving && TestGame.TileOf(b.Node.Position) == BoardKit.Name(A));
        // On the top of the block below (its part's height + 1) plus the marker's 0.06.
        Assert.Equal(under.Node.Position.Y + 1.06f, p.Y, 3);
        Assert.Equal(GameLayers.Block, moving.Node.Find("Block")!.Layer);
        // The block underneath cannot be lifted while something stands on it.
        game.Drag(A, B);
        // The press on A picked the upper block and carried it back to B, while the lower one
        // never left its resting place.
        Assert.Equal(BoardKit.Name(B), TestGame.TileOf(moving.Node.Position));
        Assert.Equal(BoardKit.Rest(A), under.Node.Position);
    }

    [Theory]
    [InlineData("static")]
    [InlineData("locked")]
    public void A_tap_on_a_block_that_may_not_move_shows_the_marker_on_it_and_moves_nothing(string kind)
    {
        using var levels = new LevelFolder();
        using var game = Start(levels);
        var block = kind == "static" ? game.BlockOn(S) : game.BlockOn(A);
        if (kind == "locked") block.IsLocked = true;
        // All blocks are recorded, not just the pressed one, since none of them may move.
        var before = game.Blocks.Select(b => b.Node.Position).ToList();
        var grab = game.Grab(block);
        game.Input.Press(grab.X, grab.Y);
        // Ten moves take the pointer 80 by 60 pixels away, 100 in a straight line, so the block is
        // really pulled at and not just touched.
        foreach (var s in Enumerable.Range(1, 10)) game.Input.Move(grab.X - 8 * s, grab.Y - 6 * s);
        game.Input.Release(grab.X - 80, grab.Y - 60);
        game.PlayScript();
        game.Seconds(0.5f);
        var shadow = game.Scene.Movement.shadow!;
        Assert.True(shadow.ActiveSelf);
        // The marker sits exactly on the block's own part and does not follow the pointer.
        Assert.Equal(block.Node.Find("Block")!.Position, shadow.Position);
        Assert.Equal(before, game.Blocks.Select(b => b.Node.Position).ToList());
        Assert.False(block.isInControl);
        Assert.Equal(GameLayers.Block, block.Node.Find("Block")!.Layer);
    }

    [Fact]
    public void Press_and_release_in_one_frame_lands_the_block_on_its_own_tile()
    {
        using var levels = new LevelFolder();
        using var game = Start(levels);
        var block = game.BlockOn(A);
        var at = block.Node.Position;
        // Press and release are queued with no move between them, so the block is picked and
        // dropped without being dragged.
        game.Tap(game.Grab(block));
        game.PlayScript();
        game.Seconds(0.3f);
        Assert.False(block.isInControl);
        Assert.Equal(at.X, block.Node.Position.X, 3);
        Assert.Equal(at.Z, block.Node.Position.Z, 3);
        // No drag step ran, so the marker stands where the picked part is, which is the root:
        // a tap never sinks a block.
        Assert.Equal(at.Y, block.Node.Position.Y, 3);
        Assert.Equal(GameLayers.Block, block.Node.Find("Block")!.Layer);
    }

    [Fact]
    public void The_floating_block_stays_over_the_board_wherever_the_finger_goes()
    {
        using var levels = new LevelFolder();
        using var game = Start(levels);
        var block = game.BlockOn(A);
        var movement = game.Scene.Movement;
        var grab = game.Grab(block);
        game.Input.Press(grab.X, grab.Y);
        game.Step();
        // A one-pixel move after the press gets the drag going before the pointer jumps away.
        game.Input.Move(grab.X + 1, grab.Y);
        game.Step();
        // Screen corners, far outside the window and back across the board.
        var points = new[] { new Vector2(0, 0), new Vector2(1280, 720), new Vector2(-5000, 300), new Vector2(9000, -4000), new Vector2(640, 5000), new Vector2(640, 360), new Vector2(10, 700) };
        foreach (var p in points)
            for (int i = 0; i < 20; i++)
            {
                // The pointer shifts by a pixel each frame, so every one of the 20 frames at a
                // point brings a new position to limit.
                game.Input.Move(p.X + i, p.Y - i);
                game.Step();
                var t = movement.hitPosition1;
                // The drag target has to stay inside this square even when the pointer is
                // thousands of pixels away.
                Assert.InRange(t.X, -4.5f, 3.5f);
                Assert.InRange(t.Z, -4.5f, 3.5f);
                // Leaving the window must not drop the block.
                Assert.True(block.isInControl);
            }
        Assert.True(game.World.Log.Errors.Count == 0, string.Join("\n", game.World.Log.Errors));
    }

    [Fact]
    public void Game_over_during_the_drop_glide_leaves_the_block_where_the_glide_stopped()
    {
        using var levels = new LevelFolder();
        using var game = Start(levels);
        var block = game.BlockOn(B);
        foreach (var s in DragScripts.DragTile(game.World, BoardKit.Name(B), BoardKit.Name(BoardKit.Tile(-4, 2)))) game.Input.Add(s);
        game.PlayScript(); // ends two frames after the release, with the glide under way
        Assert.True(block.isInControl);
        // Raised directly, since the game need not really be lost, and before another frame can
        // move the block.
        GameManager.onGameOver!.Invoke(true);
        var stopped = block.Node.Position;
        game.Seconds(1);
        Assert.Equal(stopped, block.Node.Position);
        // The glide is abandoned, not completed, so the block is never handed back as landed.
        Assert.True(block.isInControl);
        // Guards the test itself: a block already down at resting height would also stay still, so
        // it has to be clearly above it.
        Assert.True(stopped.Y > LevelLoader.RestHeight + 0.1f, "the glide had already ended");
    }
}
