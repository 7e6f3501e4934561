/*
 * Checks the ghost that marks where a held block would land: whether it shows, where it stands and
 * which of its sides are lit. Play sets up a board with a single movable block, and Hold carries
 * that block to a tile without letting go, so the ghost can be inspected mid-drag. The lit sides
 * come back as a bit mask that the tests compare with the neighbours on the board. The same ghost
 * is reached through the keyboard cursor, and it must vanish once the block is put down.
 */
using Rivulet.Game.Blocks;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.Tests.Water;

namespace Rivulet.Game.Tests.Drag;

/// <summary>The held block's ghost on the landing tile, and the sides of it that light up where they join.</summary>
public class LandingGhostTests
{
    private static readonly int Start = BoardKit.Tile(-4, 4), Channel = BoardKit.Tile(0, 0);

    private static TestGame Play(LevelFolder levels, LevelText text)
    {
        var game = BoardKit.Play(levels, text);
        // Movable blocks start scattered: bring the one to its start tile.
        game.Blocks.Single(b => !b.IsStaticBlock).Node.Position = BoardKit.Rest(Start);
        game.Step();
        return game;
    }

    /// <summary>
    /// Leaves the block in hand: the drag script is built without its release, so the caller must
    /// end the drag itself if it needs a drop.
    /// </summary>
    private static void Hold(TestGame game, int from, int to)
    {
        foreach (var s in DragScripts.DragTile(game.World, BoardKit.Name(from), BoardKit.Name(to), release: false)) game.Input.Add(s);
        game.PlayScript();
        // The ghost is read only after a few more frames, once the last pointer move has been
        // worked through.
        game.Step(3);
    }

    // Directions: bit 0 north (-z), 1 east, 2 south, 3 west, 4 a tank's spout overhead.
    [Theory]
    [InlineData("east of the channel: its east mouth meets the ghost's west side", 2, 0, 0b1000)]
    [InlineData("beside the channel and the tree behind", -2, 4, 0b0000)]
    [InlineData("north of the channel: its side walls face away", 0, -2, 0b0000)]
    [InlineData("a tree on the west and the channel on the east", -2, 0, 0b1010)]
    [InlineData("under the tank's spout", 0, -4, 0b10000)]
    public void Open_sides_that_meet_an_open_neighbour_light_up(string why, float x, float z, int expected)
    {
        using var levels = new LevelFolder();
        // A straight channel runs east-west; a straight movable block in the hand runs the same way.
        var text = new LevelText().Tank(new(0, 0, -6), 180).Movable(Start).Static(Channel).Tree(BoardKit.Tile(-4, 0)).Tree(BoardKit.Tile(4, 4));
        using var game = Play(levels, text);
        Hold(game, Start, BoardKit.Tile(x, z));
        var ghost = game.World.FindObjectOfType<LandingGhost>()!;
        Assert.True(ghost.Showing, why);
        // For tile (-2, 0) the tree on the west gives bit 3 and the channel's mouth on the east
        // bit 1, together 0b1010. From (0, -2) the same channel lies south but shows its side
        // wall, so bit 2 stays dark.
        Assert.Equal(expected, ghost.LitMask);
        Assert.False(game.Scene.Movement.shadow!.GetComponent<Rivulet.Engine.MeshRenderer>()!.Enabled, "the flat marker gives way to the ghost");
    }

    [Fact]
    public void A_block_held_with_the_keys_shows_its_ghost_on_the_cursors_tile()
    {
        using var levels = new LevelFolder();
        var text = new LevelText().Tank(new(0, 0, -6), 180).Movable(Start).Static(Channel).Tree(BoardKit.Tile(4, 4));
        using var game = Play(levels, text);
        var keys = KeyboardPlay.Instance;
        // The cursor must be on the block's tile before the key is pressed, as the space key picks
        // up what lies under it.
        keys.SetCursor(Start);
        game.Input.Key("space");
        game.PlayScript();
        Assert.True(keys.IsHolding);
        keys.SetCursor(BoardKit.Tile(2, 0));
        game.Step(2);
        var ghost = game.World.FindObjectOfType<LandingGhost>()!;
        Assert.True(ghost.Showing);
        // The same tile as in the first drag case, so keys and pointer must agree on the mask.
        Assert.Equal(0b1000, ghost.LitMask);
        Assert.Equal(LevelFolder.Tile(BoardKit.Tile(2, 0)).X, ghost.Node.Position.X, 3);
        // The second press of the same key puts the block down.
        game.Input.Key("space");
        game.PlayScript();
        game.Step(2);
        Assert.False(ghost.Showing);
    }

    [Fact]
    public void The_ghost_goes_with_the_drop_and_the_block_keeps_up_with_the_pointer()
    {
        using var levels = new LevelFolder();
        using var game = Play(levels, new LevelText().Tank(new(0, 0, -6)).Movable(Start).Tree(BoardKit.Tile(4, 4)));
        Hold(game, Start, BoardKit.Tile(0, 2));
        var movement = game.Scene.Movement;
        var block = movement.currentBlock!;
        // Within 0.1 s of the pointer stopping, the block is where it is heading.
        game.Step(6);
        Assert.True((block.Node.Position - movement.hitPosition1).Length() < 0.05f, $"block {block.Node.Position} still trails {movement.hitPosition1}");
        // Releasing at the pointer's present position keeps the drop from adding a move of its
        // own.
        var p = game.World.Input.PointerPosition;
        game.Input.Release(p.X, p.Y);
        game.PlayScript();
        game.Step(2);
        Assert.False(game.World.FindObjectOfType<LandingGhost>()!.Showing);
    }
}
