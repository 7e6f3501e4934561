using System.Collections;
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.UI;

namespace Rivulet.Game.Blocks;

/// <summary>
/// Turns the primary pointer into block moves: a press picks a movable block, the block floats
/// after the finger while a landing marker snaps to the tile under a point 20 px left of and above
/// the finger (raised onto whatever stands there), and a release glides the block onto the marker.
/// </summary>
public sealed class Movement : Singleton<Movement>
{
    public SceneNode? shadow;
    public SceneNode? sphere;
    public SceneNode? spherical;
    public float smoothSpeed = 2.5f;
    /// <summary>
    /// The rate of the nudge at the press, toward a point far above and to the side of the pointer: kept at
    /// the built-in rate when the scene speeds up the follow, or the block would leap there for a frame.
    /// </summary>
    public float pressSmoothSpeed = 2.5f;
    public float varx = -20f;
    public float vary = 20f;
    public float distancia = 2.5f;
    public float sphereRadius = 1f;
    public int maskArea = Layers.Mask(GameLayers.Block);
    public int groundMask = Layers.Mask(GameLayers.Block);
    /// <summary>
    /// What the pointer's rays meet: everything but layer 2 and the trees' water boxes, which stand
    /// wider and taller than a tree is drawn. Trees carry drawn-sized boxes of their own for the pointer.
    /// </summary>
    public int pointerMask = Layers.DefaultMask & ~Layers.Mask(GameLayers.Tree);
    /// <summary>Trees that make a tile no landing spot.</summary>
    public int treeMask = Layers.Mask(GameLayers.Tree);
    public float arribay = 1f;
    private readonly float subeRayo = 2f;

    public SceneNode? getTarget;
    public Block? currentBlock;
    public SceneNode? target1;
    public bool isMouseDragging;
    public bool faseA;
    public float hitx, hity, hitz;
    public float orix, oriy, oriz;
    public float variax, variay, variaz;
    public Vector3 hitPosition1;
    public Vector3 hitPosition2;
    public Vector3 vector;
    public bool checkCollision;
    public bool checkCollisionTarget1;

    public const float GlideSpeed = 25f;

    protected override void OnEnable() => GameManager.onGameOver += OnGameOver;
    protected override void OnDisable() => GameManager.onGameOver -= OnGameOver;

    protected override void OnUpdate()
    {
        var gm = GameManager.Instance;
        if (gm.isGamePaused || gm.InHintMode || gm.IsGameOver || gm.IsGameWin) return;
        var input = World.Input;
        if (input.PointerDown) OnTouchDown();
        if (input.PointerUp) OnTouchUp();
        if (isMouseDragging)
        {
            if (!GroundGenerator.Instance.IsLevelGenerator) TutorialManager.Instance.IsBlockMoving = true;
            OnDrag();
        }
    }

    private float SmoothFraction(float rate) => Math.Clamp(rate * World.Time.DeltaTime, 0f, 1f);

    private void MoveBlockToward(Vector3 target) => MoveBlockToward(target, smoothSpeed);

    private void MoveBlockToward(Vector3 target, float rate)
    {
        if (currentBlock == null || !currentBlock.Node.IsAlive) return;
        var root = currentBlock.Node;
        var p = root.Position;
        root.Position = p + (target - p) * SmoothFraction(rate);
    }

    private bool DragRay(out RayHit hit)
    {
        hit = default;
        var cam = World.MainCamera;
        if (cam == null) return false;
        var pointer = World.Input.PointerPosition;
        var ray = cam.ScreenPointToRay(new Vector2(pointer.X + varx, pointer.Y + vary));
        var held = currentBlock != null && currentBlock.isInControl ? currentBlock.Node : null;
        var origin = ray.Origin;
        // The ray passes through the whole held block, not only its picked part.
        for (int pass = 0; pass < 8; pass++)
        {
            if (!World.Physics.Raycast(origin, ray.Direction, out hit, float.PositiveInfinity, pointerMask)) return false;
            if (held == null || hit.HitNode != held) return true;
            origin = hit.Point + Vector3.Normalize(ray.Direction) * 1e-3f;
        }
        return false;
    }

    /// <summary>A tree's tile is no landing spot: a block set down there would stand inside the tree.</summary>
    private bool TreeStandsOn(float x, float z) =>
        World.Physics.CheckSphere(new Vector3(x, 0.5f, z), 0.5f, treeMask);

    public SceneNode? GetObject(out RayHit hit)
    {
        hit = default;
        var cam = World.MainCamera;
        if (cam == null) return null;
        if (!World.Physics.Raycast(cam.ScreenPointToRay(World.Input.PointerPosition), out hit, float.PositiveInfinity, pointerMask)) return null;
        var obj = hit.Node;
        if (obj.Layer != GameLayers.Block) return null;
        vector = obj.Position + new Vector3(0, distancia, 0);
        if (spherical != null) spherical.Position = vector;
        checkCollision = World.Physics.CheckSphere(vector, sphereRadius, maskArea);
        if (checkCollision)
        {
            PickFeedback.Instance.Refused(obj.Parent);
            return null;
        }
        obj.Layer = GameLayers.RaycastSkip;
        return obj;
    }

