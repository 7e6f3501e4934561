namespace Rivulet.Game.Content.Audio;

/// <summary>One-pole low-pass: cheap 6 dB/octave softening of anything too bright.</summary>
internal struct OnePoleLowPass
{
    private float _a, _y;

    public OnePoleLowPass(float cutoffHz, int sampleRate) : this() => SetCutoff(cutoffHz, sampleRate);

    public void SetCutoff(float cutoffHz, int sampleRate) =>
        _a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / sampleRate);

    public float Process(float x) => _y += _a * (x - _y);
}
