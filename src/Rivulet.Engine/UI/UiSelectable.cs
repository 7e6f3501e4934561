using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// Base of what a press can work: the input stage keeps <see cref="IsHovered"/> and
/// <see cref="IsPressed"/> and calls <see cref="OnClick"/> when a press is released over it.
/// A control that is not <see cref="Interactable"/> still stops presses but does nothing.
/// </summary>
public abstract class UiSelectable : Component
{
    private bool _interactable = true, _hovered, _pressed, _focus;

    // Each of these shades the element, which the layout works out.
    public bool Interactable { get => _interactable; set { if (value != _interactable) { _interactable = value; Node?.World?.Ui.Touch(); } } }
    public bool IsHovered { get => _hovered; internal set { if (value != _hovered) { _hovered = value; Node?.World?.Ui.Touch(); } } }
    public bool IsPressed { get => _pressed; internal set { if (value != _pressed) { _pressed = value; Node?.World?.Ui.Touch(); } } }
    /// <summary>Chosen by the keyboard or a gamepad: drawn as hovered, and Enter presses it.</summary>
    public bool HasFocus { get => _focus; set { if (value != _focus) { _focus = value; Node?.World?.Ui.Touch(); } } }

    /// <summary>Presses it as a click of the pointer would.</summary>
    public void Press() => OnClick();

    protected internal virtual void OnClick() { }
    protected internal virtual void OnPress(Vector2 point, UiBox box) { }
    protected internal virtual void OnDrag(Vector2 point, UiBox box) { }
    /// <summary>The press that began on it ends, wherever the pointer is now.</summary>
    protected internal virtual void OnRelease() { }
}
