using System.Numerics;

namespace Rivulet.Engine;

/// <summary>Engine layer numbers that mean something to the engine itself.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Ray casts without an explicit mask pass through this layer (a held block's part goes here).</summary>
    public const int RaycastSkip = 2;
    public const int All = ~0;
    public const int DefaultMask = ~(1 << RaycastSkip);

    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}

/// <summary>Marks a node as the root of a physics body: hits on colliders below it report this node.</summary>
public sealed class PhysicsBody : Component;

public abstract class Collider : Component
{
    protected internal override void OnEnable() => World.Physics.Register(this);
    protected internal override void OnDisable() => World.Physics.Unregister(this);

    /// <summary>The nearest body marker on this node or above it, if any.</summary>
    public PhysicsBody? AttachedBody => Node.GetComponentInParent<PhysicsBody>();
}

/// <summary>A box given by its centre and size in the node's own frame, so it turns and scales with the node.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center = Vector3.Zero;
    private Vector3 _size = Vector3.One;

    // Properties, not fields: a change must reach the physics cache even after a query.
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal bool ShapeDirty;

    private void ShapeChanged()
    {
        ShapeDirty = true;
        if (Node?.World != null) Node.World.TransformEpoch++;
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    /// <summary>The collider's own node.</summary>
    public SceneNode Node;
    /// <summary>The body root when the collider belongs to a body, else the collider's node.</summary>
    public SceneNode HitNode;
}
