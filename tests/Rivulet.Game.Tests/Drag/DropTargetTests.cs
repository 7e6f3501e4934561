/*
 * Builds one small board as a level text, plays it in a headless test game and checks where drags
 * end and what the pointer picks. Play writes the level, starts the game and puts the lone movable
 * block on its start tile; each test then drives scripted input and reads back the block's
 * position or the picked block. Tiles are passed around as indexes, while warnings and the state
 * report use the names BoardKit.Name gives. The tests share constants but no running state, since
 * each owns its level folder and game.
 */
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Content;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.Tests.Water;

namespace Rivulet.Game.Tests.Drag;

/// <summary>Where a dropped block may land, and what the pointer can reach past trees, rocks and the held block.</summary>
public class DropTargetTests
{
    // The camera looks from +z: a tile with a smaller z stands behind.
    private static readonly int Start = BoardKit.Tile(-4, 4), TreeTile = BoardKit.Tile(0, 0), BehindTree = BoardKit.Tile(0, -2),
        RockTile = BoardKit.Tile(4, 0);
    private static readonly Vector3 TankAt = new(-6, 0, 0);

    /// <summary>
    /// The caller owns the returned game. Tests declare the folder first, so the game is disposed
    /// before the folder it was loaded from.
    /// </summary>
    private static TestGame Play(LevelFolder levels)
    {
        // The tank at x -6 stands off the board, whose tile centres run from -4 to 4. The second
        // tree fills a back corner that the tests must also count as taken.
        var text = new LevelText().Tank(TankAt, -90).Movable(Start).Tree(TreeTile).Static(RockTile, "RockBlock").Tree(BoardKit.Tile(4, -4));
        var game = BoardKit.Play(levels, text);
        // The block is placed by hand because its starting position is not the tile named in the
        // level text; the step then lets the game run a frame with it there.
        Mover(game).Node.Position = BoardKit.Rest(Start);
        game.Step();
        return game;
    }

    /// <summary>
    /// Relies on exactly one non-static block in the level: Single throws if a second is added to
    /// Play.
    /// </summary>
    private static Block Mover(TestGame game) => game.Blocks.Single(b => !b.IsStaticBlock);

    /// <summary>
    /// Compares x and z only, so height plays no part, and a point exactly on the edge counts as
    /// outside.
    /// </summary>
    private static bool Inside(Vector3 p, Vector3 centre, float half) => MathF.Abs(p.X - centre.X) < half && MathF.Abs(p.Z - centre.Z) < half;

    [Theory]
    [InlineData("a tree's tile is no landing spot", "tree")]
    [InlineData("the tile behind a tree can be aimed at", "behind")]
    [InlineData("a rock is stood on, not frozen under its stoppers", "rock")]
    public void Dropping_on_and_around_what_stands_on_the_board(string why, string target)
    {
        using var levels = new LevelFolder();
        using var game = Play(levels);
        var block = Mover(game);
        int to = target switch { "tree" => TreeTile, "behind" => BehindTree, _ => RockTile };
        game.Drag(Start, to);
        var p = block.Node.Position;
        var tree = LevelFolder.Tile(TreeTile);
        // Holds for every row: with half 1 around the tree at z 0, a block landed behind it at z
        // -2 is two units off and passes.
        Assert.False(Inside(p, tree, 1f), $"{why}: the block ended at {p}, inside the tree");
        switch (target)
        {
            case "tree":
                Assert.Equal(LevelLoader.RestHeight, p.Y, 3);
                // The refusal must also be reported, so that a script author learns the drag ended
                // somewhere other than the tile asked for.
                Assert.Contains(game.World.Log.Warnings, w => w.Contains($"not on tile {BoardKit.Name(TreeTile)}"));
                break;
            case "behind":
                Assert.Equal(BoardKit.Name(BehindTree), TestGame.TileOf(p));
                Assert.Equal(LevelLoader.RestHeight, p.Y, 3);
                break;
            case "rock":
                Assert.Equal(BoardKit.Name(RockTile), TestGame.TileOf(p));
                // A block on the rock rests 1.06 above the height of one lying on the ground.
                Assert.Equal(LevelLoader.RestHeight + 1.06f, p.Y, 3);
                break;
        }
    }

