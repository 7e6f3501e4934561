namespace Rivulet.Game.Content.Audio;

/// <summary>
/// The few instruments the game's clips are made of. Each adds one note into a track; all are
/// built from sines and triangles with falling brightness so nothing is shrill.
/// </summary>
internal static class Voices
{
    private const float TailRampSeconds = 0.02f;
    private const double BrightnessCeilingHz = 10000;

    // Glockenspiel-like bar: strong fundamental, a soft octave to warm it, then the bar's
    // inharmonic partials (2.76, 5.40, 8.93) that give the "bell" shimmer and die away first.
    private static readonly (double Ratio, float Amp, float DecayScale)[] BellPartials =
        [(1.0, 1.0f, 1.0f), (2.0, 0.22f, 0.6f), (2.76, 0.3f, 0.4f), (5.40, 0.1f, 0.22f), (8.93, 0.04f, 0.12f)];

    // Tuned marimba bar: fundamental, the 4x and ~10x overtones that make the "tok".
    private static readonly (double Ratio, float Amp, float DecayScale)[] MarimbaPartials =
        [(1.0, 1.0f, 1.0f), (3.93, 0.22f, 0.16f), (9.9, 0.05f, 0.06f)];

    public static void Bell(Track track, int start, double freq, float gain, float decaySeconds) =>
        Partials(track, start, freq, gain, decaySeconds, BellPartials, attackSeconds: 0.002f);

    public static void Marimba(Track track, int start, double freq, float gain, float decaySeconds = 0.45f) =>
        Partials(track, start, freq, gain, decaySeconds, MarimbaPartials, attackSeconds: 0.003f);

    private static void Partials(Track track, int start, double freq, float gain, float decay,
        (double Ratio, float Amp, float DecayScale)[] partials, float attackSeconds)
    {
        int sr = track.SampleRate;
        int n = (int)(5 * decay * sr);
        int used = 0;
        Span<SineOsc> osc = stackalloc SineOsc[partials.Length];
        Span<float> amp = stackalloc float[partials.Length];
        Span<float> fall = stackalloc float[partials.Length];
        foreach (var p in partials)
        {
            double f = freq * p.Ratio;
            if (f > BrightnessCeilingHz || f > 0.45 * sr) continue;
            osc[used] = new SineOsc(f, sr);
            amp[used] = p.Amp * gain;
            fall[used] = MathF.Exp(-1f / (decay * p.DecayScale * sr));
            used++;
        }

        int attack = Math.Max(1, (int)(attackSeconds * sr));
        int ramp = (int)(TailRampSeconds * sr);
        float[] buf = track.Buffer;
        int idx = Begin(track, start);
        for (int i = 0; i < n; i++, idx++)
        {
            if (idx >= buf.Length) { if (!track.Wrap) break; idx = 0; }
            float s = 0;
            for (int k = 0; k < used; k++)
            {
                s += osc[k].Next() * amp[k];
                amp[k] *= fall[k];
            }
            buf[idx] += s * Shape(i, n, attack, ramp);
        }
    }

    /// <summary>
    /// Two-operator FM electric piano: the modulation index starts high for the bright strike and
    /// settles low, leaving a round, almost pure tone.
    /// </summary>
    public static void EPiano(Track track, int start, double freq, float gain, float gateSeconds)
    {
        int sr = track.SampleRate;
        var env = new Adsr(0.004f, 0f, 1f, 0.25f);
        int n = (int)(env.Length(gateSeconds) * sr);
        var mod = new SineOsc(freq, sr);
        double phase = 0, step = freq / sr;
        // Higher notes get less modulation so their overtones stay below the harsh range.
        float brightness = (float)Math.Clamp(523.0 / freq, 0.35, 1.0);
        float decayFall = MathF.Exp(-1f / (1.6f * sr));
        float indexFall = MathF.Exp(-1f / (0.22f * sr));
        float body = 1, index = 1.3f * brightness;
        int ramp = (int)(TailRampSeconds * sr);
        float[] buf = track.Buffer;
        int idx = Begin(track, start);
        for (int i = 0; i < n; i++, idx++)
        {
            if (idx >= buf.Length) { if (!track.Wrap) break; idx = 0; }
            float t = i / (float)sr;
            float m = mod.Next() * (index + 0.2f * brightness);
            float s = (float)Math.Sin(2 * Math.PI * phase + m);
            phase += step;
            if (phase >= 1) phase -= 1;
            body *= decayFall;
            index *= indexFall;
            buf[idx] += s * body * env.Level(t, gateSeconds) * gain * Shape(i, n, 1, ramp);
        }
    }

