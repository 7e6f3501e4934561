using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.Tests.Water;

namespace Rivulet.Game.Tests.Drag;

/// <summary>How the alternate drag controllers differ from the main one, driven through the scripted pointer.</summary>
public class AlternateControllerTests
{
    private static readonly int A = BoardKit.Tile(-2, 2), B = BoardKit.Tile(2, -2), S = BoardKit.Tile(0, 0);

    private static TestGame Start(LevelFolder levels, int controller)
    {
        levels.Add(3, new LevelText().Movable(A).Movable(B).Static(S).Tree(BoardKit.Tile(4, 4)).Tree(BoardKit.Tile(-4, -4)).ToString());
        var game = TestGame.Start(7, levels.Path, controller: controller);
        game.Load(3);
        var movable = game.Blocks.Where(b => !b.IsStaticBlock).ToList();
        movable[0].Node.Position = BoardKit.Rest(A);
        movable[1].Node.Position = BoardKit.Rest(B);
        game.Step();
        return game;
    }

    /// <summary>Presses on the block and moves over the target tile, holding; returns the drag steps' last pointer point.</summary>
    private static Vector2 Hold(TestGame game, int from, int to)
    {
        var steps = DragScripts.DragTile(game.World, BoardKit.Name(from), BoardKit.Name(to)).ToList();
        // Everything up to the check before the release.
        var held = steps.TakeWhile(s => s.Kind != ScriptStepKind.Expand).ToList();
        foreach (var s in held) game.Input.Add(s);
        game.PlayScript();
        return held.Last(s => s.Kind == ScriptStepKind.Move).Point;
    }

