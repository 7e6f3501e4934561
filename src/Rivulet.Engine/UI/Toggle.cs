namespace Rivulet.Engine;

/// <summary>An on/off switch of the UI model. A click flips it; setting <see cref="IsOn"/> from code notifies listeners too.</summary>
public sealed class Toggle : UiSelectable
{
    private bool _isOn;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Shows a stored value without running the listeners, as screens do when they open.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    /// <summary>Drawn over the switch while it is off (a strike through its icon); optional.</summary>
    public SceneNode? OffMark;

    protected internal override void OnClick() => IsOn = !IsOn;
}
