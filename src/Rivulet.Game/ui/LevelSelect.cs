using System.Collections;
using System.Globalization;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;

namespace Rivulet.Game.UI;

/// <summary>The looks shared by the level strip and the win card.</summary>
public sealed class SpriteManager
{
    public SpriteLook YellowStarImage = new("icon.star", Rgba.FromHex("#ffcf3f"));
    public SpriteLook GreyStarImage = new("icon.star", Rgba.FromHex("#c9cfd6"));
    public SpriteLook PinkLevelButton = new(null, Rgba.FromHex("#c44677"));
    public SpriteLook GreyLevelButton = new(null, Rgba.FromHex("#aab4bd"));
    public SpriteLook BlueLevelButton = new(null, Rgba.FromHex("#2878b5"));
}

/// <summary>One button of the level strip: its number, its stars and whether it opens.</summary>
public sealed class LevelButton : Component
{
    public int levelNumber;
    public UiLabel? levelTextBlue;
    public UiLabel? levelTextPink;
    public UiButton? btnLevel;
    /// <summary>The image that takes the button sprite (the button's face).</summary>
    public UiImage? buttonImage;
    public UiImage? starImage1, starImage2, starImage3;
    /// <summary>A padlock on a locked button, so a run of grey buttons still reads as levels to come.</summary>
    public UiImage? lockImage;
    /// <summary>Shown on a level that the downloaded bundle added.</summary>
    public UiImage? newBadge;
    public bool isUnlocked;
    public SpriteManager sprites = new();

    protected override void OnEnable() => btnLevel?.AddListener(OnLevelButton_Click);

    protected override void OnDisable() => btnLevel?.RemoveAllListeners();

    public void SetButton(int HighestLevel, int levelStar)
    {
        int n = levelNumber, h = HighestLevel;
        var number = n.ToString(CultureInfo.InvariantCulture);
        if (levelTextBlue != null) levelTextBlue.Text = number;
        if (levelTextPink != null) levelTextPink.Text = number;
        var look = n <= h ? sprites.BlueLevelButton : n == h + 1 ? sprites.PinkLevelButton : sprites.GreyLevelButton;
        look.ApplyTo(buttonImage ?? btnLevel?.GetComponent<UiImage>());
        levelTextBlue?.Node.SetActive(n <= h);
        levelTextPink?.Node.SetActive(n == h + 1);
        foreach (var star in Stars) star?.Node.SetActive(n <= h);
        lockImage?.Node.SetActive(n > h + 1);
        isUnlocked = n <= h + 1;
        newBadge?.Node.SetActive(Services.AssetsBundleLoader.IsNewLevel(n));
        SetLevelStar(levelStar);
    }

    private UiImage?[] Stars => new[] { starImage1, starImage2, starImage3 };

    public void SetLevelStar(int star)
    {
        if (star < 0) return;
        var stars = Stars;
        for (int i = 0; i < 3; i++)
            (star > i ? sprites.YellowStarImage : sprites.GreyStarImage).ApplyTo(stars[i]);
    }

    public void OnLevelButton_Click()
    {
        if (!isUnlocked)
        {
            SoundManager.Instance?.PlaySound(Sounds.errorSound);
            return;
        }
        SoundManager.Instance?.PlaySound(Sounds.touchSound);
        LevelLoader.Instance.LoadLevel(levelNumber);
    }
}

/// <summary>The scrolling strip of level buttons: built once, refreshed whenever it shows.</summary>
public sealed class LevelSelectPanel : Component
{
    public List<int> levelList = new();
    /// <summary>Makes one button under the strip's content; the scene supplies it.</summary>
    public Func<SceneNode, int, LevelButton>? levelButtonPrefab;
    public SceneNode? levelParent;
    public List<SceneNode> generatedLevelBlocks = new();
    public List<LevelButton> levelButtonList = new();
    public bool isLevelGenerated;
    public UiScrollView? scrollRect;
    public UiRect? contentPanel;
    public HomePanel? homePanel;
    public UiButton? btnCloseLevelSelect;
    /// <summary>Shown instead of the strip when there are no levels.</summary>
    public SceneNode? emptyMessage;
    /// <summary>Reference pixels one button and its gap take on the strip.</summary>
    public float buttonPitch = 190f;

