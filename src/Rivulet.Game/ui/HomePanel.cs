using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;

namespace Rivulet.Game.UI;

/// <summary>Turns its object steadily and bobs it up and down about where it stood when it started.</summary>
public sealed class SpinBob : Component
{
    public Vector3 angularVelocity = new(0, 40f, 0);
    public float height = 0.25f;
    public float speed = 1.6f;
    private float _t;

    /// <summary>Where it bobs about; the home screen sets it when it shows the object.</summary>
    public Vector3 StartPosition;

    protected override void OnUpdate()
    {
        // Reduced motion: the display object stands still.
        if (Progress.PlayOptions.ReducedMotion) { Node.Position = StartPosition; return; }
        float dt = World.Time.DeltaTime;
        _t += dt;
        Node.LocalRotation = Node.LocalRotation * Quaternion.CreateFromYawPitchRoll(
            angularVelocity.Y * dt * MathF.PI / 180f, angularVelocity.X * dt * MathF.PI / 180f, angularVelocity.Z * dt * MathF.PI / 180f);
        Node.Position = StartPosition + Vector3.UnitY * height * MathF.Sin(_t * speed);
    }
}

/// <summary>The first screen: play, settings, store, rate, exit, and the consent question on the first start.</summary>
public sealed class HomePanel : Component
{
    public const string ConsentKey = "Consent";
    /// <summary>The stored setting that shows the level editor's button (1 on; off by default).</summary>
    public const string EditorSetting = "Editor";
    public static readonly Vector3 HiddenPosition = new(500, 500, 500);

    public SceneNode? Base3D;
    public Vector3 Base3DPosition;
    public SceneNode? userConsentPopup;
    public UiButton? btnAccept, btnDecline;
    public Rgba[] backgroundColor = Array.Empty<Rgba>();
    public UiImage? BGImage;
    public UiButton? btnPlay, btnSettings, btnStore, btnExit, btnRate;
    /// <summary>Opens the level editor; shown only with the setting "Editor" on.</summary>
    public UiButton? btnEditor;
    public Action? openEditor;
    public SceneNode? settingPopups;
    public SceneNode? storePopup;
    public UiButton? btnCloseSetting, btnReset;
    public UiSlider? musicSlider, soundSlider;
    public UiButton? btnCloseStore;
    /// <summary>The store's line with the hints the player holds; filled when the store opens and when a video pays.</summary>
    public UiLabel? storeHintCount;
    public UiButton? btnFreeHint;
    public LevelSelectPanel? levelSelect;
    /// <summary>The backdrops behind the two popups, on while they are open.</summary>
    public UiImage? settingBackdrop, storeBackdrop;
    /// <summary>The store page: host and the app's package identifier are settings.</summary>
    public string storeHost = "https://play.google.com";
    public string packageId = "com.rivulet.game";
    /// <summary>The rewarded video, through the ads manager. Without one no video is ready, and nothing pays.</summary>
    public Action<Action, Action> showRewardedVideo = static (watched, failed) =>
        Services.AdManager.Instance?.ShowRewardedVideo(watched, failed);

    private bool _started;
    private GameRandom? _colours;

    // A stream of its own, seeded from the world's: the menu's looks never shift a level's scatter.
    private GameRandom Colours => _colours ??= new GameRandom(unchecked(World.Random.Seed * 31 + 7));

    private GameManager GM => GameManager.Instance;

    protected override void OnEnable()
    {
        var ui = UIManager.Instance;
        ui.bigParticle?.SetActive(true);
        ui.smallParticle?.SetActive(false);
        if (!_started && Base3D != null) Base3DPosition = Base3D.Position;
        _started = true;
        bool asked = World.Settings.GetInt(ConsentKey, 0) != 0;
        if (!asked) userConsentPopup?.SetActive(true);
        ShowBase3D(asked);
        btnPlay?.AddListener(OnBtnPlay_Click);
        btnStore?.AddListener(OnOpenStore);
        btnCloseStore?.AddListener(OnCloseStore);
        btnSettings?.AddListener(OnBtnSettings_Click);
        btnCloseSetting?.AddListener(OnBtnCloseSetting_Click);
        btnReset?.AddListener(OnResetProgress_Click);
        btnRate?.AddListener(OnRateUsButton_Click);
        btnExit?.AddListener(OnExitButton_Click);
        btnAccept?.AddListener(OnAcceptUserConsent);
        btnDecline?.AddListener(OnDeclineUserConsent);
        btnFreeHint?.AddListener(OnFreeHint_Click);
        btnEditor?.Node.SetActive(openEditor != null && World.Settings.GetInt(EditorSetting, 0) != 0);
        ShowRateButton(GM.HasStorePage);
        btnEditor?.AddListener(OnEditor_Click);
        if (musicSlider != null) musicSlider.ValueChanged += OnMusicSlider;
        if (soundSlider != null) soundSlider.ValueChanged += OnSoundSlider;
        SetSoundAndMusic();
        if (CameraRotator.HasInstance) CameraRotator.Instance.ResetCamera();
        if (BGImage != null && backgroundColor.Length > 0)
            BGImage.Color = backgroundColor[Colours.Range(0, backgroundColor.Length)];
        Invoke(nameof(UpdateGameData), 1f);
    }

