using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.Blocks;

/// <summary>
/// What the three alternate drag controllers share: the picking ray, the drag ray offset by (varx, vary)
/// pixels, the guide that snaps to the tile under it and the grab offset. None of them looks at the
/// play-state flags, at static or locked blocks, or at the tutorial.
/// </summary>
public abstract class AlternateMovement : Component
{
    public SceneNode? getTarget;
    public SceneNode? target1;
    public SceneNode? esferaGuia;
    public SceneNode? planoGuia;
    public SceneNode? esferita;
    public bool isMouseDragging;
    public bool faseA;
    public bool salida;
    public float varx = -20f;
    public float vary = 20f;
    public float distancia = 2.5f;
    public float sphereRadius = 1f;
    public int mascara = Layers.Mask(GameLayers.Block);
    /// <summary>What the pointer's rays meet: all but layer 2 and the trees' water boxes, which stand wider than a tree is drawn.</summary>
    public int pointerMask = Layers.DefaultMask & ~Layers.Mask(GameLayers.Tree);
    public float hitx, hity, hitz;
    public float variax, variay, variaz;
    public float posiX, posiY, posiZ;
    public float orix, oriy, oriz;
    public Vector3 hitPosition1;
    public Vector3 hitPosition2;

    /// <summary>The diagnostic lines each controller writes; off by default so the console stays quiet.</summary>
    public bool logLines;

    /// <summary>Result of the last check for something standing on the picked block.</summary>
    public bool checkCollision;

    protected void Log(string line)
    {
        if (logLines) World.Log.Info(line);
    }

    /// <summary>Picks the object under the pointer; what happens when something stands on it is each controller's own.</summary>
    public SceneNode? ReturnClickedObject(out RayHit hit)
    {
        hit = default;
        var cam = World.MainCamera;
        if (cam == null) return null;
        if (!World.Physics.Raycast(cam.ScreenPointToRay(World.Input.PointerPosition), out hit, float.PositiveInfinity, pointerMask)) return null;
        var obj = hit.Node;
        if (obj.Layer != GameLayers.Block) return null;
        var check = obj.Position + new Vector3(0, distancia, 0);
        if (esferita != null) esferita.Position = check;
        checkCollision = World.Physics.CheckSphere(check, sphereRadius, mascara);
        return Picked(obj, checkCollision);
    }

    /// <summary>What picking returns once the standing check has run.</summary>
    protected abstract SceneNode? Picked(SceneNode obj, bool somethingOnTop);

    protected bool DragRay(out RayHit hit)
    {
        hit = default;
        var cam = World.MainCamera;
        if (cam == null) return false;
        var pointer = World.Input.PointerPosition;
        return World.Physics.Raycast(cam.ScreenPointToRay(new Vector2(pointer.X + varx, pointer.Y + vary)), out hit,
            float.PositiveInfinity, pointerMask);
    }

    protected void SaveGuide()
    {
        if (salida) return;
        (posiX, posiY, posiZ) = (variax, variay, variaz);
        salida = true;
    }

    protected void RestoreGuide()
    {
        if (!salida) return;
        (variax, variay, variaz) = (posiX, posiY, posiZ);
        salida = false;
    }

    protected void TakeGrabOffset(Vector3 guide, Vector3 p)
    {
        orix = guide.X - p.X;
        oriy = guide.Y - p.Y + 4f;
        oriz = guide.Z - p.Z;
    }

    protected Vector3 FollowPoint => new(hitx + orix, hity + oriy, hitz + oriz);

    protected static bool IsGround(RayHit hit) => hit.Node.Tag == GameLayers.GroundTag;

    /// <summary>Holding or still setting down a block: no undo meanwhile.</summary>
    public virtual bool IsBusy => isMouseDragging;
}
