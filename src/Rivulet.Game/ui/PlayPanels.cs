using System.Globalization;
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using static Rivulet.Game.UI.UiKit;

namespace Rivulet.Game.UI;

/// <summary>
/// The screens' pieces for moves and par, the looks and the statistics: a move counter with undo and
/// redo for the top bar, the win popup's moves line, the options popup and the statistics popup.
/// </summary>
public static class PlayPanels
{
    /// <summary>The move counter under the level caption; undo and redo beside the restart button.</summary>
    public static MoveCounter BuildMoveCounter(SceneNode topPanel)
    {
        var pill = Rect(topPanel, "Move Counter").At(0.5f, 1, 0, -98, 300, 44, 0.5f, 1);
        Image(pill, Bar, radius: 22, shadow: 6, blocks: false);
        var counter = pill.Node.AddComponent<MoveCounter>();
        counter.label = Label(Rect(pill.Node, "txtMoves").Fill(), "", 24, Rgba.White, wrap: false);
        counter.undo = RoundButton(topPanel, "btnUndo", "icon.undo", 0, 1, 248, -64);
        counter.undo.AddListener(() => { SoundManager.Instance?.PlaySound(Sounds.touchSound); MoveHistory.Instance.Undo(); });
        counter.redo = RoundButton(topPanel, "btnRedo", "icon.redo", 0, 1, 340, -64);
        counter.redo.AddListener(() => { SoundManager.Instance?.PlaySound(Sounds.touchSound); MoveHistory.Instance.Redo(); });
        return counter;
    }

    /// <summary>"Moves 4 · Par 4 · Best 3" under the stars of the win popup.</summary>
    public static WinMovesLine BuildWinLine(SceneNode winCard, float y)
    {
        var r = Rect(winCard, "txtWinMoves").At(0.5f, 0.5f, 0, y, 560, 36);
        var line = r.Node.AddComponent<WinMovesLine>();
        line.label = Label(r, "", 26, Ink);
        // A mark of its own for a level won at par or better, beside the stars.
        var mark = Rect(winCard, "Par Mark").At(0.5f, 0.5f, 300, 22, 96, 96);
        Image(mark, ParMark, radius: 48, shadow: 6, blocks: false);
        Icon(mark.Node, "Icon", "icon.check", Rgba.White, 50);
        Label(Rect(mark.Node, "Label").At(0.5f, 0, 0, -22, 150, 32), Localization.Get(TextKeys.AtPar), 22, ParText, TextKeys.AtPar, wrap: false);
        mark.Node.SetActive(false);
        line.parMark = mark.Node;
        return line;
    }

    /// <summary>A popup on its own canvas over everything, closed by its done button.</summary>
    private static UiRect Popup(World world, string name, string titleKey, float w, float h, out SceneNode root)
    {
        root = world.CreateNode(name);
        var canvas = root.AddComponent<UiCanvas>();
        canvas.SortOrder = 40;
        Dimmer(root);
        var card = CardPanel(root, "Card", w, h);
        Label(Rect(card.Node, "Title").At(0.5f, 1, 0, -50, w - 60, 60), Localization.Get(titleKey), 44, Ink, titleKey);
        var r = root;
        root.AddComponent<PlayPopup>();
        var done = PillButton(Rect(card.Node, "btnDone").At(0.5f, 0, 0, 56, 220, 68), Localization.Get(TextKeys.Done), TextKeys.Done, Teal, textScale: 0.4f);
        done.AddListener(() => { SoundManager.Instance?.PlaySound(Sounds.touchSound); Close(r); });
        root.SetActive(false);
        return card;
    }

    /// <param name="closed">Run once when this opening of the popup is closed.</param>
    public static void Open(SceneNode popup, Action? closed = null)
    {
        SoundManager.Instance?.PlaySound(Sounds.popupSound);
        if (popup.GetComponent<PlayPopup>() is { } p) p.Closed = closed;
        popup.SetActive(true);
        if (!PlayOptions.ReducedMotion)
        {
            var card = popup.Find("Card");
            if (card != null) { card.LocalScale = new Vector3(0.6f); Tween.ScaleTo(card, Vector3.One, 0.25f); }
        }
    }

    public static void Close(SceneNode popup)
    {
        popup.SetActive(false);
        if (popup.GetComponent<PlayPopup>() is { Closed: { } closed } p)
        {
            p.Closed = null;
            closed();
        }
    }

