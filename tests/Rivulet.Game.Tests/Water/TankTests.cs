using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Tests.Board;

namespace Rivulet.Game.Tests.Water;

/// <summary>The tank's two ray points, its draining with the level time and its stop at game over.</summary>
public class TankTests
{
    private static readonly int Under = BoardKit.Tile(-4, 0);

    // A west tank; a second, unreachable tree keeps the level open.
    private static LevelText Board(string id, float yaw) => new LevelText()
        .Tank(new Vector3(-6, 0, 0), -90)
        .Static(Under, id, yaw)
        .Tree(BoardKit.Tile(4, 4));

    [Theory]
    // A half block turned away from the tank has no entry under ray point 2, only its centre under ray point 1.
    [InlineData("HalfBlock", 0f, false, true)]
    [InlineData("HalfBlock", 0f, true, true)]
    // A straight's west entry is under ray point 2; a stop there sends the tank to ray point 1, where there is nothing.
    [InlineData("StraightBlock", 0f, false, true)]
    [InlineData("StraightBlock", 0f, true, false)]
    // Water stops at a rock.
    [InlineData("RockBlock", 0f, false, false)]
    public void Tank_feeds_the_first_block_under_its_ray_points(string id, float yaw, bool stopUnderPoint2, bool fed)
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Board(id, yaw));
        var tank = game.Tanks.Single();
        if (stopUnderPoint2)
        {
            var stop = game.World.CreateNode("Stop");
            stop.Layer = GameLayers.Accepter;
            stop.Tag = GameLayers.ExtraTag;
            stop.Position = tank.rayPoint2!.Position with { Y = 1.2f };
            stop.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.1f, 0.3f);
        }
        game.Seconds(1);
        var block = game.BlockOn(Under);
        Assert.Equal(fed, block.Caster().isOn);
        if (fed && id == "HalfBlock") Assert.True(block.Piece("Center").ActiveSelf);
        Assert.Empty(game.World.Log.Errors);
    }

    [Fact]
    public void Draining_follows_the_elapsed_fraction_clamped_to_the_tank()
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Board("StraightBlock", 0));
        var tank = game.Tanks.Single();
        float full = tank.startScale.Z;
        Assert.True(full > 0);
        foreach (var (fraction, left) in new[] { (-0.5f, 1f), (0f, 1f), (0.25f, 0.75f), (1f, 0f), (3f, 0f) })
        {
            GameManager.OnTimerScaleEvent!.Invoke(fraction);
            Assert.Equal(full * left, tank.waterTank!.LocalScale.Z, 4);
            Assert.Equal(tank.startScale.X, tank.waterTank.LocalScale.X, 4);
        }
        // And the level clock drives it: 6 s of a 60 s level leave nine tenths.
        game.Seconds(6);
        Assert.InRange(tank.waterTank!.LocalScale.Z / full, 0.88f, 0.91f);
    }

    [Fact]
    public void Game_over_hides_the_water_and_stops_feeding_until_the_next_countdown()
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Board("StraightBlock", 0));
        var tank = game.Tanks.Single();
        var block = game.BlockOn(Under);
        game.Seconds(1);
        Assert.True(block.Caster().isOn);

        GameManager.onGameOver!.Invoke(true);
        Assert.False(tank.mainWater!.ActiveSelf);
        game.Seconds(1);
        Assert.False(block.Caster().isOn);
        Assert.False(block.Piece("Left").ActiveSelf);

        GameManager.onGameOver!.Invoke(false);
        Assert.True(tank.mainWater.ActiveSelf);
        game.Seconds(1);
        Assert.True(block.Caster().isOn);
    }
}
