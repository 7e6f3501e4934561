using System.Numerics;

namespace Rivulet.Engine.Tests;

/// <summary>The gamepad as keys: buttons on their edge only, a held stick repeating.</summary>
public class GamepadTests
{
    private static List<int> FramesWith(GameKey? key, Func<int, PadSnapshot> pad, int frames, float dt = 0.01f)
    {
        var mapper = new GamepadMapper();
        var state = new InputState();
        var hits = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            state.Keys.Clear();
            state.BackPressed = false;
            mapper.Apply(state, pad(f), dt);
            if (key is { } k ? state.Keys.Has(k) : state.BackPressed) hits.Add(f);
        }
        return hits;
    }

    [Fact]
    public void A_held_button_presses_once_and_again_only_after_letting_go()
    {
        // Held for frames 0..9, let go, held again from 12.
        Assert.Equal([0, 12], FramesWith(GameKey.Enter, f => new PadSnapshot(A: f < 10 || f >= 12), 20));
        Assert.Equal([3], FramesWith(null, f => new PadSnapshot(B: f >= 3), 20)); // B is the back key
    }

    [Fact]
    public void A_held_stick_repeats_after_a_delay_and_a_turned_stick_starts_over()
    {
        // Frames of 1/64 s (exact in floats): right at once, then from 0.35 s every 0.16 s
        // (frames 23, 33, 43, 54); at frame 60 the stick turns up and its wait starts over.
        PadSnapshot Pad(int f) => new(Stick: f < 60 ? new Vector2(0.9f, 0.1f) : new Vector2(0, 1));
        Assert.Equal([0, 23, 33, 43, 54], FramesWith(GameKey.Right, Pad, 90, 1f / 64));
        Assert.Equal([60, 83], FramesWith(GameKey.Up, Pad, 90, 1f / 64));
    }

    [Fact]
    public void A_stick_inside_the_dead_zone_is_still()
    {
        Assert.Empty(FramesWith(GameKey.Left, _ => new PadSnapshot(Stick: new Vector2(-0.4f, 0.2f)), 80));
    }

    [Fact]
    public void A_held_dpad_direction_repeats_like_a_held_arrow()
    {
        // Held for a second: the press, then after 0.35 s one every 0.16 s.
        var hits = FramesWith(GameKey.Right, f => new PadSnapshot(DpadRight: f < 100), 120);
        Assert.Equal(0, hits[0]);
        Assert.InRange(hits.Count, 5, 6);
        Assert.InRange(hits[1], 35, 36);
        Assert.True(hits[^1] < 100, "a repeat after letting go");
    }
}
