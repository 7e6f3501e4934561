namespace Rivulet.Game.Content.Audio;

/// <summary>
/// Attack/decay/sustain/release in seconds. The gate is how long the note is held; release starts
/// from wherever the envelope was at that moment, so short gates never jump.
/// </summary>
internal readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    public float Level(float t, float gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        float r = t - gate;
        if (r >= Release) return 0;
        float k = 1 - r / Release;
        return Held(gate) * k * k; // squared tail sounds less abrupt than linear
    }

    public float Length(float gate) => gate + Release;

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        if (t < Decay) return 1 - (1 - Sustain) * (t / Decay);
        return Sustain;
    }
}