    /// <summary>Warm round bass: sine with a little second and third harmonic so it reads on small speakers.</summary>
    public static void Bass(Track track, int start, double freq, float gain, float gateSeconds)
    {
        int sr = track.SampleRate;
        var env = new Adsr(0.012f, 0.5f, 0.6f, 0.15f);
        int n = (int)(env.Length(gateSeconds) * sr);
        var h1 = new SineOsc(freq, sr);
        var h2 = new SineOsc(freq * 2, sr);
        var h3 = new SineOsc(freq * 3, sr);
        float[] buf = track.Buffer;
        int idx = Begin(track, start);
        for (int i = 0; i < n; i++, idx++)
        {
            if (idx >= buf.Length) { if (!track.Wrap) break; idx = 0; }
            float s = h1.Next() + 0.3f * h2.Next() + 0.1f * h3.Next();
            buf[idx] += s * env.Level(i / (float)sr, gateSeconds) * gain;
        }
    }

    /// <summary>Soft pad: two slightly detuned triangles and a sub sine, filtered dark, slow swell.</summary>
    public static void Pad(Track track, int start, double freq, float gain, float gateSeconds,
        float attackSeconds = 0.5f, float releaseSeconds = 0.9f)
    {
        int sr = track.SampleRate;
        var env = new Adsr(attackSeconds, 0.5f, 0.8f, releaseSeconds);
        int n = (int)(env.Length(gateSeconds) * sr);
        double detune = Math.Pow(2, 7 / 1200.0);
        double pa = 0, pb = 0.37, stepA = freq * detune / sr, stepB = freq / detune / sr;
        var sub = new SineOsc(freq / 2, sr);
        var lp1 = new OnePoleLowPass(1100, sr);
        var lp2 = new OnePoleLowPass(1100, sr);
        float[] buf = track.Buffer;
        int idx = Begin(track, start);
        for (int i = 0; i < n; i++, idx++)
        {
            if (idx >= buf.Length) { if (!track.Wrap) break; idx = 0; }
            // Phases stay in [0, 1), so the triangles need no floor call.
            float ta = (float)(pa < 0.5 ? 4 * pa - 1 : 3 - 4 * pa);
            float tb = (float)(pb < 0.5 ? 4 * pb - 1 : 3 - 4 * pb);
            float s = 0.5f * (ta + tb) + 0.3f * sub.Next();
            pa += stepA;
            pb += stepB;
            if (pa >= 1) pa -= 1;
            if (pb >= 1) pb -= 1;
            buf[idx] += lp2.Process(lp1.Process(s)) * env.Level(i / (float)sr, gateSeconds) * gain;
        }
    }

    private static float Shape(int i, int n, int attack, int ramp)
    {
        float g = i < attack ? i / (float)attack : 1f;
        int left = n - i;
        return left < ramp ? g * left / ramp : g;
    }

    /// <summary>First buffer index of a note; on a wrapping track any start folds into the loop.</summary>
    private static int Begin(Track track, int start)
    {
        int len = track.Buffer.Length;
        if (start < 0) throw new ArgumentOutOfRangeException(nameof(start));
        return track.Wrap && len > 0 ? start % len : start;
    }
}
