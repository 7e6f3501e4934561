/*
 * Plays levels through the keyboard cursor and the gamepad, and checks the feedback a block gives
 * when it is refused or pointed at. PlayKit.Plan supplies the moves as from and to tiles, and the
 * tests turn these into key presses or pad snapshots. Input is queued first and takes effect when
 * the script is played or the session is stepped, so state is read after that. KeyboardPlay,
 * MoveHistory and PickFeedback are reached through their static Instance, which is why each test
 * starts its own game before using them.
 */
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Content;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Moves;

/// <summary>Levels won without the pointer: by keys through the script, and by gamepad polls.</summary>
public class KeyboardPlayTests
{
    [Fact]
    public void A_level_is_won_by_keyboard_alone()
    {
        using var game = TestGame.Start(4);
        game.Load(4);
        var keys = KeyboardPlay.Instance;
        var plan = PlayKit.Plan(game);
        PlayKit.PlayByKeys(game, plan);
        Assert.True(game.RunUntil(() => game.GM.IsGameWin, 12f), "the keyed plan did not win");
        // Each planned pair must count as exactly one move, so cursor steps, picks and drops add
        // nothing of their own.
        Assert.Equal(plan.Count, MoveHistory.Instance.Moves);
        Assert.Equal(plan[^1].To, keys.CursorIndex);
    }