    protected override void OnDisable()
    {
        // The version check waits a second on home; once home is left its notice would open over the board.
        CancelInvoke(nameof(UpdateGameData));
        foreach (var b in new[] { btnPlay, btnStore, btnCloseStore, btnSettings, btnCloseSetting, btnReset, btnRate, btnExit, btnAccept, btnDecline, btnFreeHint, btnEditor })
            b?.RemoveAllListeners();
        if (musicSlider != null) musicSlider.ValueChanged -= OnMusicSlider;
        if (soundSlider != null) soundSlider.ValueChanged -= OnSoundSlider;
        ShowBase3D(false);
    }

    // The display object's place is recorded on the first activation, before anything hides it.
    protected override void OnStart() => levelSelect?.GenerateLevels();

    // The sliders are switches: a drag lets go at the nearer end.
    private void OnMusicSlider(float v)
    {
        if (v is not (0f or 1f) && musicSlider != null) { musicSlider.Value = MathF.Round(v); return; }
        OnMusicSlider_Chnage();
    }

    private void OnSoundSlider(float v)
    {
        if (v is not (0f or 1f) && soundSlider != null) { soundSlider.Value = MathF.Round(v); return; }
        OnSoundSlider_Change();
    }

    public void SetActive(bool active) => Node.SetActive(active);

    /// <summary>Rate shows only with a store page to rate on; the row's other buttons close up around it.</summary>
    private void ShowRateButton(bool show)
    {
        btnRate?.Node.SetActive(show);
        var row = new[] { btnSettings, btnStore, btnRate, btnExit }.Where(b => b != null && b.Node.ActiveSelf).ToList();
        for (int i = 0; i < row.Count; i++)
            if (row[i]!.GetComponent<UiRect>() is { } r) r.Offset = new Vector2((i - (row.Count - 1) / 2f) * RowSpacing, r.Offset.Y);
    }

    private const float RowSpacing = 250f;

    private void SetSoundAndMusic()
    {
        if (musicSlider != null) musicSlider.Value = PlayerData.IsMusicOn ? 1f : 0f;
        if (soundSlider != null) soundSlider.Value = PlayerData.IsSoundOn ? 1f : 0f;
    }

    public void ShowBase3D(bool show)
    {
        if (Base3D == null) return;
        var spin = Base3D.GetComponent<SpinBob>();
        if (show)
        {
            if (spin != null)
            {
                spin.Enabled = true;
                spin.StartPosition = Base3DPosition;
            }
            Base3D.Position = Base3DPosition;
        }
        else
        {
            if (spin != null) spin.Enabled = false;
            Base3D.Position = HiddenPosition;
        }
        // Parked far away it would still widen the shadow map's view of the scene; drawn it is not.
        Base3D.SetActive(show);
    }

    public void UpdateGameData()
    {
        GM.UpdateGameData();
        GM.GetGameInfo();
    }

    private static void Play(Sounds s) => SoundManager.Instance?.PlaySound(s);

    private void Open(SceneNode? popup, UiImage? backdrop)
    {
        if (popup == null) return;
        if (backdrop != null) backdrop.Node.SetActive(true);
        popup.SetActive(true);
        popup.LocalScale = Vector3.Zero;
        Tween.ScaleTo(popup, Vector3.One, GM.popupOpenTime);
        ShowBase3D(false);
    }

    private void Close(SceneNode? popup, UiImage? backdrop, float seconds)
    {
        if (popup == null) return;
        if (backdrop != null) backdrop.Node.SetActive(false);
        Tween.ScaleTo(popup, Vector3.Zero, seconds);
        ShowBase3D(true);
    }

    public void OnOpenStore() { Play(Sounds.popupSound); ShowHintCount(); Open(storePopup, storeBackdrop); }

    private void ShowHintCount()
    {
        if (storeHintCount != null) storeHintCount.Text = UIManager.HintCount(PlayerData.Hint);
    }
    public void OnCloseStore() { Play(Sounds.touchSound); Close(storePopup, storeBackdrop, GM.popupOpenTime); }
    public void OnBtnSettings_Click() { Play(Sounds.popupSound); Open(settingPopups, settingBackdrop); }
    public void OnBtnCloseSetting_Click() { Play(Sounds.touchSound); Close(settingPopups, settingBackdrop, GM.popupCloseTime); }

