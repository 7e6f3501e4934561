/*
 * Checks how the sound and music switches and the lifetime of SoundManager decide what is heard.
 * The tests read PlayCount, IsPlaying and Mute on the manager's sources instead of listening to
 * output. The switches are set through the static PlayerData, and the manager is reached through
 * its static Instance, so a game must be started first.
 */
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Screens;

public class SoundManagerTests
{
    [Fact]
    public void Sound_switch_off_silences_short_sounds_but_not_the_music()
    {
        using var game = TestGame.Start();
        var sm = SoundManager.Instance!;
        PlayerData.IsSoundOn = false;
        // Runs through the whole enum, so a sound added later is requested here too.
        foreach (var s in Enum.GetValues<Sounds>()) sm.PlaySound(s);
        Assert.All(new[] { sm.touchSound, sm.winAudio, sm.loseAudio, sm.errorSound, sm.popupSound }, src => Assert.Equal(0, src!.PlayCount));
        game.Load(3);
        Assert.True(sm.backGroundMusic!.IsPlaying);
        Assert.False(sm.backGroundMusic.Mute);
        Assert.False(sm.waterSound!.Mute);

        PlayerData.IsSoundOn = true;
        sm.PlaySound(Sounds.popupSound);
        // A value outside the enum must be ignored: the popup count stays at 1 and the touch count
        // at 0.
        sm.PlaySound((Sounds)42);
        Assert.Equal(1, sm.popupSound!.PlayCount);
        Assert.Equal(0, sm.touchSound!.PlayCount);
    }

    [Fact]
    public void Music_switch_off_mutes_music_and_water_and_keeps_trees_quiet()
    {
        using var game = TestGame.Start();
        // The switch is set before the level loads, so the load itself has to respect it.
        PlayerData.IsMusicOn = false;
        game.Load(3);
        var sm = SoundManager.Instance!;
        Assert.True(sm.backGroundMusic!.Mute);
        Assert.True(sm.waterSound!.Mute);
        game.PlaceSolved();
        Assert.True(game.RunUntil(() => game.Trees.All(t => t.IsActivated), 8f));
        game.Step(2);
        Assert.Equal(0, sm.treeSound!.PlayCount);
    }

    [Fact]
    public void Water_is_silent_until_a_level_loads_even_with_music_on()
    {
        using var game = TestGame.Start();
        var sm = SoundManager.Instance!;
        game.Step(3);
        // The water source is already running but muted, so loading a level only has to unmute it.
        Assert.True(sm.waterSound!.IsPlaying);
        Assert.True(sm.waterSound.Mute);
        Assert.False(sm.backGroundMusic!.Mute);
        game.Load(3);
        Assert.False(sm.waterSound.Mute);
    }

    [Fact]
    public void A_later_sound_manager_removes_itself()
    {
        using var game = TestGame.Start();
        var first = SoundManager.Instance;
        var second = game.World.CreateNode("Another").AddComponent<SoundManager>();
        // The duplicate is looked at after a frame, by which time it must have destroyed itself
        // and left Instance alone.
        game.Step();
        Assert.Same(first, SoundManager.Instance);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Trees_sound_through_the_live_manager_only()
    {
        using var game = TestGame.Start();
        PlayerData.IsMusicOn = true;
        var sm = SoundManager.Instance!;
        game.Load(3);
        game.World.Destroy(sm);
        game.Step();
        game.PlaceSolved();
        Assert.True(game.RunUntil(() => game.Trees.All(t => t.IsActivated), 8f));
        game.Step(2);
        // Shows that the trees did react to the water, so the zero count below is not just the
        // result of nothing having happened.
        Assert.True(game.Trees.All(t => t.isGrowing));
        Assert.Equal(0, sm.treeSound!.PlayCount);
    }
}