    /// <summary>The looks: colour-blind palette, high contrast, reduced motion, each a switch.</summary>
    public static SceneNode BuildOptions(World world)
    {
        var card = Popup(world, "Options Popup", TextKeys.Options, 620, 550, out var root);
        var panel = card.Node.AddComponent<OptionsPanel>();
        float y = 125;
        foreach (var (name, key, get, set) in new (string, string, Func<bool>, Action<bool>)[]
        {
            ("tglColorBlind", TextKeys.ColorBlind, () => PlayOptions.ColorBlindPalette, v => PlayOptions.ColorBlindPalette = v),
            ("tglHighContrast", TextKeys.HighContrast, () => PlayOptions.HighContrast, v => PlayOptions.HighContrast = v),
            ("tglReducedMotion", TextKeys.ReducedMotion, () => PlayOptions.ReducedMotion, v => PlayOptions.ReducedMotion = v),
            ("tglSnapTurns", TextKeys.SnapTurns, () => PlayOptions.SnapTurns, v => PlayOptions.SnapTurns = v),
        })
        {
            Label(Rect(card.Node, name + " Caption").At(0.5f, 0.5f, -90, y, 340, 56), Localization.Get(key), 28, Ink, key, align: TextAlign.Left);
            var r = Rect(card.Node, name).At(0.5f, 0.5f, 190, y, 150, 60);
            var toggle = StateToggle(r, Teal, out var img, out var state);
            panel.Add(toggle, img, state, get, set);
            y -= 80;
        }
        return root;
    }

    /// <summary>Levels won, at par, total moves, daily puzzles solved, and moves against par per level.</summary>
    public static SceneNode BuildStats(World world)
    {
        var card = Popup(world, "Stats Popup", TextKeys.Stats, 900, 600, out var root);
        card.Node.AddComponent<StatsPanel>();
        return root;
    }
}

/// <summary>Marks a popup of these screens; holds what to do when it closes.</summary>
public sealed class PlayPopup : Component
{
    public Action? Closed;

    // The back key closes it, as its done button does.
    protected override void OnUpdate()
    {
        if (!World.Input.BackPressed) return;
        // Taken: the screen under it must not act on the same press.
        World.Input.BackPressed = false;
        SoundManager.Instance?.PlaySound(Sounds.touchSound);
        PlayPanels.Close(Node);
    }
}

/// <summary>The top bar's "Moves 3 · Par 5" and whether undo and redo can be pressed; repainted only on a change.</summary>
public sealed class MoveCounter : Component
{
    public UiLabel? label;
    public UiButton? undo;
    public UiButton? redo;
    private MoveHistory? _history;
    private int _shownMoves = -1, _shownPar = -2, _shownUndo = -1, _shownRedo = -1;

    protected override void OnEnable()
    {
        _history = MoveHistory.Instance;
        _history.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_history != null) _history.Changed -= Refresh;
    }

    // Undo and redo also depend on glides ending and popups closing, which raise no event.
    protected override void OnUpdate() => RefreshButtons();

    private void Refresh()
    {
        var h = MoveHistory.Instance;
        if (label != null && (h.Moves != _shownMoves || h.Par != _shownPar))
        {
            _shownMoves = h.Moves;
            _shownPar = h.Par;
            label.Text = Text(h.Moves, h.Par);
        }
        RefreshButtons();
    }

    public static string Text(int moves, int par)
    {
        var s = Localization.Get(TextKeys.Moves) + " " + moves.ToString(CultureInfo.InvariantCulture);
        if (par >= 0) s += "  ·  " + Localization.Get(TextKeys.Par) + " " + par.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    private void RefreshButtons()
    {
        var h = MoveHistory.Instance;
        bool held = MoveHistory.HeldByTutorial;
        int u = h.UndoCount > 0 && !held ? 1 : 0, r = h.RedoCount > 0 && !held ? 1 : 0;
        if (u == _shownUndo && r == _shownRedo) return;
        _shownUndo = u;
        _shownRedo = r;
        if (undo != null) undo.Interactable = u == 1;
        if (redo != null) redo.Interactable = r == 1;
    }
}

/// <summary>The win popup's line of moves, par and the best so far, written when the popup shows.</summary>
public sealed class WinMovesLine : Component
{
    public UiLabel? label;
    /// <summary>Shown when this win took no more moves than par.</summary>
    public SceneNode? parMark;