    /// <summary>
    /// The whole plan is queued as snapshots before the session consumes them. The test therefore
    /// tracks the cursor itself in a local variable, because the game's own cursor has not moved
    /// yet while the queue is built.
    /// </summary>
    [Fact]
    public void A_level_is_won_by_gamepad_events()
    {
        var pad = new PadInput();
        // A fresh GUID folder gives every run its own data directory, so stored progress cannot
        // leak between runs.
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
        using var session = GameSession.Start(new SessionOptions { DataDirectory = dir, Seed = 4, Input = pad, SynthesizeAudio = false });
        session.LoadLevel(5);
        session.Step();
        var plan = PlayKit.Plan(session.Scene.Loader);
        int cursor = KeyboardPlay.Instance.CursorIndex;
        // One move is: stick to the block, A to pick, D-pad to the target, A to drop. Using the
        // stick for one leg and the D-pad for the other covers both controls. The 24 idle
        // snapshots leave time for the drop before the next pick.
        foreach (var (from, to) in plan)
        {
            Walk(pad, cursor, from, stick: true);
            pad.Tap(new PadSnapshot(A: true));
            Walk(pad, from, to, stick: false);
            pad.Tap(new PadSnapshot(A: true));
            for (int i = 0; i < 24; i++) pad.Tap(default);
            cursor = to;
        }
        // The first loop drains the queue, with a cap of 2000 steps so that a stuck pad cannot
        // hang the test. The second grants up to 720 more steps for the win to register.
        for (int i = 0; i < 2000 && !pad.IsFinished; i++) session.Step();
        bool won = false;
        for (int i = 0; i < 720 && !won; i++) { session.Step(); won = session.Scene.GameManager.IsGameWin; }
        Assert.True(won, "the pad's plan did not win");
        Assert.Equal(plan.Count, MoveHistory.Instance.Moves);
        // The session is disposed only when the method returns, so files may still be in use here.
        // An IOException is swallowed because a leftover folder should not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Queues one snapshot per tile step. The switch names right, left and up, and whatever is left
    /// counts as down, so PlayKit.Walk must yield just those four words.
    /// </summary>
    private static void Walk(PadInput pad, int from, int to, bool stick)
    {
        foreach (var k in PlayKit.Walk(from, to))
        {
            var v = k switch { "right" => new System.Numerics.Vector2(1, 0), "left" => new(-1, 0), "up" => new(0, 1), _ => new(0, -1) };
            pad.Tap(stick ? new PadSnapshot(Stick: v)
                : new PadSnapshot(DpadUp: k == "up", DpadDown: k == "down", DpadLeft: k == "left", DpadRight: k == "right"));
        }
    }

    /// <summary>
    /// Tile indexes grow by one along a row step and by five along a column step, so from 12 the
    /// neighbours seen here are 13, 11 and 7. The cursor is put back on 12 before each check to
    /// keep the expected number readable.
    /// </summary>
    [Fact]
    public void The_cursor_follows_the_view_when_the_board_turns()
    {
        using var game = TestGame.Start(2);
        game.Load(3);
        var keys = KeyboardPlay.Instance;
        keys.SetCursor(12);
        game.Input.Key("up");
        game.PlayScript();
        Assert.Equal(13, keys.CursorIndex); // away from the viewer: one row on
        game.Input.Key("q");
        game.Input.Wait(0.5f);
        game.PlayScript();
        keys.SetCursor(12);
        game.Input.Key("up");
        game.PlayScript();
        // A quarter turn (+z turning to +x) leaves the viewer looking along -x: up walks a column back.
        Assert.Equal(7, keys.CursorIndex);
        // The q turn counted one quarter one way; three e turns go the other way, and 3 - 1 = 2
        // quarters make the half turn. Each wait lets a turn finish before the next key.
        game.Input.Key("e").Wait(0.5f).Key("e").Wait(0.5f).Key("e").Wait(0.5f);
        game.PlayScript();
        // Now half a turn from the start: the viewer looks along +z, right is -x and up is a row back.
        keys.SetCursor(12);
        game.Input.Key("right");
        game.PlayScript();
        Assert.Equal(7, keys.CursorIndex);
        keys.SetCursor(12);
        game.Input.Key("w");
        game.PlayScript();
        Assert.Equal(11, keys.CursorIndex);
    }

    /// <summary>
    /// One drag gives a count of 1. The undo keys must bring it to 0; for the redo keys the move is
    /// undone first, so the count starts at 0 and must return to 1.
    /// </summary>
    [Theory]
    [InlineData("ctrl+z", true, false)]
    [InlineData("z", true, false)]
    [InlineData("ctrl+y", false, true)]
    [InlineData("ctrl+shift+z", false, true)]
    public void Undo_and_redo_keys(string key, bool undoes, bool redoes)
    {
        using var game = TestGame.Start(9);
        game.Load(3);
        var h = MoveHistory.Instance;
        var plan = PlayKit.Plan(game);
        PlayKit.Drag(game, plan[0].From, plan[0].To);
        if (redoes) { Assert.True(h.Undo()); game.Seconds(0.4f); }
        int before = h.Moves;
        game.Input.Key(key).Wait(0.4f);
        game.PlayScript();
        Assert.Equal(before + (redoes ? 1 : 0) - (undoes ? 1 : 0), h.Moves);
    }

    [Fact]
    public void A_refused_pick_sounds_an_error_and_shakes()
    {
        using var game = TestGame.Start(9);
        game.Load(3);
        var rock = game.Blocks.First(b => b.Node.Name == "StraightBlock" && b.IsStaticBlock);
        KeyboardPlay.Instance.SetCursor(PlayKit.Index(rock.Node.Position));
        var error = game.Scene.Sounds.errorSound!;
        // The play count is compared with this baseline, so error sounds from before the key press
        // do not matter.
        int played = error.PlayCount;
        game.Input.Key("space");
        game.PlayScript();
        Assert.Equal(played + 1, error.PlayCount);
        Assert.True(PickFeedback.Instance.IsShaking);
        Assert.False(KeyboardPlay.Instance.IsHolding);
    }
}

/// <summary>The pointer's light on blocks that can be picked up.</summary>
public class PointerLightTests
{
    [Fact]
    public void Only_a_block_that_can_be_picked_up_lights_under_the_pointer_and_it_goes_dark_after()
    {
        using var game = TestGame.Start(4);
        game.Load(4);
        var cam = game.World.MainCamera!;
        // Projects a point one unit above the block's node onto the screen, so that the pointer
        // aims at the block's body and not at its base.
        System.Numerics.Vector2 Over(Core.Block b)
        {
            var p = cam.WorldToScreenPoint(b.Node.Position + new System.Numerics.Vector3(0, 1f, 0));
            return new(p.X, p.Y);
        }
        var movable = game.Blocks.First(b => !b.IsStaticBlock && !b.IsAlwaysStaticBlock);
        var fixedOne = game.Blocks.First(b => b.IsStaticBlock && !b.IsAlwaysStaticBlock);
        var lit = PickFeedback.Instance;
        // Kept before the pointer moves, since lighting swaps the renderer's shared material and
        // the test must see this very instance come back.
        var usual = movable.meshRenderer!.SharedMaterial;

        var at = Over(movable);
        game.Input.Move(at.X, at.Y);
        game.PlayScript();
        Assert.Same(movable, lit.Lit);
        Assert.NotSame(usual, movable.meshRenderer.SharedMaterial);

        // Moving straight to a fixed block has to do two things: leave nothing lit and restore the
        // material of the block left behind.
        at = Over(fixedOne);
        game.Input.Move(at.X, at.Y);
        game.PlayScript();
        Assert.Null(lit.Lit);
        Assert.Same(usual, movable.meshRenderer.SharedMaterial);
    }
}