    /// <summary>The scroll position the last refresh asked for (tests read it).</summary>
    public float TargetScroll { get; private set; }

    protected override void OnEnable()
    {
        var ui = UIManager.Instance;
        ui.bigParticle?.SetActive(false);
        ui.smallParticle?.SetActive(false);
        if (CameraRotator.HasInstance)
        {
            CameraRotator.Instance.ResetCamera();
            CameraRotator.CanRotateCamera = false;
        }
        btnCloseLevelSelect?.AddListener(OnCloseButton_Click);
        if (isLevelGenerated) FillDetails();
    }

    protected override void OnDisable() => btnCloseLevelSelect?.RemoveAllListeners();

    protected override void OnUpdate()
    {
        // Levels of a bundle that opened after the strip was built join it at once.
        if (isLevelGenerated && Services.AssetsBundleLoader.BundleLevels.Count != _joinedBundle) JoinArrivedLevels();
        if (scrollRect == null || levelList.Count == 0) return;
        ShowInView();
        var input = World.Input;
        // The arrows move the focus ring between buttons (the menu focus does that); the strip follows the
        // ring. Page Up and Page Down (which also come as the step key) jump three buttons, the ring with them.
        bool arrow = input.Keys.Has(GameKey.Left) || input.Keys.Has(GameKey.Right);
        int page = arrow ? 0 : input.StepKey;
        int focused = FocusedButton();
        if (page != 0 && focused >= 0)
        {
            int target = Math.Clamp(focused + page * 3, 0, levelButtonList.Count - 1);
            // A jump may land past the buttons that are switched on: bring the target into view first.
            if (target < _shownFrom + ViewMargin || target >= _shownTo - ViewMargin)
            {
                var view = scrollRect.GetComponent<UiRect>();
                float width = view is { PixelScale: > 0 } ? view.Box.Width / view.PixelScale : 1200f;
                scrollRect.SetOffset(40f + target * buttonPitch + 80f - width / 2f);
                ShowInView();
                World.Ui.Layout();
            }
            var next = levelButtonList[target];
            MenuFocus.Instance.SetFocus(next.btnLevel);
            focused = FocusedButton();
            page = 0;
        }
        // The wheel steps the strip by whole buttons; a drag scrolls it in the toolkit.
        float step = -input.ScrollWheel * buttonPitch + page * buttonPitch * 3f;
        if (step != 0f) scrollRect.SetOffset(scrollRect.Offset + step);
        // Only when the ring moves: a strip scrolled by the wheel or a drag stays where it was put.
        else if (focused >= 0 && focused != _followed) KeepInView(levelButtonList[focused]);
        _followed = focused;
    }

    private int _followed = -1;

    private int FocusedButton()
    {
        if (!MenuFocus.HasInstance || MenuFocus.Instance.Focused is not { } f) return -1;
        for (int i = 0; i < levelButtonList.Count; i++)
            if (levelButtonList[i].btnLevel == f) return i;
        return -1;
    }

    /// <summary>
    /// Scrolls the focused button into the view with part of each neighbour showing, so that the next
    /// arrow press has a visible button to move the ring to.
    /// </summary>
    private void KeepInView(LevelButton button)
    {
        var view = scrollRect!.GetComponent<UiRect>();
        var rect = button.btnLevel?.GetComponent<UiRect>();
        if (view == null || rect == null || view.PixelScale <= 0) return;
        float scale = view.PixelScale;
        float margin = buttonPitch * 0.6f * scale;
        var v = view.Box;
        var b = rect.Box;
        float shift = 0f;
        if (b.X < v.X + margin) shift = (b.X - (v.X + margin)) / scale;
        else if (b.Right > v.Right - margin) shift = (b.Right - (v.Right - margin)) / scale;
        // A mirrored strip scrolls the other way on screen.
        if (view.Mirrored) shift = -shift;
        if (MathF.Abs(shift) > 0.5f) scrollRect.SetOffset(scrollRect.Offset + shift);
        else return;
        // The layout has to see the new offset before the ring's next move looks for a neighbour.
        ShowInView();
        World.Ui.Layout();
    }

