/*
 * Plays the tutorial on small levels, number 1 with two blocks and number 2 with one, and checks
 * the locks, the undo button and the pointing hand. The tutorial teaches its blockList in order:
 * placing the current block on its target advances the index and hands the lock over, and placing
 * the last one ends the tutorial. That handover is seen only after a further step, so the tests
 * step between a drop and the checks on it. The hand's progress and position are read straight
 * from the tutorial object.
 */
using System.Numerics;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.Tests.Water;

namespace Rivulet.Game.Tests.Drag;

/// <summary>The tutorial levels: only the taught block moves, it is locked once placed, and the hand.</summary>
public class TutorialTests
{
    /// <summary>
    /// The target tiles named in the level text; the blocks themselves start elsewhere.
    /// </summary>
    private static readonly int First = BoardKit.Tile(-4, 0), Second = BoardKit.Tile(-2, 0);

    private static LevelText Level(bool two)
    {
        var text = new LevelText().Tank(new Vector3(-6, 0, 0), -90).Movable(First).Tree(BoardKit.Tile(4, 4)).Tree(BoardKit.Tile(4, -4));
        return two ? text.Movable(Second) : text;
    }

    /// <summary>
    /// Tile names count from 1 while drags take indexes from 0, so name "1" becomes 0.
    /// </summary>
    private static int TileOf(Rivulet.Game.Core.Block b) => int.Parse(TestGame.TileOf(b.Node.Position)) - 1;

    [Fact]
    public void With_two_blocks_only_the_taught_one_moves_and_it_is_locked_once_placed()
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Level(two: true), number: 1);
        var tutorial = game.Scene.Tutorial;
        var first = tutorial.blockList[0].GetComponent<Rivulet.Game.Core.Block>()!;
        var second = tutorial.blockList[1].GetComponent<Rivulet.Game.Core.Block>()!;
        Assert.True(tutorial.IsTutotialRunning);
        Assert.False(first.IsLocked);
        Assert.True(second.IsLocked);

        var secondAt = second.Node.Position;
        // The locked block is dragged to its own target, the most tempting move, and must still
        // not stir.
        game.Drag(TileOf(second), Second);
        Assert.Equal(secondAt, second.Node.Position);

        // A move made while the tutorial runs cannot be taken back, and the undo button says so.
        var undo = game.World.FindObjectsOfType<Rivulet.Game.UI.MoveCounter>().Single().undo!;
        var firstAt = first.Node.Position;
        // A tile other than the target: the block may move freely, but the tutorial does not
        // advance.
        game.Drag(TileOf(first), BoardKit.Tile(0, 4));
        game.Step();
        Assert.NotEqual(firstAt, first.Node.Position);
        Assert.False(undo.Interactable);
        Assert.False(Rivulet.Game.Blocks.MoveHistory.Instance.Undo());

        game.Drag(TileOf(first), First);
        // Compared without a tolerance: the block must sit exactly on its target.
        Assert.Equal(first.targetPosition, first.Node.Position);
        game.Step();
        Assert.True(first.IsLocked);
        Assert.False(second.IsLocked);
        Assert.Equal(1, tutorial.index);

        game.Drag(TileOf(second), Second);
        Assert.Equal(second.targetPosition, second.Node.Position);
        game.Step();
        Assert.False(tutorial.IsTutotialRunning);
        // The end of the tutorial treats the blocks differently: the last one taught is free
        // again, while the first keeps its lock. The drag at the end confirms that this lock still
        // holds.
        Assert.False(second.IsLocked);
        Assert.True(first.IsLocked);
        // The undo button follows one frame after the tutorial has ended.
        game.Step();
        Assert.True(undo.Interactable);
        game.Drag(First, BoardKit.Tile(0, 4));
        Assert.Equal(first.targetPosition, first.Node.Position);
    }

    [Fact]
    public void With_one_block_the_tutorial_ends_on_its_target_and_the_block_stays_movable()
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Level(two: false), number: 2);
        var tutorial = game.Scene.Tutorial;
        var block = tutorial.blockList.Single().GetComponent<Rivulet.Game.Core.Block>()!;
        game.Drag(TileOf(block), First);
        game.Step();
        Assert.False(tutorial.IsTutotialRunning);
        // With nothing left to teach, the hand must be gone too.
        Assert.False(tutorial.handPointer!.ActiveSelf);
        int elsewhere = BoardKit.Tile(0, 4);
        // With a lone block there is no lock after placing, so it can leave its target again.
        game.Drag(First, elsewhere);
        Assert.Equal(BoardKit.Name(elsewhere), TestGame.TileOf(block.Node.Position));
    }

    [Fact]
    public void The_hand_stays_hidden_while_the_game_is_paused()
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Level(two: true), number: 1);
        var hand = game.Scene.Tutorial.handPointer!;
        game.Seconds(0.5f);
        Assert.True(hand.ActiveSelf);
        game.GM.isGamePaused = true;
        // Looks at each of the 90 frames, since a hand that flashed up for one frame would escape
        // a single check at the end.
        for (int i = 0; i < 90; i++)
        {
            game.Step();
            Assert.False(hand.ActiveSelf, $"hand shown in paused frame {i}");
        }
        game.GM.isGamePaused = false;
        game.Step(2);
        Assert.True(hand.ActiveSelf);
        // Being visible is not enough after the pause: the hand must also be moving again.
        var at = hand.Position;
        game.Seconds(0.5f);
        Assert.NotEqual(at, hand.Position);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void One_pass_of_the_hand_takes_two_seconds_however_many_blocks(bool two, int number)
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Level(two), number: number);
        var tutorial = game.Scene.Tutorial;
        // Read after the game has started, because some of the pass may already have gone by.
        float start = tutorial.i;
        game.Seconds(1f);
        Assert.InRange(tutorial.i - start, 0.45f, 0.55f);
        game.Seconds(0.9f);
        // After 1.9 seconds of a two-second pass the value should be near 0.95. The upper bound of
        // 1 shows that the pass has not yet begun again.
        Assert.InRange(tutorial.i, 0.9f, 1f);
    }

    [Fact]
    public void Pressing_a_locked_block_restarts_the_hand_at_once_and_sounds_the_error()
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Level(two: true), number: 1);
        var tutorial = game.Scene.Tutorial;
        var locked = tutorial.blockList[1].GetComponent<Rivulet.Game.Core.Block>()!;
        Assert.True(locked.IsLocked);
        game.Seconds(1f);
        // Makes sure the pass is well under way, so that a value below 0.1 later can only come
        // from a restart.
        Assert.True(tutorial.i > 0.4f);
        var error = game.Scene.Sounds.errorSound!;
        int plays = error.PlayCount;
        var grab = game.Grab(locked);
        game.Input.Press(grab.X, grab.Y).Release(grab.X, grab.Y);
        game.Step(2);
        Assert.True(tutorial.i < 0.1f, $"the pass went on at {tutorial.i}");
        // The tolerance of 0.2 allows for the way the hand has already travelled in the frames
        // since the restart.
        Assert.Equal(tutorial.startPosition, tutorial.handPointer!.Position, new Vector3Close(0.2f));
        Assert.Equal(plays + 1, error.PlayCount);
    }

    private sealed class Vector3Close(float within) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= within;
        /// <summary>
        /// Nearness gives no usable hash, and equal values must share one, so a constant leaves the
        /// decision to Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
