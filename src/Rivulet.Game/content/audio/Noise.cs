namespace Rivulet.Game.Content.Audio;

/// <summary>
/// Seeded xorshift64* generator. System.Random's algorithm may change between runtimes, and the
/// clips must come out bit-identical on every machine.
/// </summary>
internal struct Noise
{
    private ulong _state;

    public Noise(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>Uniform in [0, 1).</summary>
    public float NextUnit()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        ulong r = _state * 2685821657736338717UL;
        return (r >> 40) * (1f / (1 << 24));
    }

    /// <summary>Uniform white noise in [-1, 1).</summary>
    public float Next() => NextUnit() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * NextUnit();
}
