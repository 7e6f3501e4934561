using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;

namespace Rivulet.Game.UI;

/// <summary>
/// The popup layer over every screen: alert, confirmation, pause menu, rate-us panel, update notice
/// and loading overlay. At most one popup at a time; a request while one is up (or still closing)
/// is dropped. Every close shrinks the popup away over 0.2 s and switches the layer off 0.2 s later.
/// </summary>
public sealed class PopupManager : Singleton<PopupManager>
{
    public const float CloseTime = 0.2f;

    public UiCanvas? popupCanvas;
    public AlertPopup? alertPopup;
    public ConfirmPopup? confirmPopup;
    public bool isPopupActive;
    public SceneNode? rateUseWindow;
    public SceneNode? updatePopup;
    public SceneNode? btnUpdateLater;
    public SceneNode? btnUpdateNow;
    public SceneNode? pauseMenu;
    public Toggle? SoundButton;
    public Toggle? MusicButton;
    public SceneNode? loadingPopup;

    /// <summary>How many times the rate-us panel was asked for in this world (tests read it).</summary>
    public int RateUsShownCount { get; private set; }

    // ---- showing and closing ----

    // The popup that set isPopupActive: a close step scheduled for another one (the win card closes
    // them all, then the rate-us panel may open) must not clear the flag under it.
    private SceneNode? _showing;

    private void Ended(SceneNode? popup)
    {
        if (_showing != null && popup != _showing) return;
        isPopupActive = false;
        _showing = null;
    }

    private bool BeginShow(SceneNode? popup, string closeStep)
    {
        if (isPopupActive) return false;
        isPopupActive = true;
        _showing = popup;
        // A close asked for earlier must not shut the popup that opens now.
        CancelInvoke(closeStep);
        CancelInvoke(nameof(DisableCanvas));
        if (popupCanvas != null) popupCanvas.Enabled = true;
        if (popup?.GetComponent<PopupOpening>() is { } opening) opening.Enabled = true;
        return true;
    }

    private void BeginClose(SceneNode? popup, string closeStep)
    {
        if (popup != null)
        {
            if (popup.GetComponent<PopupOpening>() is { } opening) opening.Enabled = false;
            Tween.ScaleTo(popup, Vector3.Zero, CloseTime);
        }
        Invoke(closeStep, CloseTime);
        Invoke(nameof(DisableCanvas), CloseTime);
    }

    /// <summary>The message of the last alert asked for in this world, or null (tests and the summary read it).</summary>
    public string? LastAlertMessage { get; private set; }

    public void ShowAlert(string message, Action? onClick, string? key = null)
    {
        LastAlertMessage = message;
        World.Log.Info($"alert: {message}");
        if (!BeginShow(alertPopup?.Node, nameof(CloseAlert))) return;
        alertPopup?.Setup(message, onClick, key);
    }

    /// <summary>A one-button message whose button just closes it.</summary>
    public void ShowAlert(string message, string key) => ShowAlert(message, () =>
    {
        SoundManager.Instance?.PlaySound(Sounds.touchSound);
        OnCloseAlert();
    }, key);

    private string? _alertWhenFree;

    /// <summary>
    /// An alert that must reach the player: it opens in a later frame, after whatever the current
    /// frame opens or closes, and waits while another popup is up. It stays until closed.
    /// </summary>
    public void ShowAlertWhenFree(string message)
    {
        _alertWhenFree = message;
        if (!IsInvoking(nameof(ShowAlertNowFree))) Invoke(nameof(ShowAlertNowFree), 0f);
    }

    public void ShowAlertNowFree()
    {
        if (_alertWhenFree is not { } message) return;
        if (isPopupActive)
        {
            Invoke(nameof(ShowAlertNowFree), CloseTime);
            return;
        }
        _alertWhenFree = null;
        ShowAlert(message, "");
    }

    public void ShowConfirmation(string message, Action? OnYes, Action? OnNo, string? key = null)
    {
        if (!BeginShow(confirmPopup?.Node, nameof(CloseConfirmation))) return;
        confirmPopup?.Setup(message, OnYes, OnNo, key);
    }

    // Closing what is not showing would, 0.2 s later, take the place of whatever opened meanwhile.
    public void OnCloseAlert()
    {
        if (alertPopup is { } a && !a.Node.ActiveSelf) return;
        BeginClose(alertPopup?.Node, nameof(CloseAlert));
    }

    public void OnCloseConfirmation()
    {
        if (confirmPopup is { } c && !c.Node.ActiveSelf) return;
        BeginClose(confirmPopup?.Node, nameof(CloseConfirmation));
    }

    public void CloseAlert()
    {
        Ended(alertPopup?.Node);
        alertPopup?.Node.SetActive(false);
    }

    public void CloseConfirmation()
    {
        Ended(confirmPopup?.Node);
        confirmPopup?.Node.SetActive(false);
    }

    public void DisableCanvas()
    {
        if (popupCanvas != null) popupCanvas.Enabled = false;
        World.Log.Info("Disable");
    }

    // ---- pause menu ----

