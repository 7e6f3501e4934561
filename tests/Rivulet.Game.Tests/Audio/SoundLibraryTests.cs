using System.Collections.Concurrent;
using Rivulet.Engine;
using Rivulet.Game.Content.Audio;

namespace Rivulet.Game.Tests.Audio;

public class SoundLibraryTests
{
    private static readonly Dictionary<string, Func<AudioClip>> Makers = new()
    {
        ["click"] = SoundLibrary.Click,
        ["pop"] = SoundLibrary.Pop,
        ["error"] = SoundLibrary.ErrorBuzz,
        ["win"] = SoundLibrary.WinJingle,
        ["lose"] = SoundLibrary.LosePhrase,
        ["tree"] = SoundLibrary.TreeChime,
        ["water"] = SoundLibrary.WaterLoop,
        ["music"] = SoundLibrary.MusicLoop,
    };

    // Synthesis takes a while for the loops; build each clip once for the whole class.
    private static readonly ConcurrentDictionary<string, AudioClip> Built = new();

    private static AudioClip Get(string name) => Built.GetOrAdd(name, n => Makers[n]());

    [Theory]
    [InlineData("click", 0.01, 0.1)]
    [InlineData("pop", 0.1, 0.3)]
    [InlineData("error", 0.2, 0.4)]
    [InlineData("win", 1.5, 2.5)]
    [InlineData("lose", 1.0, 2.0)]
    [InlineData("tree", 0.8, 1.6)]
    [InlineData("water", 4.0, 8.0)]
    [InlineData("music", 16.0, 32.0)]
    public void Clip_has_its_length_a_sane_peak_and_only_finite_samples(string name, double minSeconds, double maxSeconds)
    {
        var clip = Get(name);

        Assert.Equal(SoundLibrary.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 1.0f);
        Assert.True(peak > 0.05f, $"{name} is nearly silent");
    }

    [Theory]
    [InlineData("click")]
    [InlineData("pop")]
    [InlineData("error")]
    [InlineData("win")]
    [InlineData("lose")]
    [InlineData("tree")]
    public void One_shot_starts_and_ends_at_silence_so_it_does_not_click(string name)
    {
        float[] s = Get(name).Samples;

        Assert.True(MathF.Abs(s[0]) < 0.01f, $"first sample {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.01f, $"last sample {s[^1]}");
    }

    [Theory]
    [InlineData("water")]
    [InlineData("music")]
    public void Loop_wraps_as_smoothly_as_its_own_neighbouring_samples(string name)
    {
        float[] s = Get(name).Samples;
        int n = s.Length;

        // Compare the wrap with what the clip itself does from sample to sample: both the step
        // (a click) and the change of slope (a kink) at the seam must look like ordinary ones.
        double step = 0, bend = 0;
        for (int i = 2; i < n; i++)
        {
            double d = s[i] - s[i - 1];
            double dd = d - (s[i - 1] - s[i - 2]);
            step += d * d;
            bend += dd * dd;
        }
        double stepRms = Math.Sqrt(step / (n - 2));
        double bendRms = Math.Sqrt(bend / (n - 2));

        double seamStep = s[0] - s[n - 1];
        double seamBend = seamStep - (s[n - 1] - s[n - 2]);
        Assert.True(Math.Abs(seamStep) <= 4 * stepRms, $"seam step {seamStep:F4} vs typical {stepRms:F4}");
        Assert.True(Math.Abs(seamBend) <= 4 * bendRms, $"seam bend {seamBend:F4} vs typical {bendRms:F4}");
    }

    [Theory]
    [InlineData("music")]
    [InlineData("water")]
    public void Loop_keeps_its_level_across_the_seam(string name)
    {
        float[] s = Get(name).Samples;
        int window = SoundLibrary.SampleRate / 2;

        double head = Rms(s.AsSpan(0, window));
        double tail = Rms(s.AsSpan(s.Length - window));

        // A loop whose tail had been cut or faded would drop in level just before it wraps.
        Assert.InRange(tail / head, 0.5, 2.0);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("pop")]
    [InlineData("error")]
    [InlineData("win")]
    [InlineData("lose")]
    [InlineData("tree")]
    [InlineData("water")]
    [InlineData("music")]
    public void Same_call_gives_identical_samples(string name)
    {
        Assert.Equal(Get(name).Samples, Makers[name]().Samples);
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * x;
        return Math.Sqrt(sum / s.Length);
    }
}
