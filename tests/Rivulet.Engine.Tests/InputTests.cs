/*
 * Drives a World with ScriptedInput and checks what reaches components, both by polling
 * World.Input and through IPointerHandler calls. Scene builds the same small world for each test:
 * a camera, a physics body whose child holds the collider, and loggers that stamp their lines with
 * the frame count. The tests run a fixed number of frames and then compare the logs, so they
 * depend on how many frames each scripted step takes.
 */
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class InputTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private sealed class PointerLog : Component, IPointerHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerPress() => Log.Add($"press@{World.Time.FrameCount}");
        public void OnPointerDrag() => Log.Add($"drag@{World.Time.FrameCount}");
        public void OnPointerRelease() => Log.Add($"release@{World.Time.FrameCount}");
    }

    private sealed class InputLog : Component
    {
        public readonly List<string> Log = new();
        protected internal override void OnUpdate()
        {
            var i = World.Input;
            if (i.PointerDown) Log.Add($"down@{World.Time.FrameCount} {i.PointerPosition}");
            if (i.PointerUp) Log.Add($"up@{World.Time.FrameCount}");
            if (i.BackPressed) Log.Add($"back@{World.Time.FrameCount}");
            // The axis is a tenth of the pointer's movement in pixels: the first press at x 640
            // gives 64, and the move from 640 to 660 gives 2.
            if (i.PointerDelta != Vector2.Zero) Log.Add($"moved@{World.Time.FrameCount} {World.Input.GetAxis("Mouse X")}");
        }
    }

    /// <summary>
    /// The returned PointerLog is the one on the collider's node. The caller owns the world and has
    /// to dispose it.
    /// </summary>
    private static (World, PointerLog, InputLog) Scene(TempDir dir, ScriptedInput input)
    {
        var world = dir.NewWorld(input);
        var cam = world.CreateNode("camera");
        cam.Position = new Vector3(0, 0, 10);
        cam.AddComponent<Camera>();
        var body = world.CreateNode("block");
        body.AddComponent<PhysicsBody>();
        var part = world.CreateNode("part", body);
        part.AddComponent<BoxCollider>();
        var handler = part.AddComponent<PointerLog>();
        body.AddComponent<PointerLog>(); // the body is not the collider's node: it hears nothing
        var log = world.CreateNode("log").AddComponent<InputLog>();
        return (world, handler, log);
    }

    [Fact]
    public void Scripted_steps_take_a_frame_each_waits_take_game_time_and_the_collider_under_the_pointer_hears_them()
    {
        var input = new ScriptedInput().Press(640, 360).Move(660, 360).Wait(0.1f).Release(660, 360).Back();
        var (world, handler, log) = Scene(_dir, input);
        using var _ = world;
        world.Run(12, 1f / 60);

        // The wait begins after the move's frame and lasts six frames of 1/60 s.
        Assert.Equal(new[] { "down@1 <640, 360>", "moved@1 64", "moved@2 2", "up@9", "back@10" }, log.Log);
        // Drag is called in every frame while the pointer is held, even when it rests during the
        // wait (frames 3 to 8). The release frame gets no drag.
        Assert.Equal(new[] { "press@1", "drag@2", "drag@3", "drag@4", "drag@5", "drag@6", "drag@7", "drag@8", "release@9" }, handler.Log);
        Assert.True(input.IsFinished);
        Assert.Empty(world.Find("block")!.GetComponent<PointerLog>()!.Log);
    }

    [Fact]
    public void Presses_over_the_ui_or_over_nothing_reach_no_collider()
    {
        // The first press is over the collider but blocked by the UI flag. The second lands on
        // nothing, and moving onto the collider afterwards brings neither drag nor release,
        // because the press decides who hears the rest.
        var input = new ScriptedInput()
            .Add(ScriptStep.Do(w => w.Input.PointerOverUi = true)).Press(640, 360).Release(640, 360)
            .Add(ScriptStep.Do(w => w.Input.PointerOverUi = false)).Press(10, 10).Move(640, 360).Release(640, 360);
        var (world, handler, _) = Scene(_dir, input);
        using var __ = world;
        world.Run(8, 1f / 60);
        Assert.True(input.IsFinished);
        Assert.Empty(handler.Log);
    }

    [Fact]
    public void Later_steps_are_worked_out_when_reached()
    {
        // The function runs only once the wait is over, so it sees the block where the test puts
        // it below, after the script was written. The steps it returns are then played in its
        // place.
        var input = new ScriptedInput().Wait(0.05f).Add(ScriptStep.Later(w =>
        {
            var cam = w.MainCamera!;
            var p = cam.WorldToScreenPoint(w.Find("block/part")!.Position);
            return new[] { ScriptStep.Press(p.X, p.Y), ScriptStep.Release(p.X, p.Y) };
        }));
        var (world, handler, _) = Scene(_dir, input);
        using var __ = world;
        world.Find("block")!.Position = new Vector3(3, -1, 0);
        world.Run(10, 1f / 60);
        // Press and release fall in successive frames, so there is no drag between them.
        Assert.Equal(2, handler.Log.Count);
        Assert.StartsWith("press", handler.Log[0]);
        Assert.StartsWith("release", handler.Log[1]);
    }
}