    private int _joinedBundle;

    /// <summary>Adds buttons for level texts that arrived since the strip was built (a bundle opened later).</summary>
    public void JoinArrivedLevels()
    {
        _joinedBundle = Services.AssetsBundleLoader.BundleLevels.Count;
        var known = new HashSet<int>(levelList);
        var arrived = new List<int>();
        foreach (var name in World.Resources.NamesIn("Levels"))
            if (LevelLoader.IsLevelName(name) && int.Parse(name, CultureInfo.InvariantCulture) is var n && !known.Contains(n)) arrived.Add(n);
        if (arrived.Count == 0) return;
        arrived.Sort();
        int highest = PlayerData.HighestLevel;
        var stars = PlayerData.GetLevelStarList();
        foreach (var n in arrived)
        {
            if (levelButtonPrefab == null || levelParent == null) break;
            int i = levelList.Count;
            levelList.Add(n);
            var button = levelButtonPrefab(levelParent, i);
            button.levelNumber = n;
            button.SetButton(highest, i < stars.Count ? stars[i] : 0);
            // Off until it comes into view, like every button past the view.
            if (i < _shownFrom || i >= _shownTo) button.Node.SetActive(false);
            generatedLevelBlocks.Add(button.Node);
            levelButtonList.Add(button);
        }
        if (contentPanel != null) contentPanel.Size = new System.Numerics.Vector2(Math.Max(1, levelList.Count) * buttonPitch + 60f, contentPanel.Size.Y);
        emptyMessage?.SetActive(levelList.Count == 0);
    }

    public void GenerateLevels()
    {
        if (isLevelGenerated)
        {
            JoinArrivedLevels();
            FillDetails();
            return;
        }
        GetLevelList();
        GenerateLevelButton();
        if (IsActiveAndEnabled) FillDetails();
    }

    public void GetLevelList()
    {
        foreach (var name in World.Resources.NamesIn("Levels"))
            if (LevelLoader.IsLevelName(name)) levelList.Add(int.Parse(name, CultureInfo.InvariantCulture));
        levelList.Sort();
    }

    private void GenerateLevelButton()
    {
        int highest = PlayerData.HighestLevel;
        var stars = PlayerData.GetLevelStarList();
        World.Log.Info($"level stars saved: {stars.Count}");
        for (int i = 0; i < levelList.Count; i++)
        {
            if (levelButtonPrefab == null || levelParent == null) break;
            var button = levelButtonPrefab(levelParent, i);
            button.levelNumber = levelList[i];
            if (i < ViewMargin + 12) button.SetButton(highest, i < stars.Count ? stars[i] : 0);
            else button.Node.SetActive(false);
            generatedLevelBlocks.Add(button.Node);
            levelButtonList.Add(button);
        }
        (_shownFrom, _shownTo) = (0, Math.Min(levelButtonList.Count, ViewMargin + 12));
        _highest = highest;
        _stars = stars;
        _fresh = new bool[levelButtonList.Count];
        for (int i = _shownFrom; i < _shownTo; i++) _fresh[i] = true;
        if (contentPanel != null) contentPanel.Size = new System.Numerics.Vector2(Math.Max(1, levelList.Count) * buttonPitch + 60f, contentPanel.Size.Y);
        emptyMessage?.SetActive(levelList.Count == 0);
        isLevelGenerated = true;
        _joinedBundle = Services.AssetsBundleLoader.BundleLevels.Count;
    }

    public void FillDetails()
    {
        _highest = PlayerData.HighestLevel;
        _stars = PlayerData.GetLevelStarList();
        // Only the buttons in view are brought up to date now; the others when they come into it.
        if (_fresh.Length < levelButtonList.Count) _fresh = new bool[levelButtonList.Count];
        Array.Clear(_fresh);
        for (int i = _shownFrom; i < _shownTo; i++) Refresh(i);
        PopupManager.Instance.ShowLoader(false);
        SetScrollbar();
    }

