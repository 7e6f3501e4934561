using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.Blocks;

/// <summary>
/// <see cref="Movement2"/> with the block-root and stacking rules of the main controller: it moves the whole
/// block, hides the picked part from the drag rays, and raises the guide onto a block it points at.
/// </summary>
public sealed class Movement3 : Movement2
{
    protected override float FirstLift => 4f;

    protected override SceneNode? Moved => getTarget?.Parent;

    protected override SceneNode? Picked(SceneNode obj, bool somethingOnTop)
    {
        if (somethingOnTop) return null;
        obj.Layer = GameLayers.RaycastSkip;
        return obj;
    }

    protected override void OnPressGround() => Log("Map");

    protected override float GuideHeight(SceneNode t) => t.Layer == GameLayers.Block ? t.Position.Y + 1f : t.Position.Y;

    protected override void OnDragHit(SceneNode t) => Log(t.Name + "  ===  " + t.Layer);

    protected override void OnDragOther() => Log(hitx + " == " + hity + " == " + hitz);
}
