namespace Rivulet.Game.Content.Audio;

/// <summary>One-pole high-pass, built as input minus its low-passed self.</summary>
internal struct OnePoleHighPass
{
    private OnePoleLowPass _lp;

    public OnePoleHighPass(float cutoffHz, int sampleRate) => _lp = new OnePoleLowPass(cutoffHz, sampleRate);

    public float Process(float x) => x - _lp.Process(x);
}
