/*
 * Runs the screen around the board: it turns button clicks, timer events and game-over events into
 * panel changes, pauses, sounds and calls to the level loader. Most top-bar buttons pause the game
 * for a question and open a confirmation, whose yes and no handlers close it and lift that pause.
 * Winning or losing shows a card under a separate pause reason, which the card's own buttons lift
 * before they move on. Pauses therefore come in pairs by reason, and a new way out of a question
 * or card must resume the reason it was opened with. Rewarded videos report back through success
 * and failure handlers, which finish what the click began.
 */
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Services;

namespace Rivulet.Game.UI;

/// <summary>
/// The screen around play: the top bar (caption, hint, skip, restart, menu, sound and music), the
/// hint-mode top bar, the win popup with its stars and the lose popup. It asks the popup manager
/// for confirmations, pays for skips, continues and hints with rewarded videos, and hands every
/// level change to the level loader.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>
    /// Opens the coloured part of the hint count and ends in a space. HintCount closes it with "
    /// &lt;/color&gt;", so 3 hints give the number as " 03 " inside the colour.
    /// </summary>
    public const string StarColorTag = "<color=#B2571D> ";

    public SceneNode? bigParticle;
    public SceneNode? smallParticle;
    public SceneNode? swipeButton;
    /// <summary>
    /// Both level labels get the same caption from SetLevelText.
    /// </summary>
    public UiLabel? txtLevelName;
    public UiLabel? txtLevelName1;
    public UiLabel? txtTimer;
    public SceneNode? gameWindow;
    public SceneNode? mainMenuUI;
    public SceneNode? gameTopPanel;
    public SceneNode? gameTopHintPanel;
    public SceneNode? hintButton;
    public SceneNode? skipLevelButton;
    public SceneNode? winLevelPanel;
    public UiButton? btnReplay;
    public UiButton? btnNextLevel;
    public UiButton? btnWinMenu;
    public UiImage? star1;
    public UiImage? star2;
    public UiImage? star3;
    public SceneNode? loseLevelPanel;
    public UiButton? btnRetry;
    public UiButton? btnContinueLevel;
    public UiButton? btnHome;
    /// <summary>
    /// The pause menu has its own pair of toggles. PopupManager sets these two without notifying
    /// when its own change, so both places show the same state.
    /// </summary>
    public Toggle? SoundButton;
    public Toggle? MusicButton;

    /// <summary>Colours of the win popup's stars: earned and not.</summary>
    public Rgba YellowStarImage = UiKit.StarYellow;
    public Rgba GreyStarImage = UiKit.StarGrey;

    /// <summary>The yellow stars the win popup shows: 0 means three grey stars.</summary>
    public int ShownStars { get; private set; } = -1;

    /// <summary>
    /// This property hides the enum of the same name inside the class, which is why sounds are
    /// written as Rivulet.Game.UI.Sounds below. It is null when the world has no live sound
    /// manager, hence the null checks.
    /// </summary>
    private static SoundManager? Sounds => SoundManager.Instance;
    private static GameManager GM => GameManager.Instance;
    private static PopupManager Popups => PopupManager.Instance;
    private static LevelLoader Loader => LevelLoader.Instance;

    protected override void OnEnable()
    {
        // Set without notifying, so showing the stored switches does not run the change handlers.
        if (SoundButton != null) SoundButton.SetIsOnWithoutNotify(PlayerData.IsSoundOn);
        if (MusicButton != null) MusicButton.SetIsOnWithoutNotify(PlayerData.IsMusicOn);
        Rebind(btnReplay, OnReplayButton_Click);
        Rebind(btnNextLevel, OnNextLevelButton_Click);
        Rebind(btnRetry, OnRetryButton_Click);
        Rebind(btnContinueLevel, OnContinueLevelButton_Click);
        Rebind(btnHome, OnGameOverMenuButton_Click);
        Rebind(btnWinMenu, OnGameWinMenuButton_Click);
        // These events are static, so OnDisable has to unsubscribe, or a disabled manager would
        // still be called and a second enable would handle each event twice.
        GameManager.onTimerEvent += OnTimerEvent;
        GameManager.onGameOver += OnGameOver;
    }

    protected override void OnDisable()
    {
        GameManager.onTimerEvent -= OnTimerEvent;
        GameManager.onGameOver -= OnGameOver;
    }

    /// <summary>
    /// Clears the button first so that enabling again does not stack handlers and run one click
    /// twice. Listeners added elsewhere to these buttons are lost as well.
    /// </summary>
    private static void Rebind(UiButton? button, Action action)
    {
        if (button == null) return;
        button.RemoveAllListeners();
        button.AddListener(action);
    }

    // ---- operations of the level flow ----

    public void SetLevelText(int number)
    {
        // The invariant culture keeps the number's format the same in every language.
        var caption = Localization.Get(TextKeys.Level) + " " + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (txtLevelName != null) txtLevelName.Text = caption;
        if (txtLevelName1 != null) txtLevelName1.Text = caption;
    }

    /// <summary>On the last level the next-level and skip buttons cannot be used.</summary>
    public void OnNextButtonVisiblity()
    {
        bool last = Loader.CurrentLevel == LevelLoader.LevelCount;
        if (btnNextLevel != null) btnNextLevel.Interactable = !last;
        if (skipLevelButton?.GetComponent<UiButton>() is { } skip) skip.Interactable = !last;
    }

    /// <summary>
    /// The swipe button shows only with a level loaded and a number up to 10. On level 11 a call
    /// with true still hides it.
    /// </summary>
    public void SetSwipeButton(bool On)
    {
        var loader = Loader;
        if (loader.level != null && loader.CurrentLevel <= 10) swipeButton?.SetActive(On);
        else swipeButton?.SetActive(false);
    }

    /// <summary>
    /// Called for a solved level and also for a skipped one. Open popups are closed before the
    /// card's pause is set, and the rate-us request comes last, because closing the popups would
    /// otherwise shut that panel's way or come after it.
    /// </summary>
    public void ShowWinPopup(int stars)
    {
        SetSwipeButton(false);
        MuteBoth();
        Sounds?.PlaySound(Rivulet.Game.UI.Sounds.winAudio);
        // Counts outside 1 to 3 become 0, which is three grey stars. With 2, the first two turn
        // yellow and the third grey.
        ShownStars = stars is >= 1 and <= 3 ? stars : 0;
        SetStar(star1, ShownStars >= 1);
        SetStar(star2, ShownStars >= 2);
        SetStar(star3, ShownStars >= 3);
        gameTopPanel?.SetActive(false);
        winLevelPanel?.SetActive(true);
        ClosePopups();
        GM.Pause(PauseReason.Card);
        TutorialManager.Instance.handPointer?.SetActive(false);
        GM.ShowRateUS();
    }

    public void ShowLosePopup()
    {
        SetSwipeButton(false);
        MuteBoth();
        Sounds?.PlaySound(Rivulet.Game.UI.Sounds.loseAudio);
        gameTopPanel?.SetActive(false);
        loseLevelPanel?.SetActive(true);
        ClosePopups();
        GM.Pause(PauseReason.Card);
        TutorialManager.Instance.handPointer?.SetActive(false);
    }

    private void SetStar(UiImage? star, bool yellow)
    {
        if (star == null) return;
        // Grey is set as well as yellow, so a star earned on an earlier card does not stay lit.
        star.Color = yellow ? YellowStarImage : GreyStarImage;
        // An earned star swells and settles as the popup comes up.
        if (yellow && !Progress.PlayOptions.ReducedMotion) Tween.PunchScale(star.Node, new System.Numerics.Vector3(0.3f, 0.3f, 0), 0.5f);
    }

    /// <summary>
    /// Silences both long sources whatever the music switch says. They are muted, not stopped, so
    /// lifting the mute is enough to bring them back.
    /// </summary>
    private static void MuteBoth()
    {
        Sounds?.PauseWaterMusic();
        Sounds?.PauseBackGroundMusic();
    }

    /// <summary>Water muted, the music muted exactly when the music switch is off: leaving a level.</summary>
    private static void MuteForMusic()
    {
        var s = Sounds;
        if (s == null) return;
        s.PauseWaterMusic();
        if (s.backGroundMusic != null) s.backGroundMusic.Mute = !PlayerData.IsMusicOn;
    }

    /// <summary>
    /// Clears the way for a result card. The alert and the confirmation shrink over
    /// PopupManager.CloseTime, while the pause menu is hidden at once.
    /// </summary>
    private static void ClosePopups()
    {
        var popups = Popups;
        popups.OnCloseAlert();
        popups.OnCloseConfirmation();
        // The question is closed here without its yes or no handler, so the pause it set has to be
        // lifted here.
        GM.Resume(PauseReason.Question);
        popups.OnClosePausePopup();
    }

    private static void Touch() => Sounds?.PlaySound(Rivulet.Game.UI.Sounds.touchSound);
    private static void PopupSound() => Sounds?.PlaySound(Rivulet.Game.UI.Sounds.popupSound);

    /// <summary>
    /// Each timer event hides the timer label, whatever time it carries.
    /// </summary>
    private void OnTimerEvent(float time) => txtTimer?.Node.SetActive(false);

    /// <summary>
    /// Game over pauses for the card and shows the lose popup; the opposite event only lifts that
    /// pause.
    /// </summary>
    public void OnGameOver(bool isOver)
    {
        if (isOver) GM.Pause(PauseReason.Card);
        else GM.Resume(PauseReason.Card);
        if (isOver) ShowLosePopup();
    }

    /// <summary>
    /// Shared by the win card, the lose card and the menu question: the level is destroyed first,
    /// then the menu takes the window's place.
    /// </summary>
    private void ToMenu()
    {
        Loader.DestroyLevel();
        ShowMenuScreen();
    }

    /// <summary>The play screen for level <paramref name="number"/>: the menu goes, the board's window and its top bar show.</summary>
    public void ShowPlayScreen(int number)
    {
        // Only switches the panels and sets the caption; it does not load the level.
        mainMenuUI?.SetActive(false);
        SetLevelText(number);
        gameWindow?.SetActive(true);
        gameTopPanel?.SetActive(true);
    }

    /// <summary>The menu in place of the board's window.</summary>
    public void ShowMenuScreen()
    {
        gameWindow?.SetActive(false);
        mainMenuUI?.SetActive(true);
    }

    // ---- the win popup ----

    public void OnReplayButton_Click()
    {
        Touch();
        // ShowWinPopup hid the top bar, so replaying has to bring it back.
        gameTopPanel?.SetActive(true);
        winLevelPanel?.SetActive(false);
        GM.Resume(PauseReason.Card);
        Loader.OnReloadLevel();
    }

    public void OnNextLevelButton_Click()
    {
        Touch();
        winLevelPanel?.SetActive(false);
        GM.Resume(PauseReason.Card);
        // The card is already closed and its pause lifted, so returning to the editor needs no
        // more cleaning up here.
        if (BackToEditor()) return;
        Loader.OnNextLevel();
    }

    public void OnGameWinMenuButton_Click()
    {
        MuteForMusic();
        Touch();
        winLevelPanel?.SetActive(false);
        GM.Resume(PauseReason.Card);
        if (BackToEditor()) return;
        ToMenu();
    }

    /// <summary>A won test-play of the editor's layout: either way off the win card leads back to the layout, not into the game's levels.</summary>
    private bool BackToEditor()
    {
        // Without an editor in a test-play this gives null, and the caller carries on with its
        // normal next-level or menu step.
        var editor = World.FindObjectsOfType<LevelEditor>().FirstOrDefault(e => e.IsTestPlaying);
        if (editor == null) return false;
        editor.EndTest();
        return true;
    }

    // ---- the lose popup ----

    public void OnRetryButton_Click()
    {
        Touch();
        loseLevelPanel?.SetActive(false);
        gameTopPanel?.SetActive(true);
        GM.Resume(PauseReason.Card);
        Loader.OnReloadLevel();
    }

    /// <summary>
    /// The lose card stays up while the video is asked for; only the success handler takes it down.
    /// </summary>
    public void OnContinueLevelButton_Click()
    {
        Touch();
        AdManager.Instance?.ShowRewardedVideo(OnSuccessContinueLevel, OnFailedContinueLevel);
    }

    /// <summary>
    /// Carries on with the same board instead of reloading it: the card, its pause and the
    /// game-over flag are cleared, and the timer starts again.
    /// </summary>
    public void OnSuccessContinueLevel()
    {
        PlayerData.Continue_used += 1;
        loseLevelPanel?.SetActive(false);
        GM.Resume(PauseReason.Card);
        GM.IsGameOver = false;
        GM.StartTimer();
        gameTopPanel?.SetActive(true);
        // Asks for the swipe button, which SetSwipeButton still refuses above level 10.
        SetSwipeButton(true);
        // Undoes the muting done by the lose card: both long sources sound again if the music
        // switch is on, and stay muted if it is off.
        Sounds?.MatchMusicSwitch();
    }

    /// <summary>
    /// Nothing to do: the lose card is still up, so the player can choose again.
    /// </summary>
    public void OnFailedContinueLevel() { }

    public void OnGameOverMenuButton_Click()
    {
        MuteForMusic();
        Touch();
        loseLevelPanel?.SetActive(false);
        GM.Resume(PauseReason.Card);
        ToMenu();
    }

    // ---- the top bar ----

    public void OnRestartLevel_Click()
    {
        PopupSound();
        // This pause lasts as long as the question; both answers lift it, and so does ClosePopups
        // if a result card interrupts.
        GM.Pause(PauseReason.Question);
        Popups.ShowConfirmation("Do you want restart level?", OnReloadLevel_Yes, OnReloadLevel_No, TextKeys.Restartlevel);
    }

    public void OnReloadLevel_Yes()
    {
        Touch();
        // The popup needs a moment to shrink, but the reload below does not wait for it.
        Popups.OnCloseConfirmation();
        GM.Resume(PauseReason.Question);
        Loader.OnReloadLevel();
    }

    public void OnReloadLevel_No()
    {
        Touch();
        Popups.OnCloseConfirmation();
        GM.Resume(PauseReason.Question);
    }

    public void OnMenuButton_Click()
    {
        PopupSound();
        GM.Pause(PauseReason.Question);
        Popups.ShowConfirmation("Do you want to go to main menu?", OnGoMainMenu_Yes, OnGoMainMenu_No, TextKeys.Gotomenu);
    }

    public void OnGoMainMenu_Yes()
    {
        // Leaving for the menu silences the water, while the music follows its switch.
        MuteForMusic();
        Touch();
        Popups.OnCloseConfirmation();
        GM.Resume(PauseReason.Question);
        ToMenu();
    }

    public void OnGoMainMenu_No()
    {
        Touch();
        GM.Resume(PauseReason.Question);
        Popups.OnCloseConfirmation();
    }

    public void OnSkipLevelButton_Click()
    {
        PopupSound();
        GM.Pause(PauseReason.Question);
        Popups.ShowConfirmation("Skip level by watching video ads?", OnSkipLevelButton_Yes, OnSkipLevelButton_No, TextKeys.Skiplevel);
    }

    /// <summary>
    /// The question and its pause stay in place during the video; the success or failure handler
    /// ends them.
    /// </summary>
    public void OnSkipLevelButton_Yes()
    {
        Touch();
        AdManager.Instance?.ShowRewardedVideo(OnSuccessSkipLevel, OnFailedSkipLevel);
    }

    /// <summary>
    /// A skipped level counts as won with three stars: the score is saved and the win card shown.
    /// The question's pause is lifted by ClosePopups inside ShowWinPopup, so there is no Resume
    /// here.
    /// </summary>
    public void OnSuccessSkipLevel()
    {
        PlayerData.Skip_level += 1;
        Popups.OnCloseConfirmation();
        PlayerData.SaveScore(Loader.CurrentLevel, 3);
        ShowWinPopup(3);
    }

    /// <summary>
    /// Back to the board as it was, with no skip counted and no score saved.
    /// </summary>
    public void OnFailedSkipLevel()
    {
        Popups.OnCloseConfirmation();
        GM.Resume(PauseReason.Question);
    }

    public void OnSkipLevelButton_No()
    {
        Touch();
        GM.Resume(PauseReason.Question);
        Popups.OnCloseConfirmation();
    }

    /// <summary>The hint question: the count in colour between two localised parts, then the offer.</summary>
    public static string HintMessage(int hints) =>
        HintCount(hints) + "\n\n " + Localization.Get(hints > 0 ? TextKeys.Usehint : TextKeys.Watchvideoforhint);

    /// <summary>"You have 03 hints left", the count in colour.</summary>
    public static string HintCount(int hints) =>
        Localization.Get(TextKeys.Youhave) + StarColorTag + hints.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " </color>"
        + Localization.Get(TextKeys.Hintsleft);

    public void OnHintButton_Click()
    {
        PopupSound();
        GM.Pause(PauseReason.Question);
        // Read once, so the message and the pair of handlers agree: with 1 or more, yes uses a
        // hint; with 0, yes asks for a video.
        int hints = PlayerData.Hint;
        // The key is null because HintMessage has already put the text together from localised
        // parts and a number.
        if (hints > 0) Popups.ShowConfirmation(HintMessage(hints), OnHintButton_Yes, OnHintButton_No, null);
        else Popups.ShowConfirmation(HintMessage(hints), OnHintWatchVideo_Yes, OnHintWatchVideo_No, null);
    }

    /// <summary>
    /// Counts the hint and clears the question and its pause before the loader starts the hint.
    /// </summary>
    public void OnHintButton_Yes()
    {
        PlayerData.Hint_used += 1;
        Touch();
        GM.Resume(PauseReason.Question);
        Popups.OnCloseConfirmation();
        Loader.OnHintUse();
    }

    public void OnHintButton_No()
    {
        Touch();
        GM.Resume(PauseReason.Question);
        Popups.OnCloseConfirmation();
    }

    /// <summary>
    /// Unlike the skip question, this lifts the pause before the video is asked for. The popup
    /// itself stays until one of the video's handlers closes it.
    /// </summary>
    public void OnHintWatchVideo_Yes()
    {
        Touch();
        GM.Resume(PauseReason.Question);
        AdManager.Instance?.ShowRewardedVideo(OnSuccessWatchVideoForHint, OnFailedWatchVideoForHint);
    }

    /// <summary>
    /// The watched video leads straight into the hint, which is counted as used just like one from
    /// the player's stock.
    /// </summary>
    public void OnSuccessWatchVideoForHint()
    {
        PlayerData.Hint_used += 1;
        Popups.OnCloseConfirmation();
        Loader.OnHintUse();
    }

    public void OnFailedWatchVideoForHint()
    {
        Touch();
        GM.Resume(PauseReason.Question);
        Popups.OnCloseConfirmation();
    }

    public void OnHintWatchVideo_No()
    {
        Touch();
        GM.Resume(PauseReason.Question);
        Popups.OnCloseConfirmation();
    }

    public void OnBackHintButton_Click()
    {
        Touch();
        Loader.OnHintClose();
    }

    /// <summary>
    /// The touch sound plays even when the press is then ignored, as in hint mode, in the editor or
    /// over a result card.
    /// </summary>
    public void OnBackPressInGame()
    {
        Touch();
        // The editor has no pause: its layout is not a level being played. A result card is already
        // a stop: a pause over it would let its Continue start the clock again under the card.
        if (GM.InHintMode || GroundGenerator.Instance.IsLevelGenerator) return;
        if (winLevelPanel is { ActiveSelf: true } || loseLevelPanel is { ActiveSelf: true }) return;
        // ShowPauseMenu does nothing while another popup is active, so a press over a question
        // does not stack the menu on it.
        Popups.ShowPauseMenu();
    }

    /// <summary>
    /// Storing the switch is enough, since SoundManager reads it each time a short sound is asked
    /// for.
    /// </summary>
    public void OnSoundChange(bool isOn) => PlayerData.IsSoundOn = isOn;

    public void OnMusicChange(bool isOn)
    {
        // Stored first, because MatchMusicSwitch reads the stored value to mute or unmute the
        // sources that are already playing.
        PlayerData.IsMusicOn = isOn;
        Sounds?.MatchMusicSwitch();
    }
}
