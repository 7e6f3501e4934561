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

    /// <summary>Frames the fading routine has stepped (tests read it).</summary>
    public int FadeFrames { get; private set; }

    protected override void OnStart() => Invoke(nameof(FadeScene), delayTime);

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
                GameScenes.Load(World, sceneName);
                yield break;
            }
            i += rate * World.Time.DeltaTime;
            FadeFrames++;
            if (fader != null) fader.Color = new Rgba(0, 0, 0, Math.Min(i, 1f));
            yield return null;
        }
    }
}
