/*
 * Opens and closes the hint on a running level and checks what it may change. Opening shows the
 * solved layout and closing brings the player's blocks back, so the tests record state before the
 * hint and compare it afterwards. They also check that the clock, the tanks and the win stay on
 * hold while the solution is shown, and that one hint is paid on opening and none on closing.
 */
using System.Numerics;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Board;

/// <summary>Showing the solution and putting the player's own board back.</summary>
public class HintModeTests
{
    /// <summary>
    /// Holds copied values and not the block itself, so it still tells the earlier state after the
    /// blocks are moved or rebuilt.
    /// </summary>
    private sealed record Snapshot(string Name, Vector3 Position, Vector3 Euler, bool IsStatic);

    private static List<Snapshot> Take(TestGame game) =>
        game.Blocks.Select(b => new Snapshot(b.Node.Name, b.Node.Position, b.Node.EulerAngles, b.IsStaticBlock)).ToList();

    private static void AssertClose(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, was {actual}");
    }

    [Fact]
    public void Closing_a_hint_rebuilds_the_players_blocks_as_they_were()
    {
        // Five movable blocks on three free tiles: two of them stacked.
        var text = new LevelText();
        // The other 22 tiles get a static block, which leaves three places for five movable
        // blocks.
        int[] free = { 0, 6, 12 };
        for (int i = 0; i < 25; i++) if (!free.Contains(i)) text.Static(i, i % 2 == 0 ? "StraightBlock" : "HalfBlock", 90 * (i % 4));
        foreach (var (tile, id) in new[] { (0, "CornerBlock"), (6, "CrossBlock"), (12, "JunctionBlock"), (3, "HoleBlock"), (9, "CornerBlock") })
            text.Movable(tile, id, 270);
        using var levels = new LevelFolder().Add(3, text.ToString());
        using var game = TestGame.Start(5, levels.Path);
        game.Load(3);
        game.Step();
        var before = Take(game);
        // Three blocks fill the free tiles, so the other two must lie on top of something, above 1
        // in height.
        Assert.Equal(2, before.Count(s => s.Position.Y > 1f));
        // No movable block uses the shared dynamicMaterial yet, which gives the check for that
        // material after closing its meaning.
        Assert.All(game.Blocks.Where(b => !b.IsStaticBlock), b => Assert.NotSame(game.GM.dynamicMaterial, b.meshRenderer!.SharedMaterial));

        game.Loader.OnHintUse();
        game.Step(3);
        // In the hint each block stands where its level entry puts it, in the order of the
        // entries.
        Assert.Equal(game.Loader.level!.blocks.Select(e => e.objectPosition), game.Blocks.Select(b => b.Node.Position));
        game.Loader.OnHintClose();
        game.Step(3);

        var after = Take(game);
        Assert.Equal(before.Count, after.Count);
        // Blocks are matched by index, so the rebuild has to keep their order as well as their
        // places.
        for (int i = 0; i < before.Count; i++)
        {
            Assert.Equal(before[i].Name, after[i].Name);
            Assert.Equal(before[i].IsStatic, after[i].IsStatic);
            AssertClose(before[i].Position, after[i].Position, $"position of block {i}");
            // Equal rotations can have different Euler angles, so both are applied to one probe
            // vector. It lies off all three axes, so a turn about any of them moves it.
            AssertClose(Quaternionish(before[i].Euler), Quaternionish(after[i].Euler), $"rotation of block {i}");
        }
        foreach (var b in game.Blocks)
        {
            Assert.Equal(Vector3.Zero, b.targetPosition);
            if (!b.IsStaticBlock) Assert.Same(game.GM.dynamicMaterial, b.meshRenderer!.SharedMaterial);
        }
    }

    /// <summary>Angles compared as the direction they turn the forward axis to, so 0 and 360 agree.</summary>
    private static Vector3 Quaternionish(Vector3 euler) =>
        Vector3.Transform(new Vector3(0.3f, 0.5f, -1f), Quaternion.CreateFromYawPitchRoll(euler.Y * MathF.PI / 180, euler.X * MathF.PI / 180, euler.Z * MathF.PI / 180));

    [Fact]
    public void A_hint_freezes_the_clock_and_tanks_and_never_wins()
    {
        using var game = TestGame.Start(1);
        // Both counters are fed by static events of GameManager and serve to show whether the
        // clock moves.
        int ticks = 0, fractions = 0;
        GameManager.onTimerEvent += _ => ticks++;
        GameManager.OnTimerScaleEvent += _ => fractions++;
        game.Load(3);
        game.Seconds(2);
        // Two seconds of play come first, so the tank scales and counts are taken from a level
        // already under way.
        var tankScales = game.Tanks.Select(t => t.waterTank!.LocalScale).ToList();
        int t0 = ticks, f0 = fractions;

        game.Loader.OnHintUse();
        Assert.True(game.RunUntil(() => game.Trees.All(t => t.IsActivated), 8f), "the solved layout did not water every tree");
        // With every tree watered, six more seconds give a win time to appear if the hint did not
        // hold it back.
        game.Seconds(6);
        Assert.False(game.GM.IsGameWin);
        Assert.False(game.Scene.UI.winLevelPanel!.ActiveSelf);
        Assert.Equal(t0, ticks);
        Assert.Equal(f0, fractions);
        Assert.Equal(tankScales, game.Tanks.Select(t => t.waterTank!.LocalScale));
        Assert.False(game.Scene.UI.gameTopPanel!.ActiveSelf);
        Assert.True(game.Scene.UI.gameTopHintPanel!.ActiveSelf);

        game.Loader.OnHintClose();
        // The trees must be off straight after closing, before another step runs; otherwise the
        // solved board could count as a win.
        Assert.All(game.Trees, t => Assert.False(t.IsActivated));
        game.Seconds(3);
        Assert.False(game.GM.IsGameWin, "closing the hint won the level");
        Assert.Contains(game.Trees, t => !t.IsActivated);
        Assert.True(ticks > t0);
        Assert.True(fractions > f0);
        Assert.True(game.Scene.UI.gameTopPanel.ActiveSelf);
        Assert.False(game.Scene.UI.gameTopHintPanel.ActiveSelf);
    }

    /// <summary>
    /// Opening takes one hint, 3 to 2 or 1 to 0, and stays at 0 when there is none. The second
    /// check, after closing, shows that closing charges nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Using_a_hint_costs_exactly_one_and_never_goes_below_zero(int hints, int left)
    {
        using var game = TestGame.Start();
        game.Load(4);
        PlayerData.Hint = hints;
        game.Loader.OnHintUse();
        Assert.Equal(left, PlayerData.Hint);
        game.Step();
        game.Loader.OnHintClose();
        Assert.Equal(left, PlayerData.Hint);
    }
}
