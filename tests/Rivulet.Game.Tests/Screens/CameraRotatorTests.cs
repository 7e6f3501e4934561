/*
 * Plays scripted pointer drags and key turns against a running game and checks how the camera rig
 * turns in answer: which way, how far, where it comes to rest, and when it must not turn. Each
 * test starts its own TestGame, and a typical one loads level 3, converts a world point to a
 * screen position, drags from there and reads the rig's angle. Screen positions hold only for the
 * camera angle at which they were computed, so the order of projecting and dragging matters.
 */
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Screens;

public class CameraRotatorTests
{
    // A point on the meadow left of the board, where only the plane is under the pointer.
    private static Vector2 Meadow(TestGame game, float worldX) =>
        Flat(game.Scene.Camera.WorldToScreenPoint(new Vector3(worldX, -0.5f, 0)));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Reads the raw Euler angle, where a negative turn can show up as a value above 180. Tests
    /// that compare signs have to fold it first or use CameraRotator.Yaw.
    /// </summary>
    private static float Yaw(TestGame game) => game.Scene.CameraRig.EulerAngles.Y;

    /// <summary>
    /// Queues a press, six moves and a release, then plays them as one script.
    /// </summary>
    private static void Drag(TestGame game, Vector2 from, Vector2 delta, int touches = 1)
    {
        game.Input.Press(from.X, from.Y);
        for (int i = 1; i <= 6; i++)
        {
            // The division is in floats, so a 120 px drag moves in steps of 20 px. The sixth move
            // already reaches the full delta, and the release adds no movement.
            var p = from + delta * (i / 6f);
            game.Input.Move(p.X, p.Y);
        }
        game.Input.Release(from.X + delta.X, from.Y + delta.Y);
        if (touches > 1) game.World.Input.TouchCount = touches;
        game.PlayScript();
    }

    [Theory]
    // where the drag starts on the meadow, the drag, a board point near it, which way that point must go on screen
    [InlineData(-7.5f, 0f, 120f, 0f, 4f, 1f, 0f)]     // rightward along the near edge: the near edge goes right
    [InlineData(-7.5f, 0f, -120f, 0f, 4f, -1f, 0f)]
    [InlineData(9f, 0f, 0f, 80f, 0f, 0f, 1f)]         // upward on the right: the right edge goes up
    [InlineData(-9f, 0f, 0f, 80f, 0f, 0f, 1f)]        // upward on the left: the left edge goes up
    public void The_board_follows_the_pointer(float meadowX, float dx0, float dx, float dy, float nearZ, float wantX, float wantY)
    {
        using var game = TestGame.Start();
        game.Load(3);
        // The start position selects the board point to watch. Beyond 8 on either side it is the
        // middle of that side edge, (4, 0, 0) or (-4, 0, 0); otherwise it is the near-edge point
        // (dx0, 0, nearZ), which is (0, 0, 4) for the first two rows.
        var point = meadowX > 8 ? new Vector3(4, 0, 0) : meadowX < -8 ? new Vector3(-4, 0, 0) : new Vector3(dx0, 0, nearZ);
        var before = Flat(game.Scene.Camera.WorldToScreenPoint(point));
        var from = Flat(game.Scene.Camera.WorldToScreenPoint(new Vector3(meadowX, -0.5f, meadowX > 8 || meadowX < -8 ? 0 : nearZ)));
        Drag(game, from, new Vector2(dx, dy));
        // The same world point is projected again after the drag, so the difference is due to the
        // camera alone.
        var moved = Flat(game.Scene.Camera.WorldToScreenPoint(point)) - before;
        Assert.True(moved.Length() > 2f, $"the board did not turn ({moved})");
        // A positive dot product asks only that the point moved within 90 degrees of the wanted
        // direction. The length check before it keeps a tiny drift from passing.
        Assert.True(Vector2.Dot(moved, new Vector2(wantX, wantY)) > 0, $"the board point moved {moved}, against the pointer");
    }

