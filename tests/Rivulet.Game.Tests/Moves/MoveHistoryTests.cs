/*
 * Checks the move counter and the undo and redo stacks while blocks are dragged, stacked,
 * interrupted by a hint or held. Start loads a prepared level and hands back the game with its
 * level folder, and each test disposes both. Most tests make moves with PlayKit.Drag and then read
 * the tiles back from block positions, so the count and the board are checked together. Undo and
 * redo move blocks over time, which is why a wait of half a second comes before positions are
 * read.
 */
using System.Numerics;
using Rivulet.Game.Blocks;
using Rivulet.Game.Levels;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Moves;

/// <summary>The move count, undo and redo, through real drags of the drag controller.</summary>
public class MoveHistoryTests
{
    // Three movable blocks on an open board: room to stack and to move around.
    private static LevelFolder Board() => new LevelFolder().Add(3, new LevelText()
        .Tank(new Vector3(-6, 0, 4), 270).Tree(10)
        .Movable(0, "StraightBlock").Movable(5, "StraightBlock").Movable(20, "CornerBlock").ToString());

    private static MoveHistory History(TestGame g) => MoveHistory.Instance;

    private static (TestGame Game, LevelFolder Levels) Start()
    {
        var levels = Board();
        var game = TestGame.Start(3, levels.Path);
        game.Load(3);
        game.Step(2);
        return (game, levels);
    }

    /// <summary>
    /// Gives the lowest of the tiles 0 to 24 that has no block, no tree and is not in the excluded
    /// list. With 0, 1 and 3 taken it returns 2. First throws if no tile is left.
    /// </summary>
    private static int FreeTile(TestGame game, params int[] not)
    {
        var taken = game.Blocks.Select(b => PlayKit.Index(b.Node.Position)).Concat(game.Trees.Select(t => PlayKit.Index(t.Node.Position))).Concat(not).ToHashSet();
        return Enumerable.Range(0, 25).First(t => !taken.Contains(t));
    }

    [Fact]
    public void Moves_count_drops_on_other_tiles_and_undo_takes_one_off()
    {
        var (game, levels) = Start();
        using var _ = game; using var __ = levels;
        var h = History(game);
        var a = game.Blocks[0];
        int home = PlayKit.Index(a.Node.Position);

        // Dropping a block on its own tile is neither counted nor put on the undo stack.
        PlayKit.Drag(game, home, home);
        Assert.Equal(0, h.Moves); // put back where it was picked up
        Assert.Equal(0, h.UndoCount);

        int to = FreeTile(game);
        PlayKit.Drag(game, home, to);
        Assert.Equal(1, h.Moves);
        Assert.Equal(to, PlayKit.Index(a.Node.Position));

        Assert.True(h.Undo());
        game.Seconds(0.5f);
        Assert.Equal(0, h.Moves);
        Assert.Equal(home, PlayKit.Index(a.Node.Position));
        Assert.False(a.isInControl);
        Assert.False(h.Undo()); // nothing left

        Assert.True(h.Redo());
        game.Seconds(0.5f);
        Assert.Equal(1, h.Moves);
        Assert.Equal(to, PlayKit.Index(a.Node.Position));

        // A new drag forgets what was undone.
        Assert.True(h.Undo());
        game.Seconds(0.5f);
        // The undone target is excluded, so this drag makes a different move. It must clear the
        // redo stack, and the count is 1 because the undo had brought it to 0.
        PlayKit.Drag(game, home, FreeTile(game, to));
        Assert.False(h.Redo());
        Assert.Equal(1, h.Moves);

        game.Loader.OnReloadLevel();
        game.Step();
        Assert.Equal(0, h.Moves);
        Assert.Equal(0, h.UndoCount);
    }

