/*
 * Feeds hand-made device snapshots to LiveInput.Apply, one call per frame, and checks what it
 * writes into InputState: press and release edges, held state, touch count, position and movement.
 * Edges depend on the frame before, so a test keeps one LiveInput and one InputState for its whole
 * sequence and applies the frames in order. Some tests give only the snapshot's button state; the
 * table-driven one also passes the button events that arrived during the frame.
 */
using System.Numerics;
using Rivulet.Desktop.Host;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public class LiveInputTests
{
    /// <summary>
    /// The 720 is the height the y flip is measured from: y 50 from the top becomes 720 - 50 = 670.
    /// </summary>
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

    public static TheoryData<string, bool[][], bool[], string> Clicks => new()
    {
        // why, button events per frame (true press, false release), button held at each frame's end, frames seen as down/up/held
        { "a click inside one frame", [[true, false], []], [false, false], "DU- ---" },
        { "a slow click", [[true], [], [false]], [true, true, false], "D-H --H -U-" },
        { "release and new press in one frame: the press waits a frame", [[true], [false, true], []], [true, true, true], "D-H -U- D-H" },
        { "two clicks in one frame: the second waits", [[true, false, true, false], []], [false, false], "DU- DU-" },
        { "a repeat of the held state is no edge", [[true], [true], [false, false]], [true, true, false], "D-H --H -U-" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Presses_and_releases_come_from_the_button_events(string why, bool[][] frames, bool[] heldAtEnd, string expected)
    {
        var input = new LiveInput();
        var s = new InputState();
        // One list serves all frames and is never cleared here, so Apply has to remove the events
        // it uses and leave the rest. With press, release, press, release in frame one, the first
        // pair gives "DU-" and the pair left over gives the second "DU-", though frame two adds
        // nothing.
        var pending = new List<bool>();
        var seen = new List<string>();
        for (int f = 0; f < frames.Length; f++)
        {
            pending.AddRange(frames[f]);
            input.Apply(s, Snap(heldAtEnd[f]), pending);
            seen.Add($"{(s.PointerDown ? "D" : "-")}{(s.PointerUp ? "U" : "-")}{(s.PointerHeld ? "H" : "-")}");
        }
        Assert.Equal(expected, string.Join(" ", seen));
        // The text only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = why;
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
            // Frame two still reports the button down, so its release edge comes from the lost
            // focus alone.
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
        // The axis is a tenth of the flipped movement, -3 to -0.3, compared to five decimals.
        Assert.Equal(-0.3f, s.GetAxis("Mouse Y"), 5);
    }
}
