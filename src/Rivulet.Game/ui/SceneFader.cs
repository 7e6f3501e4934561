using System.Collections;
using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.UI;

/// <summary>Fades its scene to black after <see cref="delayTime"/>, then loads <see cref="sceneName"/>.</summary>
public sealed class SceneFader : Singleton<SceneFader>
{
    public string sceneName = "";
    public float loadTime = 0.5f;
    public float delayTime = 1f;
    public UiImage? fader;
    /// <summary>What the view fades into: the light of the screen that follows, not a black flash.</summary>
    public Rgba fadeTo = Rgba.Black;

    /// <summary>Frames the fading routine has stepped (tests read it).</summary>
    public int FadeFrames { get; private set; }

    private float _elapsed;

    /// <summary>How far the opening is towards the next screen, 0..1: 1 as the next scene is built.</summary>
    public float Progress => Math.Clamp(_elapsed / Math.Max(delayTime + loadTime, 1e-4f), 0f, 1f);

    protected override void OnStart() => Invoke(nameof(FadeScene), delayTime);

    protected override void OnUpdate() => _elapsed += World.Time.DeltaTime;

    public void FadeScene() => StartRoutine(StartFading());

    /// <summary>Skips the wait and the fade: the next scene at once (a click or a key on the opening view).</summary>
    public void Skip()
    {
        CancelInvoke(nameof(FadeScene));
        StopAllRoutines();
        GameScenes.Load(World, sceneName);
    }

    public IEnumerator StartFading()
    {
        float i = 0f;
        float rate = 1f / Math.Max(loadTime, 1e-4f);
        while (true)
        {
            if (i >= 1f)
            {
                _elapsed = delayTime + loadTime;
                GameScenes.Load(World, sceneName);
                yield break;
            }
            i += rate * World.Time.DeltaTime;
            FadeFrames++;
            if (fader != null) fader.Color = new Rgba(fadeTo.R, fadeTo.G, fadeTo.B, Math.Min(i, 1f));
            yield return null;
        }
    }
}