    private Block? BlockOf(SceneNode target)
    {
        var block = target.Parent?.GetComponent<Block>();
        if (block == null) World.Log.ErrorOnce($"movement:noblock:{target.Name}", $"picked part '{target.Name}' has no Block on its parent");
        return block;
    }

    private bool Refused(Block block) => (block.IsStaticBlock && !GroundGenerator.Instance.IsLevelGenerator) || block.IsLocked;

    public void OnTouchDown()
    {
        // A press while a block is held means its release was lost: let that block land first,
        // or it would hang in the air for good.
        if (isMouseDragging) OnTouchUp();
        shadow?.SetActive(true);
        getTarget = GetObject(out _);
        if (getTarget == null) return;
        if (shadow != null) shadow.Position = getTarget.Position;
        currentBlock = BlockOf(getTarget);
        if (currentBlock == null || Refused(currentBlock))
        {
            getTarget.Layer = GameLayers.Block;
            if (currentBlock != null && currentBlock.IsLocked && TutorialManager.HasInstance && TutorialManager.Instance.IsTutotialRunning)
                TutorialManager.Instance.ShowRefusal();
            // The shake and the error sound, for every refused pick.
            if (currentBlock != null) PickFeedback.Instance.Refused(currentBlock.Node);
            return;
        }
        BlockMoves.Instance.Pick(currentBlock);
        faseA = true;
        isMouseDragging = true;
        if (!DragRay(out var hit) || hit.Node.Tag != GameLayers.GroundTag) return;
        if (sphere != null) sphere.Position = hit.Point;
        hitPosition1 = hit.Point + new Vector3(-10, 16, -10);
        MoveBlockToward(hitPosition1, pressSmoothSpeed);
    }

    public void OnDrag()
    {
        if (DragRay(out var hit) && hit.Node.Tag == GameLayers.GroundTag && !TreeStandsOn(hit.Node.Position.X, hit.Node.Position.Z))
        {
            var t = hit.Node;
            target1 = t;
            var p = hit.Point;
            hity = p.Y;
            hitx = p.X < -40f ? -30f : p.X;
            hitz = Math.Clamp(p.Z, -40f, 120f);
            var tp = t.Position;
            variax = Math.Clamp(tp.X, -20f, 100f);
            variaz = Math.Clamp(tp.Z, -20f, 100f);
            variay = t.Layer == GameLayers.Block ? tp.Y + 1f : tp.Y;
            doCheckTarget1();
            if ((t.Layer == GameLayers.Block || t.Layer == GameLayers.Ground) && shadow != null)
                shadow.Position = new Vector3(variax, variay + 0.06f, variaz);
            if (faseA)
            {
                var s = shadow?.Position ?? new Vector3(variax, variay + 0.06f, variaz);
                hitPosition2 = new Vector3(s.X, s.Y + 4f, Math.Clamp(s.Z, -4.5f, 3.5f));
                MoveBlockToward(hitPosition2);
                orix = s.X - p.X;
                oriy = s.Y - p.Y + 4f;
                oriz = s.Z - p.Z;
                faseA = false;
                return;
            }
        }
        hitPosition1 = new Vector3(Math.Clamp(hitx + orix, -4.5f, 3.5f), hity + oriy, Math.Clamp(hitz + oriz, -4.5f, 3.5f));
        MoveBlockToward(hitPosition1);
    }

    public void doCheckTarget1()
    {
        for (int n = 0; n < 7; n++)
        {
            vector = new Vector3(variax, variay + subeRayo, variaz);
            checkCollisionTarget1 = World.Physics.CheckSphere(vector, sphereRadius, groundMask);
            if (!checkCollisionTarget1) return;
            variay += arribay;
        }
    }

    public void OnTouchUp()
    {
        faseA = false;
        isMouseDragging = false;
        if (getTarget == null) return;
        // The board was rebuilt while the block was held: there is nothing left to drop.
        if (Gone(getTarget))
        {
            getTarget = null;
            currentBlock = null;
            return;
        }
        currentBlock = BlockOf(getTarget);
        if (currentBlock == null || Refused(currentBlock)) return;
        getTarget.Layer = GameLayers.Block;
        var root = currentBlock.Node;
        BlockMoves.Instance.Drop(currentBlock, shadow?.Position ?? root.Position);
    }

    /// <summary>A block in the pointer's hand goes back where it was picked up (play stops under it: a hint).</summary>
    public void CancelDrag()
    {
        if (!isMouseDragging) return;
        faseA = false;
        isMouseDragging = false;
        var held = currentBlock;
        if (getTarget != null && !Gone(getTarget)) getTarget.Layer = GameLayers.Block;
        getTarget = null;
        currentBlock = null;
        if (held != null && held.Node.IsAlive && !Refused(held)) BlockMoves.Instance.PutBack(held);
    }

    private static bool Gone(SceneNode node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (!n.IsAlive || n.IsDestroyPending) return true;
        return false;
    }

    /// <summary>The block of a block's root or of its picked part.</summary>
    public static Block? BlockAt(SceneNode node) => node.GetComponent<Block>() ?? node.Parent?.GetComponent<Block>();

    public void OnGameOver(bool over)
    {
        if (over) StopAllRoutines();
    }
}
