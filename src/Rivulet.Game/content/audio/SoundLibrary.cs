using Rivulet.Engine;

namespace Rivulet.Game.Content.Audio;

/// <summary>
/// Every sound in the game, synthesised on demand. Each call builds a fresh clip from fixed seeds,
/// so the same call always gives the same samples. Build once at start-up and keep the clips.
/// </summary>
public static class SoundLibrary
{
    public const int SampleRate = 44100;

    // Peaks per clip, set by ear-on-paper for the mix: loops sit well under the one-shots so the
    // UI and rewards read clearly over them, and the click stays polite.
    private const float ClickPeak = 0.6f;
    private const float PopPeak = 0.75f;
    private const float ErrorPeak = 0.6f;
    private const float JinglePeak = ClipOps.DefaultPeak;
    private const float LosePeak = 0.7f;
    private const float ChimePeak = 0.75f;
    private const float WaterPeak = 0.5f;
    private const float MusicPeak = 0.5f;

    /// <summary>Short soft tick for buttons: a falling sine blip over a tiny filtered-noise transient.</summary>
    public static AudioClip Click()
    {
        var buf = new float[Samples(0.045)];
        var noise = new Noise(0xC11C);
        var lp = new OnePoleLowPass(3500, SampleRate);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += (1250 + 800 * Math.Exp(-t / 0.004)) / SampleRate;
            float tone = Wave.Sine(phase) * MathF.Exp(-t / 0.007f);
            float tick = lp.Process(noise.Next()) * MathF.Exp(-t / 0.0015f) * 0.5f;
            buf[i] = tone + tick;
        }
        return ClipOps.FinishOneShot("click", buf, SampleRate, ClickPeak, 0.0005f, 0.008f);
    }

    /// <summary>Round bubble pop: pitch sweeping upwards as a bubble's does, plus a smaller second bubble.</summary>
    public static AudioClip Pop()
    {
        var buf = new float[Samples(0.2)];
        Bubble(buf, 0, baseHz: 280, riseHz: 620, amp: 1.0f, decaySeconds: 0.045f);
        Bubble(buf, Samples(0.05), baseHz: 430, riseHz: 700, amp: 0.35f, decaySeconds: 0.03f);
        return ClipOps.FinishOneShot("pop", buf, SampleRate, PopPeak, 0.001f, 0.02f);
    }

    private static void Bubble(float[] buf, int start, double baseHz, double riseHz, float amp, float decaySeconds)
    {
        double phase = 0;
        for (int i = start; i < buf.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            phase += (baseHz + riseHz * (1 - Math.Exp(-t / 0.025))) / SampleRate;
            float env = (1 - MathF.Exp(-t / 0.002f)) * MathF.Exp(-t / decaySeconds);
            buf[i] += (Wave.Sine(phase) + 0.12f * Wave.Sine(2 * phase)) * env * amp;
        }
    }

    /// <summary>
    /// Two-step falling "uh-uh". The buzz is a soft sawtooth, darkened and only lightly roughened,
    /// so it says no without sounding like a failure alarm.
    /// </summary>
    public static AudioClip ErrorBuzz()
    {
        var buf = new float[Samples(0.32)];
        BuzzTone(buf, 0, 0.12f, Wave.MidiToHz(58)); // B flat 3
        BuzzTone(buf, Samples(0.16), 0.12f, Wave.MidiToHz(55)); // G3
        ClipOps.LowPass(buf, 1400, SampleRate);
        ClipOps.LowPass(buf, 2000, SampleRate);
        return ClipOps.FinishOneShot("error", buf, SampleRate, ErrorPeak, 0.002f, 0.02f);
    }

    private static void BuzzTone(float[] buf, int start, float gate, double freq)
    {
        var env = new Adsr(0.008f, 0.05f, 0.8f, 0.04f);
        int n = Math.Min(buf.Length - start, Samples(env.Length(gate)));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            phase += freq / SampleRate;
            float s = 0;
            for (int h = 1; h <= 7; h++) s += Wave.Sine(h * phase) / MathF.Pow(h, 1.4f);
            float rough = 1 - 0.2f * (0.5f + 0.5f * Wave.Sine(28 * t));
            buf[start + i] += s * rough * env.Level(t, gate);
        }
    }

    /// <summary>Rising C major arpeggio on bells landing on a ringing chord, with a little echo and room.</summary>
    public static AudioClip WinJingle()
    {
        var buf = new float[Samples(2.0)];
        var track = new Track(buf, SampleRate);
        int[] run = [72, 76, 79, 84, 88];
        for (int k = 0; k < run.Length; k++)
            Voices.Bell(track, track.ToSample(0.1 * k), Wave.MidiToHz(run[k]), 0.55f + 0.04f * k, 0.5f);

        int land = track.ToSample(0.6);
        foreach (int m in (int[])[72, 76, 79, 84])
            Voices.Bell(track, land, Wave.MidiToHz(m), 0.4f, 0.9f);
        Voices.Bell(track, track.ToSample(0.75), Wave.MidiToHz(91), 0.22f, 0.6f);
        Voices.Bell(track, track.ToSample(0.9), Wave.MidiToHz(96), 0.12f, 0.5f);
        // Warm floor under the bells so the landing feels full rather than tinkly.
        Voices.EPiano(track, land, Wave.MidiToHz(48), 0.35f, 1.0f);
        Voices.EPiano(track, land, Wave.MidiToHz(55), 0.25f, 1.0f);

        new FeedbackDelay(0.15f, 0.3f, 0.2f, 3000, SampleRate).Process(buf);
        new Reverb(0.8f, 0.35f, 0.3f, SampleRate).Process(buf);
        return ClipOps.FinishOneShot("win", buf, SampleRate, JinglePeak, 0.001f, 0.35f);
    }

    /// <summary>
    /// Soft falling line on electric piano settling on C over an F minor chord: wistful, but warm
    /// enough that trying again feels inviting.
    /// </summary>
    public static AudioClip LosePhrase()
    {
        var buf = new float[Samples(1.5)];
        var track = new Track(buf, SampleRate);
        (double At, int Midi, float Gate)[] line = [(0.0, 67, 0.22f), (0.26, 64, 0.22f), (0.52, 62, 0.22f), (0.78, 60, 0.45f)];
        foreach (var (at, midi, gate) in line)
            Voices.EPiano(track, track.ToSample(at), Wave.MidiToHz(midi), 0.5f, gate);

        int under = track.ToSample(0.78);
        foreach (int m in (int[])[53, 56])
            Voices.Pad(track, under, Wave.MidiToHz(m), 0.22f, 0.3f, attackSeconds: 0.15f, releaseSeconds: 0.35f);
        Voices.Bass(track, under, Wave.MidiToHz(41), 0.25f, 0.35f);

        ClipOps.LowPass(buf, 3000, SampleRate);
        new Reverb(0.75f, 0.45f, 0.3f, SampleRate).Process(buf);
        return ClipOps.FinishOneShot("lose", buf, SampleRate, LosePeak, 0.001f, 0.25f);
    }

    /// <summary>The moment a board is solved: a quick bright glissando of bells up two octaves and a soft landing.</summary>
    public static AudioClip Cheer()
    {
        var buf = new float[Samples(1.0)];
        var track = new Track(buf, SampleRate);
        int[] notes = [79, 81, 84, 86, 88, 91, 93, 96];
        for (int k = 0; k < notes.Length; k++)
            Voices.Bell(track, track.ToSample(0.035 * k), Wave.MidiToHz(notes[k]), 0.3f + 0.03f * k, 0.3f);
        Voices.Marimba(track, track.ToSample(0.3), Wave.MidiToHz(72), 0.35f, 0.5f);
        Voices.Marimba(track, track.ToSample(0.3), Wave.MidiToHz(79), 0.25f, 0.5f);
        new Reverb(0.75f, 0.3f, 0.25f, SampleRate).Process(buf);
        return ClipOps.FinishOneShot("cheer", buf, SampleRate, ChimePeak, 0.001f, 0.2f);
    }

    /// <summary>Quick upward sparkle of pentatonic bells with slightly loose timing, echoed.</summary>
    public static AudioClip TreeChime()
    {
        var buf = new float[Samples(1.2)];
        var track = new Track(buf, SampleRate);
        var rnd = new Noise(0x7EE5);
        int[] notes = [84, 86, 88, 91, 93, 96];
        for (int k = 0; k < notes.Length; k++)
        {
            double at = 0.065 * k + rnd.Range(-0.008f, 0.008f) + 0.008;
            Voices.Bell(track, track.ToSample(at), Wave.MidiToHz(notes[k]), rnd.Range(0.4f, 0.55f), 0.45f);
        }
        // A couple of faint high glints after the run: the "sparkle" that lingers.
        Voices.Bell(track, track.ToSample(0.46), Wave.MidiToHz(100), 0.12f, 0.35f);
        Voices.Bell(track, track.ToSample(0.58), Wave.MidiToHz(103), 0.08f, 0.3f);
        Voices.Marimba(track, 0, Wave.MidiToHz(72), 0.3f, 0.4f);

        new FeedbackDelay(0.09f, 0.35f, 0.3f, 4000, SampleRate).Process(buf);
        new Reverb(0.8f, 0.3f, 0.3f, SampleRate).Process(buf);
        return ClipOps.FinishOneShot("tree", buf, SampleRate, ChimePeak, 0.001f, 0.25f);
    }

    /// <summary>
    /// Running-stream ambience, 6 s, loop-exact. A swept band of noise gives the rush, a slow random
    /// swell the gurgle, and scattered rising sine blips the bubbles. It is rendered half a second
    /// long and that overhang is crossfaded over the head.
    /// </summary>
    public static AudioClip WaterLoop()
    {
        int loop = Samples(6.0);
        var buf = new float[loop + Samples(0.5)];
        var noise = new Noise(0x57AEA);
        var swell = new Noise(0x5E11);
        var band = new StateVariableFilter(650, 0.9f, SampleRate);
        var body = new OnePoleLowPass(280, SampleRate);
        var hiss = new OnePoleLowPass(2500, SampleRate);
        var swellLp = new OnePoleLowPass(3, SampleRate);
        var swellLp2 = new OnePoleLowPass(3, SampleRate);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            if ((i & 31) == 0)
            {
                double centre = 650 * (1 + 0.3 * Math.Sin(2 * Math.PI * 0.17 * t) + 0.2 * Math.Sin(2 * Math.PI * 0.41 * t + 1));
                band.Set((float)centre, 0.9f, SampleRate);
            }
            float n = noise.Next();
            band.Process(n);
            // Two-pole 3 Hz noise has a standard deviation near 0.006; scaled into a ±40% swell.
            float gurgle = Math.Clamp(swellLp2.Process(swellLp.Process(swell.Next())) * 70f, -0.4f, 0.4f);
            buf[i] = (band.BandPass * 0.5f + body.Process(n) * 1.2f + hiss.Process(n) * 0.08f) * (1 + gurgle);
        }

        var rnd = new Noise(0xB0BB1E);
        int bubbles = (int)(20 * buf.Length / (double)SampleRate);
        for (int b = 0; b < bubbles; b++)
        {
            int start = (int)(rnd.NextUnit() * buf.Length);
            double f0 = 450 * Math.Pow(5, rnd.NextUnit() * rnd.NextUnit()); // mostly the larger, lower bubbles
            float decay = (float)(15 / f0) * rnd.Range(0.7f, 1.5f);
            float amp = 0.25f * rnd.NextUnit() * (float)Math.Sqrt(600 / f0);
            WaterBubble(buf, start, f0, decay, amp);
        }

        new Reverb(0.6f, 0.4f, 0.2f, SampleRate).Process(buf);
        ClipOps.LowPass(buf, 7000, SampleRate);
        float[] samples = ClipOps.CrossfadeLoop(buf, loop);
        ClipOps.Normalize(samples, WaterPeak);
        return new AudioClip("water", samples, SampleRate);
    }

    // A bubble rings at its size's resonance and rises in pitch as it nears the surface.
    private static void WaterBubble(float[] buf, int start, double f0, float decaySeconds, float amp)
    {
        int n = Math.Min(buf.Length - start, Samples(decaySeconds * 5));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            phase += f0 * (1 + 0.12 * t / decaySeconds) / SampleRate;
            float env = (1 - MathF.Exp(-t / 0.0008f)) * MathF.Exp(-t / decaySeconds);
            buf[start + i] += Wave.Sine(phase) * env * amp;
        }
    }

    private readonly record struct Chord(int Bass, int[] Pad, int[] Arp);

    /// <summary>
    /// Calm background loop: I–vi–IV–V in C at 90 BPM, two bars per chord, 21⅓ s. Marimba tune over
    /// soft electric-piano broken chords, pad and round bass. Notes that ring past the end are
    /// written round to the start and the reverb is fed the tail first, so the loop is exact.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        const int bpm = 90;
        int beat = SampleRate * 60 / bpm; // 29,400: whole samples, so the bars never drift
        double beatSeconds = 60.0 / bpm;
        var buf = new float[beat * 32];
        var track = new Track(buf, SampleRate, wrap: true);

        Chord[] chords =
        [
            new(36, [48, 52, 55], [60, 64, 67, 72]), // C
            new(33, [45, 48, 52], [57, 60, 64, 69]), // Am
            new(41, [45, 48, 53], [57, 60, 65, 69]), // F
            new(43, [47, 50, 55], [55, 59, 62, 67]), // G
        ];
        int[] arpOrder = [0, 2, 1, 2, 3, 2, 1, 2];
        var rnd = new Noise(0x90B);

        for (int c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            int chordStart = c * 8 * beat;
            foreach (int m in chord.Pad)
                Voices.Pad(track, chordStart, Wave.MidiToHz(m), 0.07f, (float)(7.6 * beatSeconds), 0.8f, 1.2f);

            for (int bar = 0; bar < 2; bar++)
            {
                int barStart = chordStart + bar * 4 * beat;
                double root = Wave.MidiToHz(chord.Bass);
                Voices.Bass(track, barStart, root, 0.32f, (float)(1.3 * beatSeconds));
                Voices.Bass(track, barStart + beat * 3 / 2, root, 0.2f, (float)(0.4 * beatSeconds));
                Voices.Bass(track, barStart + 2 * beat, Wave.MidiToHz(chord.Bass + 7), 0.28f, (float)(1.7 * beatSeconds));

                for (int e = 0; e < 8; e++)
                {
                    float gain = (e % 2 == 0 ? 0.11f : 0.08f) * rnd.Range(0.9f, 1.05f);
                    Voices.EPiano(track, barStart + e * beat / 2, Wave.MidiToHz(chord.Arp[arpOrder[e]]), gain, 0.3f);
                }
            }
        }

        (double Beat, int Midi)[] tune =
        [
            (0, 76), (1, 79), (2, 81), (2.5, 79), (3, 76),
            (4, 72), (5.5, 74), (6, 76),
            (8, 72), (9, 76), (10, 79), (10.5, 76), (11, 74),
            (12, 72), (13.5, 69), (14, 72),
            (16, 69), (17, 72), (18, 74), (18.5, 72), (19, 77),
            (20, 76), (21.5, 74), (22, 72),
            (24, 74), (25, 79), (26, 77), (26.5, 76), (27, 74),
            (28, 71), (29, 74), (30, 79),
        ];
        foreach (var (at, midi) in tune)
            Voices.Marimba(track, (int)(at * beat), Wave.MidiToHz(midi), 0.28f, 0.6f);

        ClipOps.LowPassLoop(buf, 6000, SampleRate);
        new Reverb(0.8f, 0.4f, 0.3f, SampleRate).ProcessLoop(buf, 4f, SampleRate);
        ClipOps.Normalize(buf, MusicPeak);
        return new AudioClip("music", buf, SampleRate);
    }

    private static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);
}
