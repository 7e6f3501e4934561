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

    /// <summary>The update notice; <c>required</c> hides its later button. Counts kept for tests.</summary>
    public SceneNode? updatePopup;
    public int UpdateShownCount { get; private set; }
    public bool? LastUpdateRequired { get; private set; }

    public void ShowUpdatePanel(bool required)
    {
        UpdateShownCount++;
        LastUpdateRequired = required;
        updatePopup?.SetActive(true);
    }

    public void OnHideRateUsPanel() => rateUseWindow?.SetActive(false);
    public void OnCloseAlert() => alertWindow?.SetActive(false);
    public void OnCloseConfirmation() => confirmationWindow?.SetActive(false);
    public void OnClosePausePopup() => pausePopup?.SetActive(false);
}
