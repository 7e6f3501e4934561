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
    [InlineData("water", 1)]
    [InlineData("water", 3)]
    [InlineData("music", 1)]
    [InlineData("music", 3)]
    public void Loop_seam_looks_like_any_other_point_in_the_clip(string name, int order)
    {
        float[] s = Get(name).Samples;
        int n = s.Length;

        // Differences read round the loop. The first difference shows a jump (a click); the third
        // also shows a sudden change of slope or curvature, which is how a tail cut off at the end,
        // or reverb missing from the head, gives itself away in music that barely moves per sample.
        double sum = 0;
        for (int j = order; j < n; j++) sum += Math.Pow(Difference(s, j, order), 2);
        double typical = Math.Sqrt(sum / (n - order));

        double seam = 0;
        for (int j = n; j < n + order; j++) seam = Math.Max(seam, Math.Abs(Difference(s, j, order)));

        Assert.True(seam <= 4 * typical, $"order {order}: seam {seam:G3} vs typical {typical:G3}");
    }

    // order-th backward difference ending at j, with indices taken modulo the loop length.
    private static double Difference(float[] s, int j, int order)
    {
        double d = 0, binomial = 1;
        for (int i = 0; i <= order; i++)
        {
            d += (i % 2 == 0 ? 1 : -1) * binomial * s[(j - i) % s.Length];
            binomial = binomial * (order - i) / (i + 1);
        }
        return d;
    }

    [Theory]
    [InlineData("music")]
    [InlineData("water")]
    public void Loop_holds_a_steady_level_all_the_way_round(string name)
    {
        float[] s = Get(name).Samples;
        int window = SoundLibrary.SampleRate;
        double overall = Rms(s);

        // Windows are read round the loop, so the last one straddles the seam: a loop whose head
        // lost the tail ringing over from its end would dip there.
        var wrapped = new float[window];
        for (int start = 0; start < s.Length; start += window / 2)
        {
            for (int i = 0; i < window; i++) wrapped[i] = s[(start + i) % s.Length];
            Assert.InRange(Rms(wrapped) / overall, 0.5, 2.0);
        }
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