    // ---- only the buttons in view take part ----

    // Buttons off the strip's view are switched off, so the layout, the hit test and the painter never
    // see them, and only the ones coming into view are refreshed: the strip costs the same for 100
    // levels or 1,000. Everything goes by index (button i stands at i pitches), so levels added to
    // the list later just extend the count.
    private int _shownFrom, _shownTo;
    private int _highest;
    private List<int> _stars = new();
    private bool[] _fresh = Array.Empty<bool>();
    /// <summary>Buttons switched on beyond each side of the view, so the focus ring always has a neighbour to move to.</summary>
    public const int ViewMargin = 2;

    /// <summary>The buttons the strip shows now, as the index range [From, To).</summary>
    public (int From, int To) ShownButtons => (_shownFrom, _shownTo);

    private void Refresh(int i)
    {
        if (i >= _fresh.Length || _fresh[i]) return;
        _fresh[i] = true;
        levelButtonList[i].SetButton(_highest, i < _stars.Count ? _stars[i] : 0);
    }

    /// <summary>The index range in view for a scroll offset and a view width, both in reference pixels.</summary>
    public static (int From, int To) InView(float offset, float viewWidth, float pitch, int count, int margin = ViewMargin)
    {
        if (count <= 0 || pitch <= 0) return (0, 0);
        // Button i spans [40 + i * pitch, 40 + i * pitch + 160) on the content.
        int from = (int)MathF.Floor((offset - 40f - 160f) / pitch) + 1 - margin;
        int to = (int)MathF.Floor((offset + viewWidth - 40f) / pitch) + 1 + margin;
        return (Math.Clamp(from, 0, count), Math.Clamp(to, 0, count));
    }

    /// <summary>Switches on the buttons in (or next to) the view and off the rest that were on.</summary>
    public void ShowInView()
    {
        int n = levelButtonList.Count;
        if (scrollRect == null || n == 0) return;
        var view = scrollRect.GetComponent<UiRect>();
        // Before the first layout the view's width is not known: take the widest a 16:9 screen gives.
        float width = view is { PixelScale: > 0 } ? view.Box.Width / view.PixelScale : 1900f;
        var (from, to) = InView(scrollRect.Offset, width, buttonPitch, n);
        if (from == _shownFrom && to == _shownTo) return;
        if (_fresh.Length < n) Array.Resize(ref _fresh, n);
        for (int i = _shownFrom; i < Math.Min(_shownTo, n); i++)
            if (i < from || i >= to) levelButtonList[i].Node.SetActive(false);
        for (int i = from; i < to; i++)
        {
            Refresh(i);
            if (i < _shownFrom || i >= _shownTo) levelButtonList[i].Node.SetActive(true);
        }
        (_shownFrom, _shownTo) = (from, to);
    }

    /// <summary>Where the strip opens for the level played last, 0..1; 0 with no levels.</summary>
    public static float ScrollTarget(int lastLoadedLevel, int levelCount)
    {
        if (levelCount <= 0) return 0f;
        int p = lastLoadedLevel * 100 / levelCount;
        float v = p / 100f;
        return v > 0.043f ? v + 0.01f : 0f;
    }

    public void SetScrollbar()
    {
        TargetScroll = ScrollTarget(PlayerData.LastLoadedLevel, levelList.Count);
        StartRoutine(SetValue(TargetScroll));
    }

    public IEnumerator SetValue(float value)
    {
        yield return Wait.EndOfFrame;
        if (scrollRect == null)
        {
            World.Log.Error("ScrollRect _sRect==NULL");
            yield break;
        }
        World.Ui.Layout();
        scrollRect.NormalizedPosition = value;
        ShowInView();
        World.Ui.Layout();
    }

    public void OnCloseButton_Click()
    {
        SoundManager.Instance?.PlaySound(Sounds.touchSound);
        homePanel?.SetActive(true);
        SetActive(false);
    }

    public void SetActive(bool active) => Node.SetActive(active);
}
