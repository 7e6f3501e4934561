using Rivulet.Engine;
using Rivulet.Game.Progress;
using Rivulet.Game.Water;

namespace Rivulet.Game.UI;

/// <summary>
/// The game's eight audio sources. Short sounds follow the sound switch; the music, the water
/// ambience and the tree sound follow the music switch. Long sources start once and are then only
/// muted and unmuted.
/// </summary>
public sealed class SoundManager : Component
{
    private sealed class Holder { public SoundManager? Instance; }

    /// <summary>The first sound manager of the world; later ones remove themselves.</summary>
    public static SoundManager? Instance
    {
        get
        {
            var h = World.Current.State<Holder>();
            return h.Instance != null && !h.Instance.IsDestroyed ? h.Instance : null;
        }
        private set => World.Current.State<Holder>().Instance = value;
    }

    public AudioSource? backGroundMusic;
    public AudioSource? waterSound;
    public AudioSource? treeSound;
    public AudioSource? touchSound;
    public AudioSource? errorSound;
    public AudioSource? winAudio;
    public AudioSource? loseAudio;
    public AudioSource? popupSound;
    /// <summary>The short cheer as a board is solved, ahead of the win popup's jingle.</summary>
    public AudioSource? cheerSound;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            World.Destroy(this);
            return;
        }
        Instance = this;
        TreeController.GrowStarted += PlayTreeSound;
    }

    protected override void OnDestroy() => TreeController.GrowStarted -= PlayTreeSound;

    public void PlayCheer()
    {
        if (PlayerData.IsSoundOn) cheerSound?.Play();
    }

    public void PlaySound(Sounds sound)
    {
        if (!PlayerData.IsSoundOn) return;
        var source = sound switch
        {
            Sounds.touchSound => touchSound,
            Sounds.winAudio => winAudio,
            Sounds.loseAudio => loseAudio,
            Sounds.errorSound => errorSound,
            Sounds.popupSound => popupSound,
            _ => null,
        };
        source?.Play();
    }

    public void PlayBackGroundMusic()
    {
        if (backGroundMusic == null) return;
        backGroundMusic.Mute = !PlayerData.IsMusicOn;
        backGroundMusic.Play();
    }

    public void PlayWaterMusic()
    {
        if (waterSound == null) return;
        waterSound.Mute = true;
        waterSound.Play();
    }

    public void PlayTreeSound()
    {
        if (PlayerData.IsMusicOn) treeSound?.Play();
    }

    public void PauseBackGroundMusic() { if (backGroundMusic != null) backGroundMusic.Mute = true; }
    public void ResumeBackGroundMusic() { if (backGroundMusic != null) backGroundMusic.Mute = false; }
    public void PauseWaterMusic() { if (waterSound != null) waterSound.Mute = true; }
    public void ResumeWaterMusic() { if (waterSound != null) waterSound.Mute = false; }

    /// <summary>Mutes both long sources exactly when the music switch is off, as loads and resumes do.</summary>
    public void MatchMusicSwitch()
    {
        bool muted = !PlayerData.IsMusicOn;
        if (waterSound != null) waterSound.Mute = muted;
        if (backGroundMusic != null) backGroundMusic.Mute = muted;
    }
}
