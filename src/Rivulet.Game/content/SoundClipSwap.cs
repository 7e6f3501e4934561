using Rivulet.Engine;
using Rivulet.Game.UI;

namespace Rivulet.Game.Content;

/// <summary>
/// Gives the sound manager's sources their real clips once the background synthesis is done,
/// then removes itself. Until then they hold silent stand-ins of the same kind.
/// </summary>
public sealed class SoundClipSwap : Component
{
    public SoundManager? Manager;

    protected override void OnUpdate()
    {
        if (!SoundClips.Real.IsValueCreated) return;
        var clips = SoundClips.Real.Value;
        if (Manager != null && !Manager.IsDestroyed)
        {
            Swap(Manager.backGroundMusic, clips.Music);
            Swap(Manager.waterSound, clips.Water);
            Swap(Manager.treeSound, clips.Tree);
            Swap(Manager.touchSound, clips.Click);
            Swap(Manager.errorSound, clips.Error);
            Swap(Manager.winAudio, clips.Win);
            Swap(Manager.loseAudio, clips.Lose);
            Swap(Manager.popupSound, clips.Pop);
            Swap(Manager.cheerSound, clips.Cheer);
        }
        World.Destroy(this);
    }

    private static void Swap(AudioSource? source, AudioClip clip)
    {
        if (source != null && !source.IsDestroyed) source.Clip = clip;
    }
}
