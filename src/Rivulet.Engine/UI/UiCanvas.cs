using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// A layer of UI drawn over the scene. Canvases with a higher <see cref="SortOrder"/> lie on top.
/// A disabled canvas is neither drawn nor pressed.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder;
    /// <summary>Layout is written for this screen; it scales by the smaller of the two ratios.</summary>
    public Vector2 ReferenceSize = new(1280, 720);

    protected internal override void OnEnable() => World.Ui.Register(this);
    protected internal override void OnDisable() => World.Ui.Unregister(this);
}
