using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.UI;

/// <summary>
/// One popup at a time. The dialogs themselves come with the screens; for now the panels that the
/// level flow opens are shown and hidden as scene objects.
/// </summary>
public sealed class PopupManager : Singleton<PopupManager>
{
    public SceneNode? rateUseWindow;
    public SceneNode? alertWindow;
    public SceneNode? confirmationWindow;
    public SceneNode? pausePopup;

    /// <summary>How many times the rate-us panel was offered in this world (tests read it).</summary>
    public int RateUsShownCount { get; private set; }

    public void ShowRateUsPanel()
    {
        RateUsShownCount++;
        rateUseWindow?.SetActive(true);
    }

    public SceneNode? updatePopup;
    public SceneNode? btnUpdateLater;
    public SceneNode? btnUpdateNow;

    /// <summary>The update notice; a required update offers only the update-now button.</summary>
    public void ShowUpdatePanel(bool required)
    {
        btnUpdateLater?.SetActive(!required);
        btnUpdateNow?.SetActive(true);
        updatePopup?.SetActive(true);
    }

    public void OnHideRateUsPanel() => rateUseWindow?.SetActive(false);
    public void OnCloseAlert() => alertWindow?.SetActive(false);
    public void OnCloseConfirmation() => confirmationWindow?.SetActive(false);
    public void OnClosePausePopup() => pausePopup?.SetActive(false);

    /// <summary>The message of the last alert shown in this world, or null (tests and the summary read it).</summary>
    public string? LastAlertMessage { get; private set; }

    /// <summary>A one-button message. Until the dialogs arrive it shows the alert panel and logs the text.</summary>
    public void ShowAlert(string message, string key)
    {
        LastAlertMessage = message;
        World.Log.Info($"alert: {message}");
        alertWindow?.SetActive(true);
    }
}
