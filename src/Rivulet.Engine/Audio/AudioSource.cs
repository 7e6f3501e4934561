namespace Rivulet.Engine;

/// <summary>
/// A sound source in the scene. It keeps its own state (playing, muted, loop) whether or not an
/// audio device exists, so the game behaves the same silent; the desktop host mirrors it on a device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool Mute;
    public float Volume = 1f;

    private float _position;

    public bool IsPlaying { get; private set; }
    /// <summary>Counts calls of <see cref="Play"/>, so a device (and tests) can tell a restart from a continuing play.</summary>
    public int PlayCount { get; private set; }
    public float PlaybackPosition => _position;

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        _position = 0;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        _position = 0;
    }

    internal void Advance(float deltaTime)
    {
        if (!IsPlaying || Clip == null) return;
        _position += deltaTime;
        if (_position < Clip.Length) return;
        if (Loop && Clip.Length > 0) _position %= Clip.Length;
        else Stop();
    }
}