    public void ShowPauseMenu()
    {
        if (isPopupActive) return;
        isPopupActive = true;
        _showing = pauseMenu;
        SoundButton?.SetIsOnWithoutNotify(PlayerData.IsSoundOn);
        MusicButton?.SetIsOnWithoutNotify(PlayerData.IsMusicOn);
        GameManager.Instance.Pause(PauseReason.PauseMenu);
        CancelInvoke(nameof(DisableCanvas));
        if (popupCanvas != null) popupCanvas.Enabled = true;
        if (pauseMenu != null)
        {
            pauseMenu.SetActive(true);
            Tween.ScaleTo(pauseMenu, Vector3.One, CloseTime);
        }
        var sounds = SoundManager.Instance;
        sounds?.PauseWaterMusic();
        sounds?.PauseBackGroundMusic();
    }

    private void ShrinkPauseMenu()
    {
        if (pauseMenu != null) Tween.ScaleTo(pauseMenu, Vector3.Zero, CloseTime);
        Invoke(nameof(OnHidePauseMenu), CloseTime);
        Invoke(nameof(DisableCanvas), CloseTime);
    }

    public void OnPauseMenu_Continue()
    {
        SoundManager.Instance?.MatchMusicSwitch();
        ShrinkPauseMenu();
    }

    public void OnPauseMenu_Restart()
    {
        ShrinkPauseMenu();
        LevelLoader.Instance.OnReloadLevel();
    }

    public void OnPauseMenu_Exit() => World.Platform.Quit();

    public void OnSoundChange(bool isOn)
    {
        PlayerData.IsSoundOn = isOn;
        UIManager.Instance.SoundButton?.SetIsOnWithoutNotify(isOn);
    }

    public void OnMusicChange(bool isOn)
    {
        // The sources stay muted until the menu is left.
        PlayerData.IsMusicOn = isOn;
        UIManager.Instance.MusicButton?.SetIsOnWithoutNotify(isOn);
    }

    public void OnHidePauseMenu()
    {
        Ended(pauseMenu);
        pauseMenu?.SetActive(false);
        GameManager.Instance.Resume(PauseReason.PauseMenu);
    }

    public void OnClosePausePopup() => OnHidePauseMenu();

    // ---- rate-us panel ----

    public void ShowRateUsPanel()
    {
        RateUsShownCount++;
        if (!BeginShow(rateUseWindow, nameof(CloseRateUs))) return;
        rateUseWindow?.SetActive(true);
    }

    public void OnHideRateUsPanel() => BeginClose(rateUseWindow, nameof(CloseRateUs));

    public void CloseRateUs()
    {
        Ended(rateUseWindow);
        rateUseWindow?.SetActive(false);
    }

    public void OnRateUsButton_Click()
    {
        PlayerData.IsRated = true;
        OnHideRateUsPanel();
        // The app's store page, where the rating is given.
        GameManager.Instance.OnUpdateGame();
    }

    // ---- update notice ----

    private float? _updateNowX;

    private float? _updateLaterX;

    public void ShowUpdatePanel(bool required)
    {
        // Without a store page there is nothing to update from: no dead update button, and a
        // required update does not trap the player, who can still go on with this version.
        bool canUpdate = GameManager.Instance.HasStorePage;
        bool later = !required || !canUpdate;
        btnUpdateLater?.SetActive(later);
        btnUpdateNow?.SetActive(canUpdate);
        // Alone, a button sits in the middle of the card.
        if (btnUpdateNow?.GetComponent<UiRect>() is { } now)
        {
            _updateNowX ??= now.Offset.X;
            now.Offset = new Vector2(later ? _updateNowX.Value : 0, now.Offset.Y);
        }
        if (btnUpdateLater?.GetComponent<UiRect>() is { } wait)
        {
            _updateLaterX ??= wait.Offset.X;
            wait.Offset = new Vector2(canUpdate ? _updateLaterX.Value : 0, wait.Offset.Y);
        }
        if (!BeginShow(updatePopup, nameof(CloseUpdate))) return;
        updatePopup?.SetActive(true);
    }

    public void CloseUpdatePopup() => BeginClose(updatePopup, nameof(CloseUpdate));

    public void CloseUpdate()
    {
        Ended(updatePopup);
        updatePopup?.SetActive(false);
    }

    /// <summary>The update notice's update-now button: the app's store page.</summary>
    public void OnUpdateNowButton_Click()
    {
        SoundManager.Instance?.PlaySound(Sounds.touchSound);
        GameManager.Instance.OnUpdateGame();
    }

    /// <summary>
    /// Tells the player, once, that the save file could not be read, where it was kept, and that
    /// the game starts afresh. True when there was something to tell.
    /// </summary>
    public bool TellDamagedSave()
    {
        if (PlayerData.LastDamagedSave is not { } aside) return false;
        var message = Localization.Get(TextKeys.Damagedsave).Replace("{0}", Path.GetFileName(aside));
        ShowAlert(message, () =>
        {
            SoundManager.Instance?.PlaySound(Sounds.touchSound);
            OnCloseAlert();
        }, null);
        return true;
    }

    // ---- loading overlay ----

    public void ShowLoader(bool show) => loadingPopup?.SetActive(show);
}
