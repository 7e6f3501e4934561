using System.Collections;
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Progress;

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

/// <summary>Sizes a progress bar's fill to a percentage of the width it was laid out with, following <see cref="progress"/> (0..1) each frame.</summary>
public sealed class LoadingBar : Component
{
    public UiRect? fillBar;
    public UiRect? lightImage;
    /// <summary>What the bar shows; null leaves it where it was last set.</summary>
    public Func<float>? progress;

    private Vector2? _full;

    protected override void OnStart() => SetProgress(progress != null ? progress() * 100f : 0f);

    protected override void OnUpdate()
    {
        if (progress != null) SetProgress(progress() * 100f);
    }

    public void SetProgress(float percentage)
    {
        if (fillBar == null) return;
        percentage = Math.Clamp(percentage, 0f, 100f);
        _full ??= fillBar.Size;
        float w = _full.Value.X, h = _full.Value.Y;
        // The rectangle's left edge relative to its pivot.
        float x = -fillBar.Pivot.X * w;
        var left = x - x * percentage / 100f;
        var offset = new Vector2(left, 0);
        var size = new Vector2(w * percentage / 100f, h);
        fillBar.Offset = offset;
        fillBar.Size = size;
        if (lightImage != null)
        {
            lightImage.Offset = offset;
            lightImage.Size = size;
        }
    }
}

/// <summary>Shows the next quote each time its label is shown; the place is kept across runs in QuoteIndex.</summary>
public sealed class QuoteManager : Component
{
    public UiLabel? txtQuote;
    /// <summary>Localisation keys of the quotes, in order.</summary>
    public List<string> quoteList = new();

    protected override void OnEnable() => NextQuote();

    protected override void OnStart() => Show();

    public void NextQuote()
    {
        try
        {
            int index = PlayerData.QuoteIndex;
            PlayerData.QuoteIndex = index < quoteList.Count - 1 ? index + 1 : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            World.Log.Info("Error");
            try { PlayerData.QuoteIndex = 0; } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
        Show();
    }

    private void Show()
    {
        // No quotes: the label stays as it is.
        if (txtQuote == null || quoteList.Count == 0) return;
        int index = Math.Clamp(PlayerData.QuoteIndex, 0, quoteList.Count - 1);
        txtQuote.Text = Localization.Get(quoteList[index]);
    }
}

/// <summary>A look of an image: a sprite by name and a colour.</summary>
public readonly record struct SpriteLook(string? Sprite, Rgba Color)
{
    public void ApplyTo(UiImage? image)
    {
        if (image == null) return;
        image.Sprite = Sprite;
        image.Color = Color;
    }

    public bool IsShownBy(UiImage? image) => image != null && image.Sprite == Sprite && image.Color == Color;
}

/// <summary>Switches an image between two looks (a sound or music switch).</summary>
public sealed class SwapeSprite : Component
{
    public SpriteLook enabledSprite;
    public SpriteLook disabledSprite;
    public UiImage? backgroundImage;

    public void OnSwape()
    {
        if (enabledSprite.IsShownBy(backgroundImage)) disabledSprite.ApplyTo(backgroundImage);
        else enabledSprite.ApplyTo(backgroundImage);
    }
}

/// <summary>
/// The scenes of the game by name. Loading one hands the screen over to it: the opening view
/// ("Opening") goes and the main scene ("Main") shows its home screen.
/// </summary>
public static class GameScenes
{
    public const string Opening = "Opening", Main = "Main";

    private sealed class State
    {
        public readonly Dictionary<string, Action> Loaders = new(StringComparer.Ordinal);
        public string Current = "";
    }

    public static void Register(World world, string name, Action load) => world.State<State>().Loaders[name] = load;

    public static string Current(World world) => world.State<State>().Current;

    public static void Load(World world, string name)
    {
        var s = world.State<State>();
        if (!s.Loaders.TryGetValue(name, out var load))
        {
            world.Log.Error($"no scene named '{name}'");
            return;
        }
        s.Current = name;
        load();
    }
}