    protected override void OnEnable()
    {
        if (label == null) return;
        var h = MoveHistory.Instance;
        BestResult? best = null;
        try { best = h.StoredBest(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { World.Log.Error($"cannot read the best moves: {e.Message}"); }
        label.Text = Text(h.Moves, h.Par, best?.Best);
        parMark?.SetActive(GameManager.Instance.IsGameWin && AtPar(h.Moves, h.Par));
    }

    /// <summary>Par is known and the moves of this win are no more than it.</summary>
    public static bool AtPar(int moves, int par) => par >= 0 && moves <= par;

    public static string Text(int moves, int par, int? best)
    {
        var s = MoveCounter.Text(moves, par);
        if (best is { } b) s += "  ·  " + Localization.Get(TextKeys.Best) + " " + b.ToString(CultureInfo.InvariantCulture);
        return s;
    }
}

/// <summary>The options popup's switches, each kept in the stored settings.</summary>
public sealed class OptionsPanel : Component
{
    private readonly List<(Toggle Toggle, UiImage Image, UiLabel State, Func<bool> Get, Action<bool> Set)> _rows = new();

    public void Add(Toggle toggle, UiImage image, UiLabel state, Func<bool> get, Action<bool> set)
    {
        _rows.Add((toggle, image, state, get, set));
        toggle.ValueChanged += on =>
        {
            set(on);
            SoundManager.Instance?.PlaySound(Sounds.touchSound);
            Paint(toggle, image, state);
        };
    }

    protected override void OnEnable()
    {
        foreach (var (toggle, image, state, get, _) in _rows)
        {
            toggle.SetIsOnWithoutNotify(get());
            Paint(toggle, image, state);
        }
    }

    private static void Paint(Toggle t, UiImage image, UiLabel state)
    {
        image.Color = t.IsOn ? UiKit.Green : UiKit.Off;
        state.Text = Localization.Get(t.IsOn ? TextKeys.On : TextKeys.Off);
    }
}

/// <summary>The statistics, read when the popup opens: four figures and a bar chart of best moves against par.</summary>
public sealed class StatsPanel : Component
{
    public const int MaxColumns = 24;
    private SceneNode? _content;

    public readonly record struct Figures(int LevelsWon, int AtPar, int TotalMoves, int DailiesSolved);

    public static Figures Compute()
    {
        var levels = BestMoves.AllLevels();
        var days = BestMoves.AllDays();
        int won = 0;
        try { won = PlayerData.GetLevelStarList().Count(s => s > 0); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { World.Current.Log.Error($"cannot read the save for the statistics: {e.Message}"); }
        won = Math.Max(won, levels.Count);
        return new Figures(won, levels.Values.Count(b => b.AtPar), levels.Values.Sum(b => b.Best), days.Count);
    }

    protected override void OnEnable()
    {
        if (_content != null) World.Destroy(_content);
        _content = World.CreateNode("Content", Node);
        var f = Compute();
        var figures = new[]
        {
            (TextKeys.LevelsWon, f.LevelsWon), (TextKeys.AtPar, f.AtPar),
            (TextKeys.TotalMoves, f.TotalMoves), (TextKeys.DailiesSolved, f.DailiesSolved),
        };
        for (int i = 0; i < figures.Length; i++)
        {
            float x = -315 + 210 * i;
            var box = UiKit.Rect(_content, "Figure " + i).At(0.5f, 1, x, -150, 190, 90);
            UiKit.Image(box, UiKit.Pale, radius: 18, blocks: false);
            UiKit.Label(UiKit.Rect(box.Node, "Value").At(0.5f, 1, 0, -30, 180, 48), figures[i].Item2.ToString(CultureInfo.InvariantCulture), 40, UiKit.Ink);
            UiKit.Label(UiKit.Rect(box.Node, "Caption").At(0.5f, 0, 0, 18, 184, 30), Localization.Get(figures[i].Item1), 18, UiKit.Teal, figures[i].Item1);
        }
        Chart(_content);
    }

    private static void Chart(SceneNode parent)
    {
        var levels = BestMoves.AllLevels().OrderBy(p => p.Key).TakeLast(MaxColumns).ToList();
        var area = UiKit.Rect(parent, "Chart").At(0.5f, 0, 0, 120, 800, 220, 0.5f, 0);
        if (levels.Count == 0)
        {
            UiKit.Label(UiKit.Rect(area.Node, "Empty").Fill(), Localization.Get(TextKeys.NoneYet), 24, UiKit.Ink, TextKeys.NoneYet);
            return;
        }
        int top = Math.Max(1, levels.Max(p => Math.Max(p.Value.Best, p.Value.Par)));
        float column = 800f / MaxColumns;
        float barW = MathF.Min(14f, column * 0.3f);
        float left = -column * levels.Count / 2f; // the columns sit centred over the base line
        UiKit.Image(UiKit.Rect(area.Node, "Base Line").At(0.5f, 0, 0, 28, column * levels.Count + 20, 2, 0.5f, 0), UiKit.Ink, blocks: false);
        for (int i = 0; i < levels.Count; i++)
        {
            var (level, best) = (levels[i].Key, levels[i].Value);
            float x = left + column * (i + 0.5f);
            void Bar(string name, int value, Rgba color, float dx)
            {
                if (value <= 0) return;
                float h = 170f * value / top;
                UiKit.Image(UiKit.Rect(area.Node, name).At(0.5f, 0, x + dx, 30, barW, h, 0.5f, 0), color, radius: 3, blocks: false);
            }
            Bar($"Moves {level}", best.Best, UiKit.MovesColor, -barW * 0.55f);
            Bar($"Par {level}", best.Par, UiKit.ParColor, barW * 0.55f);
            UiKit.Label(UiKit.Rect(area.Node, $"Level {level}").At(0.5f, 0, x, 12, column, 24), level.ToString(CultureInfo.InvariantCulture), 16, UiKit.Ink);
        }
        // The key: a swatch and a word for each bar.
        float kx = -120;
        foreach (var (key, color) in new[] { (TextKeys.Moves, UiKit.MovesColor), (TextKeys.Par, UiKit.ParColor) })
        {
            UiKit.Image(UiKit.Rect(area.Node, "Swatch " + key).At(0.5f, 1, kx, 8, 18, 18), color, radius: 4, blocks: false);
            UiKit.Label(UiKit.Rect(area.Node, "Key " + key).At(0.5f, 1, kx + 16, 8, 180, 28, 0f), Localization.Get(key), 20, UiKit.Ink, key, align: TextAlign.Left);
            kx += 140;
        }
    }
}
