using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// The world's UI: lays out every canvas for the screen's size, keeps the elements in drawing
/// order (later is on top), runs the scale tweens, and is the input stage that runs before the
/// board's components. A press whose topmost element under the pointer is a UI element belongs to
/// the UI until it is released: the board and the pointer dispatch never see it.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiRect> _elements = new();
    private readonly List<ScaleTween> _tweens = new();
    private static readonly Comparison<UiCanvas> s_canvasOrder = static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex);

    private bool _captured;
    private UiRect? _pressed;
    private UiScrollView? _scrolling;
    private UiScrollView? _pressScroll;
    private Vector2 _pressPoint;
    private UiSelectable? _hovered;
    private bool _masked, _rawHeld;
    private int _rawTouch;

    internal UiSystem(World world) => _world = world;

    /// <summary>Every element of the enabled canvases, in drawing order, as of the latest layout.</summary>
    public IReadOnlyList<UiRect> Elements => _elements;
    public IReadOnlyList<UiCanvas> Canvases => _canvases;
    /// <summary>True while a press that began on the UI is held.</summary>
    public bool HasCapture => _captured;

    /// <summary>
    /// Lays every canvas out mirrored, for languages read right to left: anchors, pivots and
    /// sideways offsets turn over, so rows, strips and corners follow the reading direction. A rect
    /// with <see cref="UiRect.KeepLeftToRight"/> lays itself and what it holds out as written.
    /// </summary>
    public bool RightToLeft
    {
        get => _rightToLeft;
        set { if (value != _rightToLeft) { _rightToLeft = value; Touch(); } }
    }

    private bool _rightToLeft;

    internal void Register(UiCanvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(UiCanvas c) => _canvases.Remove(c);

    // ---- layout ----

    // Bumped by everything the layout reads (rects, scales, activity, components, selectable
    // states, canvases); the layout runs again only when it moved or the screen changed size.
    private int _changes;
    private int _laidOut = -1;
    private float _laidOutW = -1, _laidOutH = -1;

    /// <summary>Something the layout depends on changed: the next <see cref="Layout"/> runs in full.</summary>
    public void Touch() => Interlocked.Increment(ref _changes);

    /// <summary>Full layouts run so far (tests and benchmarks read it).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Lays out every enabled canvas for the current screen size, when anything it reads has changed.</summary>
    public void Layout()
    {
        int changes = Volatile.Read(ref _changes);
        float sw = _world.Screen.Width, sh = _world.Screen.Height;
        if (changes == _laidOut && sw == _laidOutW && sh == _laidOutH) return;
        _laidOut = changes;
        (_laidOutW, _laidOutH) = (sw, sh);
        LayoutCount++;
        _elements.Clear();
        if (_canvases.Count > 1) _canvases.Sort(s_canvasOrder);
        float w = MathF.Max(1, _world.Screen.Width), h = MathF.Max(1, _world.Screen.Height);
        var screen = new UiBox(0, 0, w, h);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var r = canvas.ReferenceSize;
            float unit = MathF.Min(w / MathF.Max(1, r.X), h / MathF.Max(1, r.Y));
            LayoutChildren(canvas.Node, screen, screen, unit, 1f, 1f, RightToLeft);
        }
    }

    private void LayoutChildren(SceneNode node, UiBox parent, UiBox clip, float unit, float shade, float alpha, bool mirror)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsAlive || !child.ActiveInHierarchy) continue;
            var rect = child.GetComponent<UiRect>();
            if (rect == null)
            {
                // A plain grouping node passes its parent's box through.
                LayoutChildren(child, parent, clip, unit, shade, alpha, mirror);
                continue;
            }
            var scale = child.LocalScale;
            bool m = mirror && !rect.KeepLeftToRight;
            // Mirrored, the box is worked out in a frame read from the right edge.
            float minX = m ? 1f - rect.AnchorMax.X : rect.AnchorMin.X, maxX = m ? 1f - rect.AnchorMin.X : rect.AnchorMax.X;
            float pivotX = m ? 1f - rect.Pivot.X : rect.Pivot.X, offsetX = m ? -rect.Offset.X : rect.Offset.X;
            float ax0 = parent.X + minX * parent.Width, ax1 = parent.X + maxX * parent.Width;
            float ay0 = parent.Y + rect.AnchorMin.Y * parent.Height, ay1 = parent.Y + rect.AnchorMax.Y * parent.Height;
            float pw = MathF.Max(0, (ax1 - ax0) + rect.Size.X * unit) * scale.X;
            float ph = MathF.Max(0, (ay1 - ay0) + rect.Size.Y * unit) * scale.Y;
            float px = ax0 + (ax1 - ax0) * pivotX + offsetX * unit;
            float py = ay0 + (ay1 - ay0) * rect.Pivot.Y + rect.Offset.Y * unit;
            var box = new UiBox(px - pivotX * pw, py - rect.Pivot.Y * ph, pw, ph);
            rect.Mirrored = m;
            rect.Resolve();
            float s = shade, a = alpha;
            if (rect.SelectableRef is { } sel && sel.IsActiveAndEnabled)
            {
                if (!sel.Interactable) { a *= 0.5f; s *= 0.92f; }
                else if (sel.IsPressed) s *= 0.85f;
                else if (sel.IsHovered || sel.HasFocus) s *= 1.08f;
            }
            rect.Box = box;
            rect.Clip = box.Intersect(clip);
            rect.PixelScale = unit * scale.X;
            rect.Shade = s;
            rect.Alpha = a;
            rect.Visible = rect.IsActiveAndEnabled && box.Width > 0.5f && box.Height > 0.5f;
            if (!rect.Visible) continue;
            _elements.Add(rect);
            var innerClip = rect.ScrollRef != null ? rect.Clip : clip;
            LayoutChildren(child, box, innerClip, unit * scale.X, s, a, m);
        }
    }

    // ---- hit testing ----

    private static bool TakesPress(UiRect r)
    {
        if (r.SelectableRef is { IsActiveAndEnabled: true }) return true;
        if (r.ScrollRef is { IsActiveAndEnabled: true }) return true;
        return r.ImageRef is { IsActiveAndEnabled: true, RaycastTarget: true };
    }

    /// <summary>The topmost visible element under <paramref name="p"/> that stops presses, or null.</summary>
    public UiRect? ElementAt(Vector2 p)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var r = _elements[i];
            if (r.Clip.Width > 0 && r.Clip.Contains(p) && TakesPress(r)) return r;
        }
        return null;
    }

    /// <summary>The selectable that owns a press on <paramref name="r"/>: its own, or its nearest parent's.</summary>
    private static UiSelectable? SelectableOf(UiRect? r)
    {
        for (var n = r?.Node; n != null; n = n.Parent)
        {
            var rect = n.GetComponent<UiRect>();
            if (rect == null) continue;
            rect.Resolve();
            if (rect.SelectableRef is { IsActiveAndEnabled: true } s) return s;
            if (rect.ScrollRef != null) return null;
        }
        return null;
    }

    private static UiScrollView? ScrollOf(UiRect? r)
    {
        for (var n = r?.Node; n != null; n = n.Parent)
            if (n.GetComponent<UiScrollView>() is { IsActiveAndEnabled: true } s) return s;
        return null;
    }

    /// <summary>The topmost visible element named <paramref name="name"/>, laid out afresh.</summary>
    public UiRect? Find(string name)
    {
        Layout();
        for (int i = _elements.Count - 1; i >= 0; i--)
            if (_elements[i].Node.Name == name) return _elements[i];
        return null;
    }

    /// <summary>Whether a press at the centre of <paramref name="r"/> would reach it (nothing on top of it takes the press first).</summary>
    public bool Reachable(UiRect r)
    {
        if (!r.Visible || r.Clip.Width <= 0) return false;
        var top = ElementAt(r.Clip.Centre);
        if (top == null) return false;
        return top == r || top.Node.IsDescendantOf(r.Node) || (SelectableOf(top) is { } s && s.Node == r.Node);
    }

    // ---- the input stage ----

    /// <summary>Gives the input source back what the stage hid last frame, before it polls again.</summary>
    internal void Unmask(InputState input)
    {
        input.PointerOverUi = false;
        if (!_masked) return;
        _masked = false;
        input.PointerHeld = _rawHeld;
        input.TouchCount = _rawTouch;
    }

    /// <summary>Runs once a frame after the input poll: tweens, layout, then the pointer.</summary>
    internal void Process(InputState input, float dt)
    {
        RunTweens(dt);
        Layout();
        var p = input.PointerPosition;
        if (input.PointerDown && !_captured)
        {
            var hit = ElementAt(p);
            if (hit != null)
            {
                _captured = true;
                _pressPoint = p;
                _pressed = hit;
                _pressScroll = ScrollOf(hit);
                if (_pressScroll != null) _pressScroll.Velocity = 0;
                var sel = SelectableOf(hit);
                if (sel is { Interactable: true })
                {
                    sel.IsPressed = true;
                    var box = sel.GetComponent<UiRect>()?.Box ?? hit.Box;
                    sel.OnPress(p, box);
                }
            }
        }

        UpdateHover(_captured ? null : ElementAt(p));
        if (!_captured)
        {
            if (ElementAt(p) != null) input.PointerOverUi = true;
            return;
        }

        var pressedSel = _scrolling == null ? SelectableOf(_pressed) : null;
        if (input.PointerHeld)
        {
            if (_scrolling != null) ScrollBy(_scrolling, input.PointerDelta.X, dt);
            else if (_pressScroll != null && pressedSel is not UiSlider && MathF.Abs(p.X - _pressPoint.X) > _pressScroll.DragThreshold * UnitOf(_pressScroll))
            {
                // The press turns into a scroll: the button under it is let go without a click.
                if (pressedSel != null) pressedSel.IsPressed = false;
                _scrolling = _pressScroll;
                ScrollBy(_scrolling, p.X - _pressPoint.X, dt);
            }
            else if (pressedSel is { Interactable: true } && pressedSel.GetComponent<UiRect>() is { } box)
            {
                pressedSel.OnDrag(p, box.Box);
                if (pressedSel is not UiSlider) pressedSel.IsPressed = box.Clip.Contains(p);
            }
        }
        if (input.PointerUp || !input.PointerHeld)
        {
            if (pressedSel is { Interactable: true, IsActiveAndEnabled: true } && pressedSel.GetComponent<UiRect>() is { Visible: true } r
                && (pressedSel is UiSlider || r.Clip.Contains(p)))
            {
                pressedSel.IsPressed = false;
                if (pressedSel is not UiSlider) Guarded(pressedSel);
                else
                {
                    try { pressedSel.OnRelease(); }
                    catch (Exception e) { _world.Log.Error($"release on '{pressedSel.Node.Name}' failed: {e.GetType().Name}: {e.Message}"); }
                }
            }
            else if (pressedSel != null) pressedSel.IsPressed = false;
            _captured = false;
            _pressed = null;
            _scrolling = null;
            _pressScroll = null;
        }
        // The press is the UI's: nothing after this stage sees it. Held and touch count are kept
        // by some sources from frame to frame, so they come back before the next poll.
        _masked = true;
        _rawHeld = input.PointerHeld;
        _rawTouch = input.TouchCount;
        input.PointerOverUi = true;
        input.PointerDown = false;
        input.PointerUp = false;
        input.PointerHeld = false;
        input.PointerDelta = Vector2.Zero;
        input.TouchCount = 0;
    }

    private void Guarded(UiSelectable s)
    {
        try { s.OnClick(); }
        catch (Exception e) { _world.Log.Error($"click on '{s.Node.Name}' failed: {e.GetType().Name}: {e.Message}"); }
    }

    private static float UnitOf(Component c) => c.GetComponent<UiRect>() is { PixelScale: > 0 } r ? r.PixelScale : 1f;

    private static void ScrollBy(UiScrollView view, float pixels, float dt)
    {
        float unit = UnitOf(view);
        // A mirrored strip starts at the right: dragging to the right brings on what follows.
        float delta = (view.GetComponent<UiRect>() is { Mirrored: true } ? pixels : -pixels) / unit;
        view.SetOffset(view.Offset + delta);
        if (dt > 0) view.Velocity = delta / dt * 0.5f + view.Velocity * 0.5f;
    }

    private void UpdateHover(UiRect? top)
    {
        var sel = SelectableOf(top);
        if (sel == _hovered) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = sel;
        if (sel != null) sel.IsHovered = true;
    }

    // ---- tweens ----

    private sealed class ScaleTween
    {
        public SceneNode Node = null!;
        public Vector3 From, To;
        public float Duration, Elapsed;
        public bool Punch;
    }

    /// <summary>Scales <paramref name="node"/> to <paramref name="to"/> over <paramref name="seconds"/>, easing out. Replaces a running tween of the node.</summary>
    public void ScaleTo(SceneNode node, Vector3 to, float seconds) => Start(node, node.LocalScale, to, seconds, punch: false);

    /// <summary>Swells the scale by <paramref name="amount"/> and springs back to where it was over <paramref name="seconds"/>.</summary>
    public void PunchScale(SceneNode node, Vector3 amount, float seconds)
    {
        var baseScale = node.LocalScale;
        foreach (var t in _tweens)
            if (t.Node == node) { baseScale = t.Punch ? t.From : t.To; break; }
        Start(node, baseScale, amount, seconds, punch: true);
    }

    public bool IsTweening(SceneNode node)
    {
        foreach (var t in _tweens) if (t.Node == node) return true;
        return false;
    }

    /// <summary>Stops the node's tween where it stands.</summary>
    public void Kill(SceneNode node) => _tweens.RemoveAll(t => t.Node == node);

    private void Start(SceneNode node, Vector3 from, Vector3 to, float seconds, bool punch)
    {
        ScaleTween? tween = null;
        foreach (var t in _tweens) if (t.Node == node) { tween = t; break; }
        if (tween == null) _tweens.Add(tween = new ScaleTween { Node = node });
        tween.From = from;
        tween.To = to;
        tween.Duration = seconds;
        tween.Elapsed = 0;
        tween.Punch = punch;
        if (seconds <= 0) Finish(tween);
    }

    private static void Finish(ScaleTween t)
    {
        t.Node.LocalScale = t.Punch ? t.From : t.To;
        t.Duration = -1;
    }

    private void RunTweens(float dt)
    {
        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            var t = _tweens[i];
            if (t.Duration < 0 || !t.Node.IsAlive) { _tweens.RemoveAt(i); continue; }
            t.Elapsed += dt;
            float k = Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
            if (k >= 1f)
            {
                Finish(t);
                _tweens.RemoveAt(i);
                continue;
            }
            if (t.Punch)
            {
                // A damped swing: out, a little back past rest, settling.
                float swing = MathF.Sin(k * MathF.PI * 3f) * (1f - k);
                t.Node.LocalScale = t.From + t.To * swing;
            }
            else
            {
                float e = 1f - (1f - k) * (1f - k);
                t.Node.LocalScale = Vector3.Lerp(t.From, t.To, e);
            }
        }
    }
}
