using Rivulet.Engine;

namespace Rivulet.Game.Content.Audio;

/// <summary>Whole-buffer finishing steps shared by every clip.</summary>
internal static class ClipOps
{
    public const float DefaultPeak = 0.8f;

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/>. Silence stays silence.</summary>
    public static void Normalize(float[] samples, float peak = DefaultPeak)
    {
        float max = 0;
        foreach (float s in samples)
        {
            float a = MathF.Abs(s);
            if (a > max) max = a;
        }
        if (max < 1e-9f || float.IsNaN(max)) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>Raised-cosine fades so a one-shot starts and stops at zero instead of clicking.</summary>
    public static void FadeEdges(float[] samples, int sampleRate, float fadeInSeconds, float fadeOutSeconds)
    {
        int fi = Math.Min(samples.Length, (int)(fadeInSeconds * sampleRate));
        for (int i = 0; i < fi; i++)
            samples[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);

        int fo = Math.Min(samples.Length, (int)(fadeOutSeconds * sampleRate));
        for (int i = 0; i < fo; i++)
            samples[samples.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
    }

    /// <summary>
    /// Folds the part past <paramref name="loopLength"/> back over the head with an equal-power
    /// crossfade. The last output sample is followed, in the source, by the first output sample,
    /// so the wrap is as smooth as any other pair of neighbours.
    /// </summary>
    public static float[] CrossfadeLoop(float[] source, int loopLength)
    {
        if (loopLength <= 0 || loopLength > source.Length) throw new ArgumentOutOfRangeException(nameof(loopLength));
        int fade = source.Length - loopLength;
        if (fade > loopLength) throw new ArgumentException("Crossfade longer than the loop.", nameof(source));

        var loop = new float[loopLength];
        Array.Copy(source, loop, loopLength);
        for (int i = 0; i < fade; i++)
        {
            double x = 0.5 * Math.PI * i / fade;
            loop[i] = (float)(source[i] * Math.Sin(x) + source[loopLength + i] * Math.Cos(x));
        }
        return loop;
    }

    /// <summary>Low-passes a loop with the filter state carried round from its own tail.</summary>
    public static void LowPassLoop(float[] samples, float cutoffHz, int sampleRate)
    {
        var lp = new OnePoleLowPass(cutoffHz, sampleRate);
        int warm = Math.Min(samples.Length, sampleRate / 10);
        for (int i = samples.Length - warm; i < samples.Length; i++) lp.Process(samples[i]);
        for (int i = 0; i < samples.Length; i++) samples[i] = lp.Process(samples[i]);
    }

    public static void LowPass(float[] samples, float cutoffHz, int sampleRate)
    {
        var lp = new OnePoleLowPass(cutoffHz, sampleRate);
        for (int i = 0; i < samples.Length; i++) samples[i] = lp.Process(samples[i]);
    }

    /// <summary>Final step for one-shots: normalise, then fade, so the fade is never undone.</summary>
    public static AudioClip FinishOneShot(string name, float[] samples, int sampleRate, float peak,
        float fadeInSeconds = 0.002f, float fadeOutSeconds = 0.01f)
    {
        Normalize(samples, peak);
        FadeEdges(samples, sampleRate, fadeInSeconds, fadeOutSeconds);
        return new AudioClip(name, samples, sampleRate);
    }
}
