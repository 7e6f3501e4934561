using Rivulet.Game.Content.Audio;

namespace Rivulet.Game.Tests.Audio;

public class ClipOpsTests
{
    [Fact]
    public void Normalize_scales_to_the_peak_and_leaves_silence_alone()
    {
        float[] loud = [0.1f, -2f, 1f];
        float[] silent = new float[8];

        ClipOps.Normalize(loud, 0.8f);
        ClipOps.Normalize(silent, 0.8f);

        Assert.Equal(0.04f, loud[0], 1e-6f);
        Assert.Equal(-0.8f, loud[1], 1e-6f);
        Assert.Equal(0.4f, loud[2], 1e-6f);
        Assert.All(silent, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Crossfaded_loop_continues_from_its_last_sample_into_its_first()
    {
        // A ramp makes any seam visible: wrapping a plain cut would jump from 99 back to 0.
        float[] ramp = Enumerable.Range(0, 120).Select(i => (float)i).ToArray();

        float[] loop = ClipOps.CrossfadeLoop(ramp, 100);

        Assert.Equal(100, loop.Length);
        Assert.Equal(99f, loop[^1]);
        Assert.Equal(100f, loop[0], 3);
    }

    [Theory]
    [InlineData(10, 0)]   // empty loop
    [InlineData(10, 11)]  // loop longer than the source
    [InlineData(10, 4)]   // overhang of 6 cannot be folded into 4 samples
    public void Crossfade_loop_rejects_lengths_it_cannot_fold(int sourceLength, int loopLength)
    {
        Assert.ThrowsAny<ArgumentException>(() => ClipOps.CrossfadeLoop(new float[sourceLength], loopLength));
    }
}
