using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>A popup's opening: from a little small to full size, each time it is shown.</summary>
public sealed class PopupOpening : Component
{
    public float from = 0.7f;
    public float seconds = 0.2f;

    protected override void OnEnable()
    {
        Node.LocalScale = new System.Numerics.Vector3(from, from, 1);
        Tween.ScaleTo(Node, System.Numerics.Vector3.One, seconds);
    }
}
