using Rivulet.Engine;

namespace Rivulet.Game.Services;

/// <summary>
/// The game's one door to rewarded videos. It records a "no" consent for a player who never
/// answered, starts the package, and reports each video through the latest pair of callbacks.
/// </summary>
public sealed class AdManager : Component
{
    private sealed class Holder { public AdManager? Instance; }

    public static AdManager? Instance
    {
        get
        {
            var h = World.Current.State<Holder>();
            return h.Instance is { IsDestroyed: false } m ? m : null;
        }
        private set => World.Current.State<Holder>().Instance = value;
    }

    /// <summary>The ads package; the scene sets it before the component is created.</summary>
    public IAdsPackage? package;
    public Action? OnComplete;
    public Action? OnUnComplete;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            World.Destroy(this);
            return;
        }
        Instance = this;
        if (package == null) return;
        if (!package.HasUserConsent) package.SetUserConsent(false);
        package.Initialize();
    }

    public void ShowRewardedVideo(Action? OnSuccess, Action? OnFailed)
    {
        OnComplete = OnSuccess;
        OnUnComplete = OnFailed;
        ShowRewardedVideo();
    }

    public void ShowRewardedVideo() => package?.ShowRewardedVideo(CompleteMethod);

    public void CompleteMethod(bool completed, string advertiser)
    {
        var call = completed ? OnComplete : OnUnComplete;
        call?.Invoke();
    }
}
