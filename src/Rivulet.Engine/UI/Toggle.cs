namespace Rivulet.Engine;

/// <summary>An on/off switch of the UI model. Setting <see cref="IsOn"/> from code notifies listeners too.</summary>
public sealed class Toggle : Component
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

    public bool Interactable = true;
}