    [Fact]
    public void A_block_behind_a_tree_lights_up_under_the_pointer()
    {
        // The tree's water box stands wider and taller than the tree: the highlight must look past it as picking does.
        using var levels = new LevelFolder();
        using var game = Play(levels);
        var block = Mover(game);
        block.Node.Position = BoardKit.Rest(BehindTree);
        game.Step();
        // A point on the screen column through the block where the first thing met is the tree's box.
        var cam = game.World.MainCamera!;
        float x = game.Screen(block.Node.Position).X;
        Vector2? hidden = null;
        // Walks down the block's screen column two pixels at a time and stops at the first fitting
        // point, so at most 360 heights are tried.
        for (float y = 0; y < 720 && hidden == null; y += 2)
        {
            var ray = cam.ScreenPointToRay(new Vector2(x, y));
            // Two rays decide: without a mask the tree must be met first, and with the movement's
            // pointer mask the same ray must reach a collider whose parent is the block.
            if (game.World.Physics.Raycast(ray, out var first) && first.Node.Layer == GameLayers.Tree
                && game.World.Physics.Raycast(ray, out var past, float.PositiveInfinity, game.Scene.Movement.pointerMask) && past.Node.Parent == block.Node)
                hidden = new Vector2(x, y);
        }
        // Guards the setup: if no such point exists the highlight check below would prove nothing.
        Assert.NotNull(hidden);
        Assert.Same(block, PickFeedback.Instance.Grabbable(hidden.Value));
    }

    [Fact]
    public void A_block_dragged_onto_the_tank_stays_on_the_board()
    {
        using var levels = new LevelFolder();
        using var game = Play(levels);
        var block = Mover(game);
        var grab = game.Grab(block);
        var tank = game.Screen(TankAt + new Vector3(0, 1f, 0)) - new Vector2(game.Scene.Movement.varx, game.Scene.Movement.vary);
        game.Input.Press(grab.X, grab.Y);
        // Twelve even moves take the pointer from the grip to the tank; the last, at 12/12, is the
        // very point of the release.
        for (int i = 1; i <= 12; i++)
        {
            var m = Vector2.Lerp(grab, tank, i / 12f);
            game.Input.Move(m.X, m.Y);
        }
        game.Input.Release(tank.X, tank.Y);
        game.PlayScript();
        game.RunUntil(() => !block.isInControl, 1);
        var p = block.Node.Position;
        Assert.False(Inside(p, TankAt, 1.5f), $"the block ended at {p}, in the tank");
        // A null tile would mean the block came to rest off the board.
        Assert.NotNull(StateReport.TileOf(p));
        Assert.Equal(LevelLoader.RestHeight, p.Y, 3);
    }

    [Fact]
    public void Every_free_tile_can_be_reached_by_a_scripted_drag()
    {
        using var levels = new LevelFolder();
        using var game = Play(levels);
        var block = Mover(game);
        int at = Start;
        var blocked = new[] { TreeTile, RockTile, BoardKit.Tile(4, -4) };
        // Of 25 tiles, three are taken and one is the start, which leaves 21 drags. Each begins
        // where the last one ended, so the order forms one long chain.
        foreach (int to in Enumerable.Range(0, 25).Where(t => !blocked.Contains(t) && t != Start))
        {
            game.Drag(at, to);
            Assert.Equal(BoardKit.Name(to), TestGame.TileOf(block.Node.Position));
            at = to;
        }
        Assert.DoesNotContain(game.World.Log.Warnings, w => w.Contains("drag-tile"));
        // The summary names the tile the block stands on.
        var summary = StateReport.Build(game.Session);
        var entry = summary["blocks"]!.AsArray().Single(b => !(bool)b!["static"]!)!;
        Assert.Equal(int.Parse(BoardKit.Name(at)), (int)entry["tile"]!);
        // Tanks stand beside the board, so the summary has no tile for them.
        Assert.All(summary["tanks"]!.AsArray(), t => Assert.Null(t!["tile"]));
    }

    [Theory]
    [InlineData(0f, 0.35f)]
    [InlineData(0.5f, 0.3f)]
    [InlineData(-0.5f, 0.5f)]
    public void The_visible_front_of_a_block_behind_a_withered_tree_can_be_picked(float x, float y)
    {
        using var levels = new LevelFolder();
        using var game = Play(levels);
        var block = Mover(game);
        block.Node.Position = BoardKit.Rest(BehindTree);
        game.Seconds(4.5f); // the tree withers to its smallest
        // The 0.9 along z moves the point towards the camera, onto the block's front; x and y then
        // choose a spot on that face.
        var point = game.Screen(block.Node.Position + new Vector3(x, y, 0.9f));
        game.Input.Press(point.X, point.Y);
        game.Step(2);
        Assert.True(game.Scene.Movement.isMouseDragging);
        Assert.Same(block, game.Scene.Movement.currentBlock);
    }

    [Fact]
    public void A_press_in_the_frame_of_a_level_change_finds_nothing_of_the_old_board()
    {
        using var levels = new LevelFolder();
        using var game = Play(levels);
        var old = Mover(game);
        // The screen point has to be taken while the old block still exists, before the script
        // reloads the level.
        var grab = game.Grab(old);
        // Reloading destroys the board at the end of the frame; the press comes in that same frame.
        game.Input.Add(ScriptStep.Do(_ => game.Loader.LoadLevel(3))).Press(grab.X, grab.Y).Release(grab.X, grab.Y);
        game.PlayScript();
        Assert.Empty(game.World.Log.Errors);
        // Holding nothing passes as well; only the block of the old board is ruled out.
        Assert.NotSame(old, game.Scene.Movement.currentBlock);
    }
}
