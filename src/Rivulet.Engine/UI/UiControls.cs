using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// Base of what a press can work: the input stage keeps <see cref="IsHovered"/> and
/// <see cref="IsPressed"/> and calls <see cref="OnClick"/> when a press is released over it.
/// A control that is not <see cref="Interactable"/> still stops presses but does nothing.
/// </summary>
public abstract class UiSelectable : Component
{
    public bool Interactable = true;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    protected internal virtual void OnClick() { }
    protected internal virtual void OnPress(Vector2 point, UiBox box) { }
    protected internal virtual void OnDrag(Vector2 point, UiBox box) { }
}

/// <summary>A push button: listeners run in the order added when a press is released over it.</summary>
public sealed class UiButton : UiSelectable
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs the listeners as a click does; a listener that fails is logged and the rest still run.</summary>
    public void Click()
    {
        int n = _listeners.Count;
        if (n == 0) return;
        // Listeners may replace the listeners (dialogs set themselves up again), so run a snapshot.
        var snapshot = _listeners.Count == 1 ? null : _listeners.ToArray();
        for (int i = 0; i < n; i++)
        {
            var l = snapshot != null ? snapshot[i] : _listeners[0];
            try { l(); }
            catch (Exception e) { World.Log.Error($"button '{Node.Name}': a click listener failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    protected internal override void OnClick() => Click();
}

/// <summary>A horizontal slider: a press or drag sets the value from where the pointer is along it.</summary>
public sealed class UiSlider : UiSelectable
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as 0..1 along the slider.</summary>
    public float Normalized => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);

    protected internal override void OnPress(Vector2 point, UiBox box) => OnDrag(point, box);

    protected internal override void OnDrag(Vector2 point, UiBox box)
    {
        if (box.Width <= 0) return;
        float t = Math.Clamp((point.X - box.X) / box.Width, 0f, 1f);
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    /// <summary>What a scripted click does: the value goes to the end it is farther from.</summary>
    public void JumpToOtherEnd() => Value = Normalized >= 0.5f ? MinValue : MaxValue;
}

/// <summary>
/// A strip that scrolls its <see cref="Content"/> sideways. A drag that starts on a button inside
/// it and moves farther than <see cref="DragThreshold"/> becomes a scroll and the button is not
/// clicked. The content is cut to the view's box.
/// </summary>
public sealed class UiScrollView : Component
{
    public UiRect? Content;
    /// <summary>Reference pixels the pointer must move before a press turns into a scroll.</summary>
    public float DragThreshold = 12f;
    /// <summary>How quickly a flung strip slows down, per second.</summary>
    public float Deceleration = 6f;

    /// <summary>Reference pixels the content is moved left from its start.</summary>
    public float Offset { get; private set; }
    public float Velocity { get; internal set; }
    public event Action<float>? Scrolled;

    /// <summary>How far the content can scroll, in reference pixels.</summary>
    public float MaxOffset
    {
        get
        {
            var view = GetComponent<UiRect>();
            if (Content == null || view == null || view.PixelScale <= 0 || Content.PixelScale <= 0) return 0;
            return MathF.Max(0, Content.Size.X - view.Box.Width / view.PixelScale);
        }
    }

    /// <summary>0 at the left end, 1 at the right end.</summary>
    public float NormalizedPosition
    {
        get => MaxOffset <= 0 ? 0 : Offset / MaxOffset;
        set => SetOffset(value * MaxOffset);
    }

    public void SetOffset(float offset)
    {
        var o = Math.Clamp(offset, 0, MaxOffset);
        if (Content != null) Content.Offset = new Vector2(-o, Content.Offset.Y);
        if (o == Offset) return;
        Offset = o;
        Scrolled?.Invoke(o);
    }

    internal void Fling(float dt)
    {
        if (Velocity == 0) return;
        SetOffset(Offset + Velocity * dt);
        Velocity *= MathF.Max(0, 1 - Deceleration * dt);
        if (MathF.Abs(Velocity) < 5f || Offset <= 0 || Offset >= MaxOffset) Velocity = 0;
    }
}
