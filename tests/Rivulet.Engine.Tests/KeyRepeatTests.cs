namespace Rivulet.Engine.Tests;

/// <summary>A key press acts once, a held key repeats like typing, a tap inside one frame counts once.</summary>
public class KeyRepeatTests
{
    // Frames of 10 ms: 'p' a press edge with the key down, 't' a tap (edge, already up), 'h' held, '.' up.
    private static List<int> Acts(string frames, bool repeats = true)
    {
        var key = new KeyRepeat();
        var hits = new List<int>();
        for (int f = 0; f < frames.Length; f++)
        {
            char c = frames[f];
            if (key.Step(c is 'p' or 't', c is 'p' or 'h', 0.01f, repeats)) hits.Add(f);
        }
        return hits;
    }

    public static TheoryData<string, string, bool, int[]> Cases => new()
    {
        { "a press held a few frames acts once", "phhhh.....", true, [0] },
        { "a tap inside one frame acts once", "..t.......", true, [2] },
        { "two taps in two frames act twice", "t.t.", true, [0, 2] },
        { "let go and pressed again acts again", "phh..phh", true, [0, 5] },
        { "a key that does not repeat acts once however long held", "p" + new string('h', 69), false, [0] },
        { "held without a press seen (focus came back) never acts", new string('h', 60), true, [] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Presses_and_repeats(string why, string frames, bool repeats, int[] expected)
    {
        _ = why;
        Assert.Equal(expected, Acts(frames, repeats));
    }

    [Fact]
    public void A_held_key_repeats_after_the_delay_at_a_steady_rate()
    {
        // Held 0.35 s, then every 0.16 s (the frame a repeat lands on may round either way).
        var hits = Acts("p" + new string('h', 69));
        Assert.Equal(4, hits.Count);
        Assert.Equal(0, hits[0]);
        Assert.InRange(hits[1], 35, 36);
        Assert.All(new[] { hits[2] - hits[1], hits[3] - hits[2] }, gap => Assert.InRange(gap, 15, 17));
    }
}
