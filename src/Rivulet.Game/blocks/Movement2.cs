using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.Blocks;

/// <summary>
/// The plainest alternate controller: moves the picked part itself, straight to the drag point with no
/// smoothing, and drops it at once onto the guide. The picked part stays on its layer, so drag rays can meet it.
/// </summary>
public class Movement2 : AlternateMovement
{
    /// <summary>Height above the guide of the first drag frame's target.</summary>
    protected virtual float FirstLift => 35f;

    protected virtual SceneNode? Moved => getTarget;

    protected override SceneNode? Picked(SceneNode obj, bool somethingOnTop) => somethingOnTop ? null : obj;

    protected virtual void OnPressGround() => Log("Ground");

    protected virtual float GuideHeight(SceneNode t) => t.Position.Y;

    protected virtual void OnDragHit(SceneNode t) { }

    protected virtual void OnDragOther() { }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.PointerDown) Press();
        if (input.PointerUp) Release();
        if (isMouseDragging) DragStep();
    }

    private void Press()
    {
        getTarget = ReturnClickedObject(out _);
        if (getTarget == null) return;
        Log("Target:" + getTarget.Name);
        if (Moved is { } held) BlockMoves.Instance.Took(held);
        faseA = true;
        isMouseDragging = true;
        if (!DragRay(out var hit) || !IsGround(hit)) return;
        OnPressGround();
        if (esferaGuia != null) esferaGuia.Position = hit.Point;
        hitPosition1 = hit.Point + new Vector3(-10, 16, -10);
        hitPosition2 = hit.Point + new Vector3(0, 16, 0);
        if (Moved is { IsAlive: true } m) m.Position = hitPosition1;
    }

    private void Release()
    {
        faseA = false;
        isMouseDragging = false;
        if (getTarget == null || !getTarget.IsAlive) return;
        getTarget.Layer = GameLayers.Block;
        if (Moved is { IsAlive: true } m && planoGuia != null)
        {
            // Dropped at once; a tree's tile sends it back where it was picked up.
            BlockMoves.Instance.SetDown(m, planoGuia.Position, place: true);
        }
    }

    private void DragStep()
    {
        bool found = DragRay(out var hit);
        if (found && IsGround(hit))
        {
            RestoreGuide();
            var t = hit.Node;
            var p = hit.Point;
            target1 = t;
            hity = p.Y;
            hitx = p.X < -40f ? -30f : p.X;
            hitz = Math.Clamp(p.Z, -40f, 120f);
            variax = Math.Clamp(t.Position.X, -20f, 100f);
            variaz = Math.Clamp(t.Position.Z, -20f, 100f);
            variay = GuideHeight(t);
            OnDragHit(t);
            var guide = new Vector3(variax, variay + 0.06f, variaz);
            if (planoGuia != null) planoGuia.Position = guide;
            if (faseA)
            {
                if (Moved is { IsAlive: true } first) first.Position = guide + new Vector3(0, FirstLift, 0);
                TakeGrabOffset(guide, p);
                faseA = false;
                return;
            }
        }
        else if (found) OnDragOther();
        else SaveGuide();
        hitPosition1 = FollowPoint;
        if (Moved is { IsAlive: true } m) m.Position = hitPosition1;
    }
}