    public void OnBtnPlay_Click()
    {
        Play(Sounds.touchSound);
        levelSelect?.SetActive(true);
        SetActive(false);
    }

    public void OnSoundSlider_Change() => PlayerData.IsSoundOn = soundSlider != null && soundSlider.Value >= 1f;

    public void OnMusicSlider_Chnage()
    {
        PlayerData.IsMusicOn = musicSlider != null && musicSlider.Value >= 1f;
        var music = SoundManager.Instance?.backGroundMusic;
        if (music != null) music.Mute = !PlayerData.IsMusicOn;
    }

    public void OnResetProgress_Click()
    {
        Play(Sounds.touchSound);
        settingPopups?.SetActive(false);
        PopupManager.Instance.ShowConfirmation("Are you sure? \n you won't able to undo this!", OnResetProgress_Yes, OnResetProgress_No, "txt.resetdialog");
    }

    public void OnResetProgress_Yes()
    {
        PopupManager.Instance.OnCloseConfirmation();
        settingPopups?.SetActive(true);
        PlayerData.DeleteData();
    }

    public void OnResetProgress_No()
    {
        PopupManager.Instance.OnCloseConfirmation();
        settingPopups?.SetActive(true);
    }

    public void OnExitButton_Click()
    {
        PopupManager.Instance.ShowConfirmation("Are you sure you want to exit?", OnExitButton_Yes, OnExitButton_No, "txt.exitdialog");
        ShowBase3D(false);
    }

    public void OnExitButton_Yes() => World.Platform.Quit();

    public void OnExitButton_No()
    {
        PopupManager.Instance.OnCloseConfirmation();
        ShowBase3D(true);
    }

    public void OnEditor_Click()
    {
        Play(Sounds.touchSound);
        openEditor?.Invoke();
    }

    public void OnRateUsButton_Click() => PopupManager.Instance.ShowRateUsPanel();

    /// <summary>The store's app-details page for this game.</summary>
    public string RateUrl => $"{storeHost.TrimEnd('/')}/store/apps/details?id={Uri.EscapeDataString(packageId)}";

    public void OnRateUs() => World.Platform.OpenUrl(RateUrl);

    public void OnAcceptUserConsent() => AnswerConsent(true);

    public void OnDeclineUserConsent() => AnswerConsent(false);

    private void AnswerConsent(bool consent)
    {
        userConsentPopup?.SetActive(false);
        ShowBase3D(true);
        PlayerData.UserConsent = consent;
        World.Settings.SetInt(ConsentKey, 1);
        AdsConsent.Set(World, PlayerData.UserConsent);
        if (Services.AdManager.Instance?.package is { } ads)
        {
            ads.SetUserConsent(PlayerData.UserConsent);
            ads.SetCcpaConsent(PlayerData.UserConsent);
        }
    }

    /// <summary>The back key on the menu: no to a question, else it closes the popup on top, else leaves the level select.</summary>
    public void OnMenuBack()
    {
        // A playing video takes the key itself; the consent question waits for one of its buttons.
        if (Services.AdManager.Instance?.package is VideoAdStandIn { IsPlaying: true }) return;
        // A panel of the extra screens closes itself on the key.
        if (World.FindObjectsOfType<PlayPopup>().Any(p => p.Node.ActiveInHierarchy)) return;
        var popups = PopupManager.Instance;
        if (popups.confirmPopup is { Node.ActiveSelf: true } confirm) { confirm.btnNo?.Click(); return; }
        if (popups.rateUseWindow is { ActiveSelf: true }) { popups.OnHideRateUsPanel(); return; }
        if (popups.isPopupActive || userConsentPopup is { ActiveSelf: true }) return;
        if (settingBackdrop is { Node.ActiveSelf: true }) { OnBtnCloseSetting_Click(); return; }
        if (storeBackdrop is { Node.ActiveSelf: true }) { OnCloseStore(); return; }
        if (levelSelect is { Node.ActiveInHierarchy: true } select) select.OnCloseButton_Click();
    }

    public void OnFreeHint_Click() => showRewardedVideo(OnHintSuccess, OnHintFailed);

    public void OnHintSuccess()
    {
        PlayerData.Hint += 2;
        ShowHintCount();
    }

    public void OnHintFailed() { }
}

/// <summary>The ads package's two consent flags (personalised ads and the CCPA one), as the player answered.</summary>
public static class AdsConsent
{
    private sealed class State { public bool? UserConsent, CcpaConsent; }

    public static void Set(World world, bool consent)
    {
        var s = world.State<State>();
        s.UserConsent = consent;
        s.CcpaConsent = consent;
    }

    public static (bool? User, bool? Ccpa) Get(World world) => (world.State<State>().UserConsent, world.State<State>().CcpaConsent);
}