    /// <summary>
    /// Block a goes onto b and then to a free tile, which gives two moves with three resting
    /// places. Undoing both must pass through the stacked height again before a returns to the
    /// ground, and b must not move at all.
    /// </summary>
    [Fact]
    public void Undo_and_redo_unstack_and_restack_at_the_right_heights()
    {
        var (game, levels) = Start();
        using var _ = game; using var __ = levels;
        var h = History(game);
        var a = game.Blocks[0];
        var b = game.Blocks[1];
        int aHome = PlayKit.Index(a.Node.Position), bHome = PlayKit.Index(b.Node.Position);

        PlayKit.Drag(game, aHome, bHome); // a on top of b
        float stacked = a.Node.Position.Y;
        Assert.True(stacked > 1f);
        int free = FreeTile(game);
        // The drag starts on b's tile but picks up a, since the top block of a stack is the one
        // lifted.
        PlayKit.Drag(game, bHome, free); // lifts a again: the top block of that tile
        Assert.Equal(2, h.Moves);
        Assert.Equal(free, PlayKit.Index(a.Node.Position));
        Assert.Equal(LevelLoader.RestHeight, a.Node.Position.Y, 3);

        Assert.True(h.Undo());
        game.Seconds(0.5f);
        Assert.Equal(bHome, PlayKit.Index(a.Node.Position));
        Assert.Equal(stacked, a.Node.Position.Y, 3);
        Assert.True(h.Undo());
        game.Seconds(0.5f);
        Assert.Equal(aHome, PlayKit.Index(a.Node.Position));
        Assert.Equal(LevelLoader.RestHeight, a.Node.Position.Y, 3);
        Assert.Equal(bHome, PlayKit.Index(b.Node.Position));

        Assert.True(h.Redo());
        game.Seconds(0.5f);
        Assert.Equal(stacked, a.Node.Position.Y, 3);
        Assert.Equal(1, h.Moves);
    }

    /// <summary>
    /// While the hint shows, undo is refused. After it closes, the count of 1 remains but the undo
    /// stack is empty, so the earlier move can no longer be taken back.
    /// </summary>
    [Fact]
    public void A_hint_ends_the_history_but_keeps_the_count_and_the_board()
    {
        var (game, levels) = Start();
        using var _ = game; using var __ = levels;
        var h = History(game);
        var a = game.Blocks[0];
        int to = FreeTile(game);
        PlayKit.Drag(game, PlayKit.Index(a.Node.Position), to);
        Assert.Equal(1, h.Moves);

        game.Loader.OnHintUse();
        game.Step(2);
        Assert.False(h.Undo()); // no undo while the solution shows
        game.Loader.OnHintClose();
        game.Step(2);

        Assert.Equal(1, h.Moves);
        Assert.Equal(0, h.UndoCount);
        Assert.False(h.Undo());
        // Searches all blocks for the tile instead of asking a, so the check does not depend on
        // the same block object surviving the hint.
        Assert.Contains(game.Blocks, x => PlayKit.Index(x.Node.Position) == to);
    }

    /// <summary>
    /// Calls the pick and drop hooks directly to get two holds at once. They are dropped in the
    /// same order neither was picked first in, b before a, so each hold has to be remembered by its
    /// node and not as one shared slot.
    /// </summary>
    [Fact]
    public void A_block_held_by_the_keys_and_one_by_the_pointer_each_count()
    {
        var (game, levels) = Start();
        using var _ = game; using var __ = levels;
        var h = History(game);
        var a = game.Blocks[0].Node;
        var b = game.Blocks[1].Node;
        h.OnPicked(a);
        h.OnPicked(b);
        h.OnDropped(b, b.Position + new Vector3(2, 0, 0));
        h.OnDropped(a, a.Position + new Vector3(0, 0, -2));
        Assert.Equal(2, h.Moves);
        h.OnDropped(a, Vector3.Zero); // not held any more: nothing
        Assert.Equal(2, h.Moves);
    }

    [Fact]
    public void Undo_waits_for_a_held_block()
    {
        var (game, levels) = Start();
        using var _ = game; using var __ = levels;
        var h = History(game);
        var a = game.Blocks[0];
        PlayKit.Drag(game, PlayKit.Index(a.Node.Position), FreeTile(game));
        // The flag is set by hand to imitate a drag in progress. The refused undo must leave its
        // entry on the stack, because the same call has to succeed once the flag is cleared.
        Movement.Instance.isMouseDragging = true;
        Assert.False(h.Undo());
        Movement.Instance.isMouseDragging = false;
        Assert.True(h.Undo());
    }
}
