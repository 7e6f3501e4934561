using Rivulet.Engine;

namespace Rivulet.Game.Services;

/// <summary>What the game uses of an ads package: consent flags, start-up, and rewarded videos.</summary>
public interface IAdsPackage
{
    bool HasUserConsent { get; }
    void SetUserConsent(bool consent);
    void SetCcpaConsent(bool consent);
    void Initialize();
    /// <summary>Shows a rewarded video; calls back once (completed, advertiser), or never when none is ready.</summary>
    void ShowRewardedVideo(Action<bool, string> onComplete);
}