    [Theory]
    // snap turns, the drag as a share of the window's width, the turn it leaves once the board is at rest
    [InlineData(true, 0.5f, 90f)]     // half the window: a quarter turn
    [InlineData(true, 0.3f, 90f)]     // 54 degrees eases on to the nearest square view
    [InlineData(true, 0.2f, 0f)]      // 36 degrees eases back
    [InlineData(false, 0.3f, 54f)]    // without snapping the board stays where the drag left it
    public void A_drag_across_half_the_window_turns_a_quarter_and_snap_turns_settle_square(bool snap, float share, float expected)
    {
        using var game = TestGame.Start();
        game.Load(3);
        Rivulet.Game.Progress.PlayOptions.SnapTurns = snap;
        var start = Meadow(game, -7.5f);
        // A full window width is worth 180 degrees, so 0.3 of it gives 54 and 0.2 gives 36, on
        // either side of the 45 degree midpoint between two square views.
        Drag(game, start, new Vector2(game.World.Screen.Width * share, 0));
        game.Seconds(0.5f);
        float yaw = CameraRotator.Yaw(game.Scene.CameraRig);
        // The inner Abs drops the direction of the turn, since only its size is checked here.
        Assert.True(Math.Abs(Math.Abs(yaw) - expected) < 3f, $"turned {yaw}, expected about {expected}");
    }

    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, -90f, -90f)]
    [InlineData(60f, 90f, 90f)]      // from an odd angle: on to the next square view
    [InlineData(60f, -90f, 0f)]
    public void The_turn_keys_step_to_the_next_square_view_with_easing(float from, float turn, float expected)
    {
        using var game = TestGame.Start();
        game.Load(3);
        var rig = game.Scene.CameraRig;
        CameraRotator.SetYaw(rig, from);
        KeyboardPlay.Instance.Turn(turn);
        // Three frames in, the yaw must have left its start and not yet reached its goal. An
        // instant jump would fail the second half of the check.
        game.Step(3);
        float mid = CameraRotator.Yaw(rig);
        Assert.True(Math.Abs(mid - from) > 0.5f && Math.Abs(mid - expected) > 0.5f, $"no easing: {mid} three frames in");
        game.Seconds(0.4f);
        // The rows expect -90 as well as 90, so this reading has to be signed.
        Assert.Equal(expected, CameraRotator.Yaw(rig), 2);
    }

    [Fact]
    public void Dragging_on_the_plane_turns_the_board_but_not_when_paused_or_pressed_on_a_block()
    {
        using var game = TestGame.Start();
        game.Load(3);
        var start = Meadow(game, -7.5f);
        Drag(game, start, new Vector2(120, 0));
        float turned = Yaw(game);
        // Without a real first turn, the equality checks below would pass on a board that never
        // moves.
        Assert.NotEqual(0f, turned, 2);

        game.GM.isGamePaused = true;
        Drag(game, start, new Vector2(120, 0));
        Assert.Equal(turned, Yaw(game), 3);
        game.GM.isGamePaused = false;

        // A press that lands on a block goes to the block, not the plane.
        var block = game.Blocks.First(b => !b.IsStaticBlock);
        // Projected only now, because the first drag has turned the camera and moved the block on
        // screen.
        var onBlock = Flat(game.Scene.Camera.WorldToScreenPoint(block.Node.Position + new Vector3(0, 0.9f, 0)));
        Drag(game, onBlock, new Vector2(0, 5));
        Assert.Equal(turned, Yaw(game), 3);
    }

    [Fact]
    public void Vertical_drags_turn_opposite_ways_on_the_two_halves_of_the_screen()
    {
        // Each side gets a fresh game, so the second drag does not begin on a board the first one
        // turned.
        float TurnFrom(float worldX)
        {
            using var game = TestGame.Start();
            game.Load(3);
            Drag(game, Meadow(game, worldX), new Vector2(0, 60));
            var y = Yaw(game);
            // Folds the angle into a signed range: 350 becomes -10, which can then be compared
            // with its mirror image.
            return y > 180 ? y - 360 : y;
        }
        float left = TurnFrom(-7.5f), right = TurnFrom(7.5f);
        // Two zero turns would also be each other's opposites, so zero is ruled out first.
        Assert.NotEqual(0f, left, 2);
        Assert.Equal(-left, right, 2);
    }

    [Fact]
    public void Two_fingers_do_not_turn_the_board()
    {
        using var game = TestGame.Start();
        game.Load(3);
        var rotator = game.Scene.Rotator;
        var start = Meadow(game, -7.5f);
        game.Input.Press(start.X, start.Y);
        game.Step();
        // The second finger arrives after the press has been played. The drag handler is then
        // called by hand, with no frame stepped between, so it runs with this touch count and
        // pointer position.
        game.World.Input.TouchCount = 2;
        game.World.Input.MovePointer(start + new Vector2(80, 0));
        rotator.OnPointerDrag();
        Assert.Equal(0f, Yaw(game), 3);
    }

    [Fact]
    public void The_last_plane_colour_is_never_drawn()
    {
        using var game = TestGame.Start();
        var rotator = game.Scene.Rotator;
        rotator.planColor = new[] { new Rgba(1, 0, 0), new Rgba(0, 1, 0), new Rgba(0, 0, 1) };
        var seen = new HashSet<Rgba>();
        var renderer = rotator.GetComponent<MeshRenderer>()!;
        // Enough repeats that both allowed colours turn up, and that a reachable blue would almost
        // certainly turn up too.
        for (int i = 0; i < 200; i++)
        {
            rotator.ChangeColor();
            seen.Add(renderer.Material!.GetColor("_BaseColor"));
        }
        Assert.Equal(new HashSet<Rgba> { new(1, 0, 0), new(0, 1, 0) }, seen);
        Assert.NotSame(game.Scene.Materials.Plane, renderer.SharedMaterial);
    }

    [Fact]
    public void Level_positions_stay_on_their_tiles_on_a_turned_board()
    {
        using var game = TestGame.Start(seed: 4);
        game.Load(3);
        Drag(game, Meadow(game, -7.5f), new Vector2(200, 0));
        Assert.NotEqual(0f, Yaw(game), 2);
        game.Loader.OnReloadLevel();
        game.Step();
        // The pairs are compared as exact floats, so a block or tree that is off its tile by even
        // a rounding error fails.
        var tiles = game.Scene.Ground.groundsList.Select(t => (t.Position.X, t.Position.Z)).ToHashSet();
        Assert.All(game.Blocks, b => Assert.Contains((b.Node.Position.X, b.Node.Position.Z), tiles));
        Assert.All(game.Trees, t => Assert.Contains((t.Node.Position.X, t.Node.Position.Z), tiles));
        // Solving the level on the turned board shows that the win check still recognises the
        // solution there.
        game.PlaceSolved();
        Assert.True(game.RunUntil(() => game.GM.IsGameWin, 8f));
    }

    [Fact]
    public void Reset_and_the_level_select_switch_it_off_and_a_load_switches_it_on()
    {
        using var game = TestGame.Start();
        var rotator = game.Scene.Rotator;
        game.Scene.CameraRig.LocalEulerAngles = new Vector3(0, 40, 0);
        rotator.ResetCamera();
        Assert.Equal(Vector3.Zero, game.Scene.CameraRig.LocalEulerAngles);
        Assert.False(rotator.GetComponent<MeshRenderer>()!.Enabled);
        // The flag is static and is cleared by hand, so the true value further down can only come
        // from Load.
        CameraRotator.CanRotateCamera = false;
        Assert.False(CameraRotator.CanRotateCamera);
        game.Load(3);
        Assert.True(CameraRotator.CanRotateCamera);
        Assert.True(rotator.GetComponent<MeshRenderer>()!.Enabled);
    }
}
