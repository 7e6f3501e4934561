using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Services;

namespace Rivulet.Game.UI;

/// <summary>
/// The desktop's stand-in for the ads package: a full-window overlay that plays a short clip made
/// of shapes for <see cref="Length"/> seconds with a countdown and a close button. Watched to the
/// end it reports completed; closed early, not completed. The consent values live in the stored
/// settings. With RIVULET_ADS=none no video is ever ready, so nothing is shown and nothing called back.
/// </summary>
public sealed class VideoAdStandIn : Component, IAdsPackage
{
    public const string ConsentKey = "Ads_UserConsent";
    public const string CcpaKey = "Ads_CcpaConsent";
    public const float Length = 5f;

    public SceneNode? overlay;
    public UiLabel? countdown;
    public UiButton? btnCloseVideo;
    /// <summary>The clip's moving parts: they bob and turn as the clip plays.</summary>
    public UiRect[] clipParts = Array.Empty<UiRect>();
    /// <summary>No video is ever ready (RIVULET_ADS=none).</summary>
    public bool noFill;
    public bool Initialized { get; private set; }

    private Action<bool, string>? _pending;
    private float _left;
    private int _shownSecond = -1;

    public bool IsPlaying => _pending != null;

    protected override void OnCreate()
    {
        noFill = string.Equals(Environment.GetEnvironmentVariable("RIVULET_ADS"), "none", StringComparison.OrdinalIgnoreCase);
    }

    protected override void OnEnable()
    {
        btnCloseVideo?.RemoveAllListeners();
        btnCloseVideo?.AddListener(Close);
    }

    public bool HasUserConsent => World.Settings.HasKey(ConsentKey);
    public bool UserConsent => World.Settings.GetInt(ConsentKey, 0) == 1;
    public void SetUserConsent(bool consent) => World.Settings.SetInt(ConsentKey, consent ? 1 : 0);
    public void SetCcpaConsent(bool consent) => World.Settings.SetInt(CcpaKey, consent ? 1 : 0);
    public void Initialize() => Initialized = true;

    public void ShowRewardedVideo(Action<bool, string> onComplete)
    {
        if (noFill || !Initialized)
        {
            World.Log.Info("no rewarded video is ready");
            return;
        }
        // A request while one plays takes it over: its end reports to the newest caller.
        _pending = onComplete;
        _left = Length;
        _shownSecond = -1;
        overlay?.SetActive(true);
        ShowCountdown();
    }

    protected override void OnUpdate()
    {
        if (_pending == null) return;
        // The video has the screen: the back key closes it, as it does an ad, and goes no further.
        if (World.Input.BackPressed)
        {
            World.Input.BackPressed = false;
            Finish(false);
            return;
        }
        _left -= World.Time.DeltaTime;
        Animate(Length - _left);
        if (_left <= 0f) Finish(true);
        else ShowCountdown();
    }

    private void ShowCountdown()
    {
        int s = (int)MathF.Ceiling(_left - 1e-4f);
        if (s == _shownSecond || countdown == null) return;
        _shownSecond = s;
        countdown.Text = Rivulet.Game.UI.Localization.Get(Rivulet.Game.UI.TextKeys.Videoends) + " " + s.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Animate(float t)
    {
        for (int i = 0; i < clipParts.Length; i++)
        {
            var part = clipParts[i];
            float phase = t * 2.2f + i * 1.3f;
            part.Offset = new Vector2(part.Offset.X, MathF.Sin(phase) * 40f);
            float s = 1f + 0.15f * MathF.Sin(phase * 1.7f);
            part.Node.LocalScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>The close button: the video ends unwatched.</summary>
    public void Close()
    {
        if (_pending != null) Finish(false);
    }

    private void Finish(bool completed)
    {
        var call = _pending;
        _pending = null;
        overlay?.SetActive(false);
        call?.Invoke(completed, "desktop");
    }
}
