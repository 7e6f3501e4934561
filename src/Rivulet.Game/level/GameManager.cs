using System.Collections;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.Progress;
using Rivulet.Game.UI;

namespace Rivulet.Game.Levels;

public delegate void TimerEvent(float time);
public delegate void OnGameOver(bool isOver);

/// <summary>
/// The state of the level being played and its clock: the four play-state flags, the stars, the
/// hidden countdown and the elapsed-fraction routine, the win check, the decorative frog.
/// </summary>
public sealed partial class GameManager : Singleton<GameManager>, IBlockMaterials
{
    /// <summary>The events are static to the game but live in the current world.</summary>
    private sealed class Events
    {
        public TimerEvent? onTimerEvent;
        public TimerEvent? OnTimerScaleEvent;
        public OnGameOver? onGameOver;
    }

    private static Events Current => World.Current.State<Events>();

    public static TimerEvent? onTimerEvent { get => Current.onTimerEvent; set => Current.onTimerEvent = value; }
    public static TimerEvent? OnTimerScaleEvent { get => Current.OnTimerScaleEvent; set => Current.OnTimerScaleEvent = value; }
    public static OnGameOver? onGameOver { get => Current.onGameOver; set => Current.onGameOver = value; }

    public const int CountdownSeconds = 99999999;

    public float popupOpenTime = 0.5f;
    public float popupCloseTime = 0.3f;
    public ObjectContainer? objectContainer;
    public Material? staticMaterial;
    public Material? dynamicMaterial;
    public bool isGamePaused;
    public bool InHintMode;
    public bool IsGameOver;
    public bool IsGameWin;
    public bool isWining;
    public int star = 3;
    public Animator? frogAnimator;
    public bool firstTime = true;

    private int _tick;

    public bool GamePaused { get => isGamePaused; set => isGamePaused = value; }

    Material? IBlockMaterials.StaticMaterial => staticMaterial;
    Material? IBlockMaterials.DynamicMaterial => dynamicMaterial;

    private readonly HashSet<PauseReason> _pausedFor = new();

    /// <summary>Holds input and the clock for <paramref name="reason"/>, over <see cref="isGamePaused"/>.</summary>
    public void Pause(PauseReason reason)
    {
        _pausedFor.Add(reason);
        isGamePaused = true;
    }

    /// <summary>
    /// Lets go of one reason; play goes on once no reason holds it, so a question closed over the pause
    /// menu leaves the game paused, and a reason nobody paused for changes nothing but a stale flag.
    /// </summary>
    public void Resume(PauseReason reason)
    {
        _pausedFor.Remove(reason);
        if (_pausedFor.Count == 0) isGamePaused = false;
    }

    /// <summary>A new play, or a screen that leaves the level, starts with nothing holding the game.</summary>
    public void ResumeAll()
    {
        _pausedFor.Clear();
        isGamePaused = false;
    }
    public bool HintMode { get => InHintMode; set => InHintMode = value; }
    public bool GameOver { get => IsGameOver; set => IsGameOver = value; }
    public bool GameWin { get => IsGameWin; set => IsGameWin = value; }

    protected override void OnStart()
    {
        if (GroundGenerator.Instance.IsLevelGenerator) return;
        SoundManager.Instance?.PlayBackGroundMusic();
        SoundManager.Instance?.PlayWaterMusic();
        // The hop schedules the rest first, 4 s into play.
        World.DelayedCalls.Prepare(this, nameof(IdleFrog));
        IdleFrog();
    }

    public void StartTimer()
    {
        StopAllRoutines();
        StartRoutine(LevelTimer());
        StartRoutine(LevelScaler());
    }

    public IEnumerator LevelTimer()
    {
        onGameOver?.Invoke(false);
        IsGameOver = false;
        _tick = 0;
        star = 3;
        int t = CountdownSeconds;
        float s = t / 2;
        for (int i = t; i >= 0; i--)
        {
            if (IsGameWin) StopAllRoutines();
            while (isGamePaused || InHintMode) yield return null;
            _tick++;
            if (_tick == s && star >= 1)
            {
                _tick = 0;
                s = MathF.Ceiling(s * 0.5f);
                star--;
            }
            onTimerEvent?.Invoke(i);
            yield return Wait.Seconds(1f);
        }
        IsGameOver = true;
        onGameOver?.Invoke(true);
    }

