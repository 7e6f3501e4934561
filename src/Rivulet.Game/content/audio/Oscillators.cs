namespace Rivulet.Game.Content.Audio;

/// <summary>
/// Fixed-frequency sine by rotating a unit phasor: one complex multiply per sample instead of a
/// Math.Sin call, which matters with dozens of partials ringing at once. Double precision keeps
/// the amplitude drift far below audibility over a full music loop.
/// </summary>
internal struct SineOsc
{
    private double _re, _im;
    private readonly double _c, _s;

    public SineOsc(double frequency, int sampleRate, double phase = 0)
    {
        double w = 2 * Math.PI * frequency / sampleRate;
        _c = Math.Cos(w);
        _s = Math.Sin(w);
        _re = Math.Cos(phase);
        _im = Math.Sin(phase);
    }

    public float Next()
    {
        double v = _im;
        double re = _re * _c - _im * _s;
        _im = _re * _s + _im * _c;
        _re = re;
        return (float)v;
    }
}

/// <summary>Waveforms of a phase in cycles, for oscillators whose pitch moves (sweeps, vibrato).</summary>
internal static class Wave
{
    public static float Sine(double phase) => (float)Math.Sin(2 * Math.PI * phase);

    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
    }

    /// <summary>Equal-tempered pitch, A4 = MIDI 69 = 440 Hz.</summary>
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