    [Theory]
    // controller, moves the block's root (else its picked part), follows the drag point directly, lands on release at once
    [InlineData(0, true, false, false)]
    [InlineData(1, false, false, false)]
    [InlineData(2, false, true, true)]
    [InlineData(3, true, true, true)]
    public void What_moves_how_it_follows_and_how_it_lands(int controller, bool movesRoot, bool direct, bool landsAtOnce)
    {
        using var levels = new LevelFolder();
        using var game = Start(levels, controller);
        var block = game.BlockOn(A);
        var root = block.Node;
        var part = root.Find("Block")!;
        var rootStart = root.Position;
        var partOffset = part.Position - root.Position;
        var other = game.BlockOn(B).Node.Position;

        var end = Hold(game, A, BoardKit.Tile(-2, -2));
        var moved = movesRoot ? root : part;
        var movedStart = movesRoot ? rootStart : rootStart + partOffset;
        if (movesRoot) Assert.Equal(partOffset, part.Position - root.Position);
        else Assert.Equal(rootStart, root.Position);
        Assert.True(moved.Position.Y > movedStart.Y + 0.3f, "the held block is lifted");

        if (controller is 2 or 3)
        {
            var alt = game.World.FindObjectsOfType<AlternateMovement>().Single();
            Assert.Equal(direct, moved.Position == alt.hitPosition1);
        }
        else
        {
            // Smoothed: a frame more without moving the pointer still brings the block closer to where it heads.
            var before = moved.Position;
            game.Step();
            Assert.NotEqual(before, moved.Position);
        }

        game.Input.Release(end.X, end.Y);
        game.Step();
        var marker = game.Scene.Movement.shadow!.Position;
        Assert.Equal(landsAtOnce, moved.Position == marker);
        game.Seconds(1.5f);
        Assert.Equal(other, game.BlockOn(B).Node.Position);
        if (controller == 1)
            // Over plain ground only the second guide follows the pointer: the part comes down where the first
            // guide was put at the press, 4.2 below where it was picked.
            Assert.Equal(rootStart + partOffset - new Vector3(0, 4.2f, 0), part.Position);
        else
            Assert.Equal(BoardKit.Name(BoardKit.Tile(-2, -2)), TestGame.TileOf(moved.Position));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_alternates_move_static_blocks_and_ignore_the_pause(int controller)
    {
        using var levels = new LevelFolder();
        using var game = Start(levels, controller);
        game.GM.isGamePaused = true;
        var block = game.BlockOn(S);
        var part = block.Node.Find("Block")!;
        var before = (block.Node.Position, part.Position);
        Hold(game, S, BoardKit.Tile(-2, -2));
        Assert.NotEqual(before, (block.Node.Position, part.Position));
        Assert.False(block.isInControl);
    }

    [Theory]
    // controller, target tile, whether the drop lands on another tile (Movement1 sets a part dropped over
    // plain ground back on its own tile; onto a block it stacks)
    [InlineData(1, 2, -2, true)]
    [InlineData(1, -2, -2, false)]
    [InlineData(2, -2, -2, true)]
    [InlineData(3, -2, -2, true)]
    [InlineData(3, 2, -2, true)]
    public void Drops_count_as_moves_and_undo_and_redo_take_them_back(int controller, int x, int z, bool moves)
    {
        using var levels = new LevelFolder();
        using var game = Start(levels, controller);
        var history = MoveHistory.Instance;
        var root = game.BlockOn(A).Node;
        var moved = controller == 3 ? root : root.Find("Block")!;
        var start = moved.Position;

        var end = Hold(game, A, BoardKit.Tile(x, z));
        Assert.False(history.Undo()); // not while the block is held
        game.Input.Release(end.X, end.Y);
        game.Seconds(1.5f);
        var landed = moved.Position;
        Assert.Equal(moves ? 1 : 0, history.Moves);
        Assert.Equal(moves ? 1 : 0, history.UndoCount);
        if (!moves) return;
        Assert.Equal(BoardKit.Name(BoardKit.Tile(x, z)), TestGame.TileOf(landed));

        Assert.True(history.Undo());
        game.Seconds(1f);
        Assert.Equal(0, history.Moves);
        Assert.Equal(start, moved.Position);
        Assert.False(Movement.BlockAt(moved)!.isInControl);

        Assert.True(history.Redo());
        game.Seconds(1f);
        Assert.Equal(1, history.Moves);
        Assert.Equal(landed, moved.Position);
    }

    [Fact]
    public void Movement1_eases_down_over_several_frames_and_ignores_presses_meanwhile()
    {
        using var levels = new LevelFolder();
        using var game = Start(levels, controller: 1);
        var m1 = game.World.FindObjectsOfType<Movement1>().Single();
        var part = game.BlockOn(A).Node.Find("Block")!;
        var end = Hold(game, A, B); // onto the other block: the landing guide follows it
        game.Input.Release(end.X, end.Y);
        game.Step();
        Assert.True(m1.fijarPieza);
        float firstGap = part.Position.Y - m1.puntoFinal.Y;
        Assert.True(firstGap > 0.1f);
        var grab = game.Grab(game.BlockOn(S));
        game.Input.Press(grab.X, grab.Y);
        game.Step();
        Assert.False(m1.isMouseDragging);
        Assert.True(game.RunUntil(() => !m1.fijarPieza, 2f));
        Assert.Equal(m1.puntoFinal, part.Position);
        Assert.Equal(BoardKit.Name(B), TestGame.TileOf(part.Position));
        Assert.True(part.Position.Y > 1f, "lands on top of the other block");
    }

    [Fact]
    public void The_setting_chooses_the_controller_and_the_main_one_is_switched_off()
    {
        using var game = TestGame.Start();
        Assert.True(game.Scene.Movement.Enabled);
        Assert.Empty(game.World.FindObjectsOfType<AlternateMovement>());
        game.World.Settings.SetInt("Controller", 3);
        using var second = TestGame.Start(dataDirectory: game.DataDirectory);
        Assert.IsType<Movement3>(second.World.FindObjectsOfType<AlternateMovement>().Single());
        Assert.False(second.Scene.Movement.Enabled);
    }
}
