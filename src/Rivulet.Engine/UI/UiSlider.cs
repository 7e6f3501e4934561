using System.Numerics;

namespace Rivulet.Engine;

/// <summary>A horizontal slider: a press or drag sets the value from where the pointer is along it.</summary>
public sealed class UiSlider : UiSelectable
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    /// <summary>An on/off switch: a tap flips it, a drag lets go at the nearer end.</summary>
    public bool IsSwitch;
    private float _pressX;
    private bool _dragged;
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

    protected internal override void OnPress(Vector2 point, UiBox box)
    {
        _pressX = point.X;
        _dragged = false;
        // A switch waits to see whether the press is a tap or a drag.
        if (!IsSwitch) OnDrag(point, box);
    }

    protected internal override void OnDrag(Vector2 point, UiBox box)
    {
        if (box.Width <= 0) return;
        if (IsSwitch && !_dragged)
        {
            if (MathF.Abs(point.X - _pressX) < box.Width * 0.08f) return;
            _dragged = true;
        }
        float t = Math.Clamp((point.X - box.X) / box.Width, 0f, 1f);
        // Mirrored, the low end is on the right.
        if (GetComponent<UiRect>() is { Mirrored: true }) t = 1f - t;
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    protected internal override void OnRelease()
    {
        if (!IsSwitch) return;
        if (!_dragged) JumpToOtherEnd();
        else Value = Normalized >= 0.5f ? MaxValue : MinValue;
        _dragged = false;
    }

    /// <summary>What a scripted click does: the value goes to the end it is farther from.</summary>
    public void JumpToOtherEnd() => Value = Normalized >= 0.5f ? MinValue : MaxValue;
}
