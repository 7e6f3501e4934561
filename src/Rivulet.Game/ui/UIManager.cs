using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;

namespace Rivulet.Game.UI;

/// <summary>The in-game screen: captions, top panels, the win and lose panels, and the switches.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public SceneNode? swipeButton;
    public SceneNode? bigParticle;
    public SceneNode? smallParticle;
    public SceneNode? mainMenuUI;
    public SceneNode? gameWindow;
    public SceneNode? gameTopPanel;
    public SceneNode? gameTopHintPanel;
    public SceneNode? hintButton;
    public SceneNode? skipLevelButton;
    public SceneNode? winLevelPanel;
    public SceneNode? loseLevelPanel;
    public SceneNode? timerLabel;
    public Toggle? SoundButton;
    public Toggle? MusicButton;
    public Toggle? btnNextLevel;
    public UIText? levelText;
    public UIText? winLevelText;
    public UIText? starsText;

    /// <summary>The stars the win panel shows: 0 means three grey stars.</summary>
    public int ShownStars { get; private set; } = -1;

    protected override void OnEnable()
    {
        GameManager.onTimerEvent += OnTimerEvent;
        GameManager.onGameOver += OnGameOver;
    }

    protected override void OnDisable()
    {
        GameManager.onTimerEvent -= OnTimerEvent;
        GameManager.onGameOver -= OnGameOver;
    }

    public void SetLevelText(int number)
    {
        var caption = $"Level {number}";
        if (levelText != null) levelText.Text = caption;
        if (winLevelText != null) winLevelText.Text = caption;
    }

    /// <summary>The next-level button cannot be used on the last level.</summary>
    public void OnNextButtonVisiblity()
    {
        int levels = Rivulet.Game.Levels.LevelLoader.LevelCount;
        bool last = LevelLoader.Instance.level != null && LevelLoader.Instance.CurrentLevel >= levels;
        if (btnNextLevel != null) btnNextLevel.Interactable = !last;
        var skip = skipLevelButton?.GetComponent<Toggle>();
        if (skip != null) skip.Interactable = !last;
    }

    public void SetSwipeButton(bool on)
    {
        var loader = LevelLoader.Instance;
        bool early = loader.level != null && loader.CurrentLevel <= 10;
        swipeButton?.SetActive(on && early);
    }

    public void ShowWinPopup(int stars)
    {
        SetSwipeButton(false);
        var sounds = SoundManager.Instance;
        if (sounds != null)
        {
            if (sounds.waterSound != null) sounds.waterSound.Mute = true;
            if (sounds.backGroundMusic != null) sounds.backGroundMusic.Mute = true;
            sounds.PlaySound(Sounds.winAudio);
        }
        ShownStars = stars is >= 1 and <= 3 ? stars : 0;
        if (starsText != null) starsText.Text = string.Concat(Enumerable.Range(0, 3).Select(i => i < ShownStars ? "★" : "☆"));
        gameTopPanel?.SetActive(false);
        winLevelPanel?.SetActive(true);
        ClosePopups();
        GameManager.Instance.isGamePaused = true;
        TutorialManager.Instance.handPointer?.SetActive(false);
        GameManager.Instance.ShowRateUS();
    }

    public void ShowLosePopup()
    {
        SetSwipeButton(false);
        var sounds = SoundManager.Instance;
        if (sounds != null)
        {
            if (sounds.waterSound != null) sounds.waterSound.Mute = true;
            if (sounds.backGroundMusic != null) sounds.backGroundMusic.Mute = true;
            sounds.PlaySound(Sounds.loseAudio);
        }
        gameTopPanel?.SetActive(false);
        loseLevelPanel?.SetActive(true);
        ClosePopups();
        GameManager.Instance.isGamePaused = true;
        TutorialManager.Instance.handPointer?.SetActive(false);
    }

    private static void ClosePopups()
    {
        var popups = PopupManager.Instance;
        popups.OnCloseAlert();
        popups.OnCloseConfirmation();
        popups.OnClosePausePopup();
    }

    private void OnTimerEvent(float time) => timerLabel?.SetActive(false);

    private void OnGameOver(bool isOver)
    {
        GameManager.Instance.isGamePaused = isOver;
        if (isOver) ShowLosePopup();
    }
}
