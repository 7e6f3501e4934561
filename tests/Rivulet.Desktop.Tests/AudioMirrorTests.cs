using System.Numerics;
using Rivulet.Desktop.Host;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public class AudioMirrorTests
{
    [Theory]
    // last, count, playing, loop, active, voicePlaying, voicePaused, expected
    [InlineData(0, 1, true, false, true, false, false, VoiceAction.Start)]   // Play() called
    [InlineData(1, 2, true, false, true, true, false, VoiceAction.Start)]    // replay restarts a sounding voice
    [InlineData(1, 1, true, false, true, true, false, VoiceAction.None)]     // keeps playing
    [InlineData(1, 1, false, false, true, true, false, VoiceAction.Stop)]    // Stop() or clip ended in game
    [InlineData(1, 1, true, true, true, false, false, VoiceAction.Start)]    // loop ran out on the device
    [InlineData(1, 1, true, false, true, false, false, VoiceAction.None)]    // one-shot ended a hair early: leave it
    [InlineData(1, 1, true, false, false, true, false, VoiceAction.Pause)]   // source went inactive
    [InlineData(1, 1, true, false, true, false, true, VoiceAction.Resume)]   // and came back
    [InlineData(1, 1, false, false, true, false, true, VoiceAction.Stop)]    // stopped while paused
    [InlineData(1, 2, false, false, true, false, false, VoiceAction.None)]   // played and stopped within one frame
    internal void Decides_the_voice_action(int last, int count, bool playing, bool loop, bool active, bool voicePlaying, bool voicePaused, VoiceAction expected) =>
        Assert.Equal(expected, AudioMirror.Decide(last, count, playing, loop, active, voicePlaying, voicePaused));
}
