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
    /// <summary>Chosen by the keyboard or a gamepad: drawn as hovered, and Enter presses it.</summary>
    public bool HasFocus { get; set; }

    /// <summary>Presses it as a click of the pointer would.</summary>
    public void Press() => OnClick();

    protected internal virtual void OnClick() { }
    protected internal virtual void OnPress(Vector2 point, UiBox box) { }
    protected internal virtual void OnDrag(Vector2 point, UiBox box) { }
    /// <summary>The press that began on it ends, wherever the pointer is now.</summary>
    protected internal virtual void OnRelease() { }
}
