/*
 * Works out the expected 5 by 5 ground board and the ring of 20 water tiles from one corner, then
 * compares names, list order and positions with what the game built. The same check runs after the
 * start, after a load and after a reload, so a rebuild has to give the same board each time.
 */
using System.Numerics;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Board;

/// <summary>The board every level is played on: names, order and places of the ground and water tiles.</summary>
public class GroundGridTests
{
    /// <summary>
    /// Place of ground tile "1"; the other expected positions are offsets from it.
    /// </summary>
    private static readonly Vector3 P = new(-4, 0, 4);

    /// <summary>
    /// Walks the ring in four runs of five: x = -6, then z = -6, then x = 6, then z = 6. The four
    /// corners get no tile. Number 11 opens the third run, at (6, 0, -4).
    /// </summary>
    public static IEnumerable<(string Name, Vector3 At)> ExpectedWater()
    {
        int n = 0;
        for (int j = 0; j < 5; j++) yield return ((++n).ToString(), P + new Vector3(-2, 0, -2 * j));
        for (int j = 0; j < 5; j++) yield return ((++n).ToString(), P + new Vector3(2 * j, 0, -10));
        for (int j = 0; j < 5; j++) yield return ((++n).ToString(), P + new Vector3(10, 0, -8 + 2 * j));
        for (int j = 0; j < 5; j++) yield return ((++n).ToString(), P + new Vector3(8 - 2 * j, 0, 2));
    }

    private static void AssertBoard(TestGame game)
    {
        var ground = game.Scene.Ground;
        Assert.Equal(25, ground.groundsList.Count);
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < 5; r++)
            {
                // Tiles are listed column by column and names count from one: column 2, row 2 is
                // index 12, named "13", at the origin.
                var tile = ground.groundsList[5 * c + r];
                Assert.Equal((5 * c + r + 1).ToString(), tile.Name);
                Assert.Equal(P + new Vector3(2 * c, 0, -2 * r), tile.Position);
            }
        var water = ExpectedWater().ToList();
        Assert.Equal(water.Select(w => w.Name), ground.waterBlockList.Select(t => t.Name));
        Assert.Equal(water.Select(w => w.At), ground.waterBlockList.Select(t => t.Position));
        Assert.Equal(Vector3.Zero, ground.GetBlockGround("13")!.Position);
        Assert.Equal(new Vector3(6, 0, -4), ground.GetWaterGround("11")!.Position);
        Assert.True(ground.isGroundSetup);
    }

    [Fact]
    public void Every_build_holds_the_named_tiles_in_order_at_their_places()
    {
        using var game = TestGame.Start();
        AssertBoard(game); // the build when the generator starts
        game.Load(3);
        // Checked with no step after the load, so the lists must describe the new board at once.
        AssertBoard(game);
        game.Loader.OnReloadLevel();
        game.Step();
        AssertBoard(game);

        // The old tiles are gone once the frame ends: only one board stands.
        Assert.Equal(25, game.Scene.Ground.groundParent!.ChildCount);
        Assert.Equal(20, game.Scene.Ground.waterGroundParent!.ChildCount);
    }

    [Fact]
    public void Outside_authoring_mode_no_tile_shows_its_number()
    {
        using var game = TestGame.Start();
        game.Load(4);
        var tiles = game.Scene.Ground.groundsList.Concat(game.Scene.Ground.waterBlockList).ToList();
        Assert.Equal(45, tiles.Count);
        // The first child of a tile is its number label.
        Assert.All(tiles, t => Assert.False(t.GetChild(0).ActiveSelf, $"tile {t.Name} shows its label"));
    }
}
