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
