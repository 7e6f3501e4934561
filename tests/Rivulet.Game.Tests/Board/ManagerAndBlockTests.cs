/*
 * Covers the lifetime of the manager singletons and the static flag of blocks. The manager tests
 * compare Instance with the objects of the current world: a duplicate removes itself, a missing or
 * destroyed one is made on demand, and a new world begins with its own managers and no old clock
 * listeners. The block test loads three kinds of block and follows the flag and the material
 * together.
 */
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Board;

/// <summary>One manager per world, and the static or movable state of blocks.</summary>
public class ManagerAndBlockTests
{
    [Fact]
    public void A_second_game_manager_destroys_its_own_object()
    {
        using var game = TestGame.Start();
        var extra = game.World.CreateNode("Second Manager");
        extra.AddComponent<GameManager>();
        // The duplicate gets a frame to remove itself before it is checked; the first manager must
        // survive.
        game.Step();
        Assert.False(extra.IsAlive);
        Assert.Same(game.GM, GameManager.Instance);
        Assert.True(game.GM.Node.IsAlive);
    }

    [Fact]
    public void Instance_of_a_manager_no_scene_holds_makes_one_named_after_its_class()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // A bare world with no scene loaded, so no manager exists until Instance is first
            // read.
            using var world = new World(new WorldOptions { DataDirectory = dir, Seed = 1 });
            var gm = GameManager.Instance;
            Assert.Equal("GameManager", gm.Node.Name);
            Assert.Equal(3, gm.star);
            // A manager made on demand has only its default values, so callers cannot count on a
            // catalogue being there.
            Assert.Null(gm.objectContainer);
            Assert.False(gm.IsGameWin);
            Assert.Same(gm, GameManager.Instance);
            Assert.Equal("PopupManager", PopupManager.Instance.Node.Name);

            // A destroyed instance counts as absent.
            world.Destroy(gm.Node);
            world.Step(1 / 60f);
            var again = GameManager.Instance;
            Assert.NotSame(gm, again);
            Assert.True(again.Node.IsAlive);
        }
        finally
        {
            // A folder that cannot be deleted, for instance because a file is still in use, must
            // not fail the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Two_worlds_in_a_row_share_no_managers_nor_clock_listeners()
    {
        GameManager first;
        int firstTicks = 0;
        // The first game is disposed at the end of this block, before the second one starts, and
        // its listener is deliberately never removed by hand.
        using (var a = TestGame.Start())
        {
            first = GameManager.Instance;
            Assert.Same(a.GM, first);
            GameManager.onTimerEvent += _ => firstTicks++;
            a.Load(3);
        }
        int ticks = firstTicks;
        using var b = TestGame.Start();
        Assert.Same(b.GM, GameManager.Instance);
        Assert.NotSame(first, GameManager.Instance);
        Assert.Same(b.Loader, LevelLoader.Instance);
        b.Load(3);
        // Two seconds of the second clock would raise the old counter if the listener had outlived
        // its world.
        b.Seconds(2);
        Assert.Equal(ticks, firstTicks);
    }

    [Fact]
    public void An_always_static_block_stays_static_with_its_own_material()
    {
        // The rock is entered as movable on purpose: its kind has to win over what the level text
        // says.
        var text = new LevelText().Static(0).Movable(6, "RockBlock").Movable(12, "CornerBlock");
        using var levels = new LevelFolder().Add(3, text.ToString());
        using var game = TestGame.Start(2, levels.Path);
        var materials = game.Scene.Materials;
        game.Load(3);
        // The rock becomes static when it starts, so a frame has to run before the flags are read.
        game.Step();

        var rock = game.Blocks.Single(b => b.Node.Name == "RockBlock");
        Assert.True(rock.IsStaticBlock, "an always-static block given as movable is static once started");
        // Asking for a movable rock changes neither its flag nor its material.
        rock.OnStaticBlock(false);
        Assert.True(rock.IsStaticBlock);
        Assert.Same(materials.Rock, rock.meshRenderer!.SharedMaterial);

        var corner = game.Blocks.Single(b => b.Node.Name == "CornerBlock");
        var straight = game.Blocks.Single(b => b.Node.Name == "StraightBlock");
        Assert.False(corner.IsStaticBlock);
        Assert.Same(materials.MovableTemplate, corner.meshRenderer!.SharedMaterial);
        Assert.True(straight.IsStaticBlock);
        Assert.Same(game.GM.staticMaterial, straight.meshRenderer!.SharedMaterial);
        // An ordinary block follows the flag both ways, and its material changes with it.
        foreach (var (flag, material) in new[] { (true, game.GM.staticMaterial), (false, game.GM.dynamicMaterial) })
        {
            corner.OnStaticBlock(flag);
            Assert.Equal(flag, corner.IsStaticBlock);
            Assert.Same(material, corner.meshRenderer.SharedMaterial);
        }
    }
}
