using System.Numerics;
using Rivulet.Desktop.Host;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public class LiveInputTests
{
    private static DeviceSnapshot Snap(bool down, float x = 100, float y = 50) =>
        new(down, new Vector2(x, y), new Vector2(4, 3), 720, false, false);

    [Fact]
    public void Button_edges_follow_the_held_state_across_frames()
    {
        var input = new LiveInput();
        var s = new InputState();
        var seen = new List<(bool Down, bool Held, bool Up, int Touches)>();
        foreach (var down in new[] { false, true, true, false, false })
        {
            input.Apply(s, Snap(down));
            seen.Add((s.PointerDown, s.PointerHeld, s.PointerUp, s.TouchCount));
        }
        Assert.Equal(new[]
        {
            (false, false, false, 0), (true, true, false, 1), (false, true, false, 1),
            (false, false, true, 0), (false, false, false, 0),
        }, seen);
    }

    [Fact]
    public void Losing_focus_releases_the_button_until_the_device_shows_it_up()
    {
        var input = new LiveInput();
        var s = new InputState();
        var seen = new List<(bool Down, bool Held, bool Up)>();
        // Held, focus lost (the release is never reported), focus back with the button still
        // reported down, then really up, then a fresh press.
        foreach (var (down, focused) in new[] { (true, true), (true, false), (true, true), (false, true), (true, true) })
        {
            input.Apply(s, Snap(down) with { Focused = focused });
            seen.Add((s.PointerDown, s.PointerHeld, s.PointerUp));
        }
        Assert.Equal(new[] { (true, true, false), (false, false, true), (false, false, false), (false, false, false), (true, true, false) }, seen);
    }

    [Fact]
    public void Pointer_is_flipped_to_y_up_and_delta_follows()
    {
        var s = new InputState();
        new LiveInput().Apply(s, Snap(false, 100, 50));
        Assert.Equal(new Vector2(100, 670), s.PointerPosition);
        // Moving the mouse down the screen is negative y for the game.
        Assert.Equal(new Vector2(4, -3), s.PointerDelta);
        Assert.Equal(-0.3f, s.GetAxis("Mouse Y"), 5);
    }
}
