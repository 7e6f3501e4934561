namespace Rivulet.Desktop.Host;

/// <summary>What the device should do with one source's voice this frame.</summary>
[Flags]
internal enum VoiceAction
{
    None = 0,
    /// <summary>Start the clip from the beginning.</summary>
    Start = 1,
    Stop = 2,
    Pause = 4,
    Resume = 8,
}

/// <summary>
/// The game-side state of a source against what its voice is doing, decided without touching a
/// device so the rules can be checked on their own.
/// </summary>
internal static class AudioMirror
{
    /// <param name="lastPlayCount">The source's play count when the device last looked.</param>
    /// <param name="voicePlaying">The device voice is sounding now.</param>
    /// <param name="voicePaused">The device voice was paused because its source went inactive.</param>
    public static VoiceAction Decide(int lastPlayCount, int playCount, bool isPlaying, bool loop, bool active,
        bool voicePlaying, bool voicePaused)
    {
        if (!active)
            return voicePlaying ? VoiceAction.Pause : VoiceAction.None;
        if (playCount != lastPlayCount && isPlaying) return VoiceAction.Start;
        if (!isPlaying) return voicePlaying || voicePaused ? VoiceAction.Stop : VoiceAction.None;
        if (voicePaused) return VoiceAction.Resume;
        // A looping clip that ran out on the device starts over; the game's clock already wrapped.
        if (loop && !voicePlaying) return VoiceAction.Start;
        return VoiceAction.None;
    }
}
