namespace Rivulet.Game.Content.Audio;

/// <summary>
/// Trapezoidal state-variable filter. Stays stable while its cutoff is swept, which the one-pole
/// cannot give us for resonant band-pass sounds like running water.
/// </summary>
internal struct StateVariableFilter
{
    private float _a1, _a2, _a3, _k, _ic1, _ic2;

    public StateVariableFilter(float cutoffHz, float q, int sampleRate) : this() => Set(cutoffHz, q, sampleRate);

    public void Set(float cutoffHz, float q, int sampleRate)
    {
        float g = MathF.Tan(MathF.PI * Math.Min(cutoffHz, 0.45f * sampleRate) / sampleRate);
        _k = 1f / q;
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public float LowPass { get; private set; }
    public float BandPass { get; private set; }
    public float HighPass { get; private set; }

    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        LowPass = v2;
        BandPass = v1;
        HighPass = x - _k * v1 - v2;
    }
}
