using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>Shows a toggle's off mark exactly while it is off.</summary>
public sealed class ToggleLook : Component
{
    private Toggle? _toggle;

    protected override void OnEnable()
    {
        _toggle = GetComponent<Toggle>();
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (_toggle?.OffMark is { } mark && mark.ActiveSelf == _toggle.IsOn) mark.SetActive(!_toggle.IsOn);
    }
}