    public IEnumerator LevelScaler()
    {
        float f = 0;
        var level = LevelLoader.Instance.level;
        int seconds = level?.levelTime ?? 0;
        if (seconds <= 0)
        {
            World.Log.ErrorOnce($"level:time:{level?.levelNumber}", $"level {level?.levelNumber} has no positive level time; the tanks drain over 60 s instead");
            seconds = 60;
        }
        float rate = 1f / seconds;
        do
        {
            if (IsGameWin) StopAllRoutines();
            while (isGamePaused || InHintMode) yield return null;
            f += rate * World.Time.DeltaTime;
            OnTimerScaleEvent?.Invoke(f);
            yield return null;
        } while (f < 1f);
    }

    protected override void OnUpdate()
    {
        // A layout being authored is not a level being played: watering every tree there wins nothing.
        if (IsGameWin || GroundGenerator.Instance.IsLevelGenerator) return;
        if (LevelLoader.Instance.LevelStatus && !InHintMode)
        {
            IsGameWin = true;
            UIManager.Instance.gameTopPanel?.SetActive(false);
            if (!isWining)
            {
                isWining = true;
                Invoke(nameof(OnGameWin), 5f);
            }
        }
        else
        {
            CancelInvoke(nameof(OnGameWin));
            isWining = false;
        }
    }

    public void OnGameWin()
    {
        World.Log.Info("Game Win");
        IsGameWin = true;
        var level = LevelLoader.Instance.level;
        // The stars go first: nothing the side files do can cost them. A test-play in the level
        // editor is not the player's progress, and the day's puzzle and a shared level are no levels of the pack.
        if (level != null && !LevelEditor.TestPlaying(World) && !DailyPuzzle.Instance.IsPlaying && !SharedLevel.Instance.IsPlaying)
        {
            try { PlayerData.SaveScore(level.levelNumber, star); }
            catch (Exception e) { World.Log.Error($"cannot save the stars of level {level.levelNumber}: {e.Message}"); }
        }
        if (!LevelEditor.TestPlaying(World))
        {
            try { MoveHistory.Instance.OnWin(); }
            catch (Exception e) { World.Log.Error($"cannot keep the best moves: {e.Message}"); }
        }
        UIManager.Instance.ShowWinPopup(star);
    }

    public void IdleFrog()
    {
        var root = FrogRoot;
        if (firstTime)
        {
            firstTime = false;
            if (root != null) root.LocalEulerAngles = System.Numerics.Vector3.Zero;
        }
        else
        {
            if (root != null) root.LocalEulerAngles = new System.Numerics.Vector3(0, 180, 0);
            firstTime = true;
        }
        frogAnimator?.SetBool("Jump", false);
        Invoke(nameof(JumpFrog), 4f);
    }

    public void JumpFrog()
    {
        var root = FrogRoot;
        if (firstTime)
        {
            firstTime = false;
            root?.RotateLocal(System.Numerics.Vector3.UnitY, 180f);
        }
        else if (root != null) root.LocalEulerAngles = System.Numerics.Vector3.Zero;
        frogAnimator?.SetBool("Jump", true);
        Invoke(nameof(IdleFrog), 4f);
    }

    private SceneNode? FrogRoot => frogAnimator?.Node.Find("root");

    /// <summary>A store page address is configured: rating and updating have somewhere to go.</summary>
    public bool HasStorePage => !string.IsNullOrWhiteSpace(storeUrl);

    public void ShowRateUS()
    {
        var level = LevelLoader.Instance.level;
        if (level == null) return;
        // Without a store page there is nowhere to rate: no asking.
        if (!PlayerData.IsRated && HasStorePage && IsAnInteger(level.levelNumber / 10f)) PopupManager.Instance.ShowRateUsPanel();
    }

    public static bool IsAnInteger(float val) => MathF.Abs(val - MathF.Round(val, MidpointRounding.ToEven)) < 8f * float.Epsilon;

}
