using System.Numerics;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Water;

/// <summary>Broken block layouts and vanished objects: logged once, skipped, never thrown out of a frame.</summary>
public class FaultTests
{
    private static readonly int T1 = BoardKit.Tile(-4, 0), T2 = BoardKit.Tile(-2, 0), TreeTile = BoardKit.Tile(0, 0);

    [Theory]
    [InlineData("caster", "no water caster")]
    [InlineData("piece", "no water piece")]
    [InlineData("tree", "tree that is gone")]
    public void A_missing_part_is_logged_once_and_skipped(string broken, string logged)
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, new LevelText().Tank(new Vector3(-6, 0, 0), -90).Movable(T1).Static(T2).Tree(TreeTile).Tree(BoardKit.Tile(4, 4)));
        game.PlaceSolved();
        var b1 = game.BlockOn(T1);
        var b2 = game.BlockOn(T2);
        var tree = game.Trees.Single(t => TestGame.TileOf(t.Node.Position) == BoardKit.Name(TreeTile));
        switch (broken)
        {
            case "caster": game.World.Destroy(b1.Node.Find("Block/Water Caster/Right")!); break;
            case "piece": game.World.Destroy(b2.Piece("Left")); break;
            case "tree":
                Assert.True(game.RunUntil(() => tree.IsActivated, 3));
                game.World.Destroy(tree.Node);
                game.Step();
                // Lifting B1 dries B2, which visits the tree it watered.
                var grab = game.Grab(b1);
                game.Input.Press(grab.X, grab.Y).Wait(10);
                break;
        }
        game.Seconds(3);
        Assert.Empty(game.Escaped());
        Assert.Single(game.World.Log.Errors, e => e.Contains(logged));
        Assert.Single(game.World.Log.Errors);
        if (broken == "caster") Assert.False(b2.Caster().isOn);
        // Without its piece the entry side cannot be told, so the block is fed but passes nothing on.
        if (broken == "piece") Assert.True(b2.Caster().isOn);
    }
}
