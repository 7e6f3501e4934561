using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// A layer of UI drawn over the scene. Canvases with a higher <see cref="SortOrder"/> lie on top.
/// A disabled canvas is neither drawn nor pressed.
/// </summary>
public sealed class UiCanvas : Component
{
    private int _sortOrder;
    private Vector2 _referenceSize = new(1280, 720);

    public int SortOrder { get => _sortOrder; set { if (value != _sortOrder) { _sortOrder = value; Node?.World?.Ui.Touch(); } } }
    /// <summary>Layout is written for this screen; it scales by the smaller of the two ratios.</summary>
    public Vector2 ReferenceSize { get => _referenceSize; set { if (value != _referenceSize) { _referenceSize = value; Node?.World?.Ui.Touch(); } } }

    protected internal override void OnEnable() { World.Ui.Register(this); Node?.World?.Ui.Touch(); }
    protected internal override void OnDisable() { World.Ui.Unregister(this); Node?.World?.Ui.Touch(); }
}
