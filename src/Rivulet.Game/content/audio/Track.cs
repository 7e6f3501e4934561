namespace Rivulet.Game.Content.Audio;

/// <summary>
/// Where notes are written. With <see cref="Wrap"/> a note ringing past the end carries on from
/// the start, which is what makes a music loop seamless without any crossfade.
/// </summary>
internal readonly struct Track(float[] buffer, int sampleRate, bool wrap = false)
{
    public float[] Buffer { get; } = buffer;
    public int SampleRate { get; } = sampleRate;
    public bool Wrap { get; } = wrap;

    public int ToSample(double seconds) => (int)Math.Round(seconds * SampleRate);
}
