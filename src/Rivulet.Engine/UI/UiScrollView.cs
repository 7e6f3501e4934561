using System.Numerics;

namespace Rivulet.Engine;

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
