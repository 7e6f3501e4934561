using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Levels;

namespace Rivulet.Game.UI;

/// <summary>
/// Keyboard and gamepad in menus and popups: Tab (Shift+Tab back) and the arrows move a visible focus
/// between the controls a click could reach, Enter or Space presses the focused one (or, with nothing
/// focused yet, puts the ring where the arrows would start it). On the board
/// during play the keys belong to keyboard play instead.
/// </summary>
public sealed class MenuFocus : Core.Singleton<MenuFocus>
{
    // Near-black reads at 3:1 or more on every button colour and on the light cards and sky around them.
    public static readonly Rgba Ring = Rgba.FromHex("#0b1a20");

    private readonly List<UiRect> _candidates = new();
    private UiSelectable? _focused;
    private UiImage? _ringed;
    private Rgba _savedOutline;

    public UiSelectable? Focused => _focused is { IsActiveAndEnabled: true } f ? f : null;

    /// <summary>
    /// Whether the board has the keys now: a level in play and nothing over it. Whenever a popup, a
    /// question or the stand-in video shows, the keys are the menus' (some of those unpause play
    /// before they close).
    /// </summary>
    public static bool BoardHasKeys()
    {
        var gm = GameManager.Instance;
        bool inLevel = LevelLoader.Instance.level != null && UIManager.Instance.gameWindow is { ActiveInHierarchy: true };
        return inLevel && !gm.isGamePaused && !gm.InHintMode && !gm.IsGameOver && !gm.IsGameWin && !PopupTag.AnyShown(World.Current);
    }

    protected override void OnUpdate()
    {
        var keys = World.Input.Keys;
        if (_focused != null && !Usable(_focused)) SetFocus(null);
        if (keys.IsEmpty || BoardHasKeys()) return;
        Collect();
        if (_candidates.Count == 0) { SetFocus(null); return; }
        if (keys.Has(GameKey.Tab)) Cycle(keys.Has(GameKey.Shift) ? -1 : 1);
        else if (keys.Has(GameKey.Up) || keys.Has(GameKey.W)) Toward(new Vector2(0, 1));
        else if (keys.Has(GameKey.Down) || keys.Has(GameKey.S)) Toward(new Vector2(0, -1));
        else if (keys.Has(GameKey.Left) || keys.Has(GameKey.A)) Toward(new Vector2(-1, 0));
        else if (keys.Has(GameKey.Right) || keys.Has(GameKey.D)) Toward(new Vector2(1, 0));
        else if (keys.Has(GameKey.Enter) || keys.Has(GameKey.Space))
        {
            // With nothing ringed the first press only shows where the ring starts: a popup's
            // choice (consent, restart) is never made by a key the player did not aim.
            if (Focused is { Interactable: true } f) f.Press();
            else if (Focused == null) SetFocus(StartingPoint().Selectable);
        }
    }

    private bool Usable(UiSelectable s) =>
        s.IsActiveAndEnabled && s.GetComponent<UiRect>() is { } r && World.Ui.Reachable(r);

    private void Collect()
    {
        _candidates.Clear();
        World.Ui.Layout();
        foreach (var r in World.Ui.Elements)
            if (r.Selectable is { IsActiveAndEnabled: true, Interactable: true } && World.Ui.Reachable(r)) _candidates.Add(r);
    }

    private int IndexOfFocus()
    {
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].Selectable == _focused) return i;
        return -1;
    }

    private void Cycle(int step)
    {
        int i = IndexOfFocus();
        int next = i < 0 ? (step > 0 ? 0 : _candidates.Count - 1) : ((i + step) % _candidates.Count + _candidates.Count) % _candidates.Count;
        SetFocus(_candidates[next].Selectable);
    }

    /// <summary>The nearest control whose centre lies in the direction, weighing sideways distance double.</summary>
    private void Toward(Vector2 dir)
    {
        int i = IndexOfFocus();
        if (i < 0) { SetFocus(StartingPoint().Selectable); return; }
        var from = _candidates[i].Box.Centre;
        UiRect? best = null;
        float bestScore = float.MaxValue;
        foreach (var r in _candidates)
        {
            if (r == _candidates[i]) continue;
            var d = r.Box.Centre - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = r; }
        }
        if (best != null) SetFocus(best.Selectable);
    }

    /// <summary>
    /// Where the first arrow puts the ring: in the level strip on the level to play next (else the first
    /// level in view), so that Enter plays it rather than pressing the close button drawn first.
    /// </summary>
    private UiRect StartingPoint()
    {
        UiRect? firstLevel = null;
        int next = Progress.PlayerData.HighestLevel + 1;
        foreach (var r in _candidates)
        {
            if (r.Selectable?.GetComponent<LevelButton>() is not { } b) continue;
            if (b.levelNumber == next) return r;
            firstLevel ??= r;
        }
        return firstLevel ?? _candidates[0];
    }

    public void SetFocus(UiSelectable? s)
    {
        if (_focused != null) _focused.HasFocus = false;
        if (_ringed != null) _ringed.Outline = _savedOutline;
        _ringed = null;
        _focused = s;
        if (s == null) return;
        s.HasFocus = true;
        // A level button draws its face on a child; the ring goes there.
        if ((s.GetComponent<UiImage>() ?? s.GetComponent<LevelButton>()?.buttonImage) is { } img)
        {
            _ringed = img;
            _savedOutline = img.Outline;
            img.Outline = Ring;
        }
    }
}
