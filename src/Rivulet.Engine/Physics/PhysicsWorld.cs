/*
 * Colliders enter and leave a flat array of proxies through Register and Unregister, and each
 * query walks that array from start to end after calling Sync. Sync turns a node's matrix into an
 * oriented box plus an enclosing world-aligned box, so queries read cached numbers instead of the
 * scene. A query filters by layer bit, rejects cheaply on the aligned bounds, then runs the exact
 * test in IntersectBox or SphereTouches. Queries therefore write shared state and must not run
 * alongside each other or a registration.
 */
using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// Ray casts and sphere overlaps against the enabled box colliders of active nodes. World-space
/// boxes are cached and refreshed only when a transform changed since the last query.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>
    /// Apart from Collider, the fields are derived by Sync and mean nothing before its first pass
    /// over the entry. It is a mutable struct, so code that updates it must take it by ref; a plain
    /// local would change only a copy.
    /// </summary>
    private struct Proxy
    {
        public Vector3 Min, Max;     // world-space bounds for the quick reject
        public Vector3 Center;       // oriented box
        public Vector3 AxisX, AxisY, AxisZ;
        public Vector3 Half;
        public int LayerBit;
        public int Version;
        public BoxCollider Collider;
    }

    private readonly World _world;
    /// <summary>
    /// Only the first _count entries are live; their order carries no meaning, since removal moves
    /// the last one into the gap.
    /// </summary>
    private Proxy[] _proxies = new Proxy[64];
    private int _count;
    private int _syncedEpoch = -1;

    internal PhysicsWorld(World world) => _world = world;

    internal List<Camera> Cameras { get; } = new();

    public int ColliderCount => _count;

    internal void Register(Collider c)
    {
        if (c is not BoxCollider box) return;
        for (int i = 0; i < _count; i++) if (_proxies[i].Collider == box) return;
        if (_count == _proxies.Length) Array.Resize(ref _proxies, _count * 2);
        // The extreme version differs from the node's own, so the next Sync computes the box
        // instead of skipping it; resetting the epoch below makes that Sync run even if no
        // transform has moved.
        _proxies[_count++] = new Proxy { Collider = box, Version = int.MinValue };
        _syncedEpoch = -1;
    }

    internal void Unregister(Collider c)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_proxies[i].Collider != c) continue;
            // The last entry fills the gap with its cached box intact, so no resync is needed.
            // Clearing the vacated slot drops its reference to the collider.
            _proxies[i] = _proxies[--_count];
            _proxies[_count] = default;
            return;
        }
    }

    private void Sync()
    {
        // Layer changes bump the epoch too (picking moves a part to layer 2).
        if (_syncedEpoch == _world.TransformEpoch) return;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _proxies[i];
            var node = p.Collider.Node;
            // Set before the version test, because a layer can change while the transform version
            // stays the same. Layer 2 gives bit 4.
            p.LayerBit = 1 << node.Layer;
            int v = node.WorldVersion;
            if (v == p.Version && !p.Collider.ShapeDirty) continue;
            p.Version = v;
            p.Collider.ShapeDirty = false;
            var m = node.LocalToWorld;
            // With row vectors, the first three rows are the images of the local unit axes: their
            // directions orient the box and their lengths are the scale.
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
            // An axis scaled to zero has no direction; the unit fallback avoids a division by zero
            // that would spread NaN, and the half extent there becomes 0.
            p.AxisX = sx > 0 ? ax / sx : Vector3.UnitX;
            p.AxisY = sy > 0 ? ay / sy : Vector3.UnitY;
            p.AxisZ = sz > 0 ? az / sz : Vector3.UnitZ;
            var size = p.Collider.Size;
            // Size holds full edges: size 2 at scale 3 gives a half extent of 3. Abs keeps it
            // non-negative, which Math.Clamp in SphereTouches needs, as it throws when min exceeds
            // max.
            p.Half = new Vector3(MathF.Abs(size.X * sx), MathF.Abs(size.Y * sy), MathF.Abs(size.Z * sz)) * 0.5f;
            p.Center = Vector3.Transform(p.Collider.Center, m);
            // The farthest reach along each world axis is the sum of the absolute contributions of
            // the box axes. Half extents of 1 turned 45 degrees about Z reach 0.707 + 0.707 =
            // 1.414 in X.
            var ext = Vector3.Abs(p.AxisX) * p.Half.X + Vector3.Abs(p.AxisY) * p.Half.Y + Vector3.Abs(p.AxisZ) * p.Half.Z;
            p.Min = p.Center - ext;
            p.Max = p.Center + ext;
        }
        _syncedEpoch = _world.TransformEpoch;
    }

    public bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultMask) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>. Rays starting inside a box do not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultMask)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparison also turns away a NaN distance, along with zero and negative
        // ones.
        if (len < 1e-12f || !(maxDistance > 0)) return false;
        var dir = direction / len;
        Sync();
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float best = maxDistance;
        int bestIndex = -1;
        Vector3 bestNormal = default;
        // The game's casts are short: the segment's own bounds throw out most boxes for six compares.
        bool bounded = float.IsFinite(maxDistance);
        // An infinite distance times a zero direction component would be NaN, so an unbounded ray
        // skips the segment test.
        var end = bounded ? origin + dir * maxDistance : origin;
        var segMin = Vector3.Min(origin, end);
        var segMax = Vector3.Max(origin, end);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _proxies[i];
            if ((p.LayerBit & layerMask) == 0) continue;
            if (bounded && (p.Max.X < segMin.X || p.Min.X > segMax.X || p.Max.Y < segMin.Y || p.Min.Y > segMax.Y ||
                            p.Max.Z < segMin.Z || p.Min.Z > segMax.Z)) continue;
            // Quick reject against the world-space bounds.
            var t1 = (p.Min - origin) * inv;
            var t2 = (p.Max - origin) * inv;
            var tmin3 = Vector3.Min(t1, t2);
            var tmax3 = Vector3.Max(t1, t2);
            float tmin = MathF.Max(MathF.Max(tmin3.X, tmin3.Y), tmin3.Z);
            float tmax = MathF.Min(MathF.Min(tmax3.X, tmax3.Y), tmax3.Z);
            // Behind the origin, missed, or entered beyond the best hit so far. The bounds enclose
            // the oriented box, so its own entry cannot come sooner than tmin.
            if (tmax < 0 || tmin > tmax || tmin > best) continue;
            if (IntersectBox(ref p, origin, dir, out float t, out var normal) && t <= best)
            {
                best = t;
                bestIndex = i;
                bestNormal = normal;
            }
        }
        if (bestIndex < 0) return false;
        var col = _proxies[bestIndex].Collider;
        hit.Collider = col;
        hit.Node = col.Node;
        hit.HitNode = col.AttachedBody?.Node ?? col.Node;
        hit.Distance = best;
        hit.Point = origin + dir * best;
        hit.Normal = bestNormal;
        return true;
    }

    /// <summary>
    /// Slab test in the box's own axes. As dir has unit length, t is a world distance: from -5
    /// along +X towards half extent 1, the slab spans 4 to 6, so t is 4 and the normal is -X.
    /// </summary>
    private static bool IntersectBox(ref Proxy p, Vector3 origin, Vector3 dir, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var d = origin - p.Center;
        Span<float> o = stackalloc float[3] { Vector3.Dot(d, p.AxisX), Vector3.Dot(d, p.AxisY), Vector3.Dot(d, p.AxisZ) };
        Span<float> r = stackalloc float[3] { Vector3.Dot(dir, p.AxisX), Vector3.Dot(dir, p.AxisY), Vector3.Dot(dir, p.AxisZ) };
        Span<float> h = stackalloc float[3] { p.Half.X, p.Half.Y, p.Half.Z };
        // Starting inside: no hit, the way a cast from within a collider passes out of it.
        if (MathF.Abs(o[0]) < h[0] && MathF.Abs(o[1]) < h[1] && MathF.Abs(o[2]) < h[2]) return false;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int k = 0; k < 3; k++)
        {
            // Nearly parallel to this pair of faces: dividing would blow up, and the ray can only
            // hit if it already lies between them.
            if (MathF.Abs(r[k]) < 1e-9f)
            {
                if (o[k] < -h[k] || o[k] > h[k]) return false;
                continue;
            }
            float inv = 1f / r[k];
            float ta = (-h[k] - o[k]) * inv;
            float tb = (h[k] - o[k]) * inv;
            float s = -1;
            // Travelling against the axis enters through the positive face, so the outward
            // normal's sign flips with the swap.
            if (ta > tb) { (ta, tb) = (tb, ta); s = 1; }
            if (ta > tmin) { tmin = ta; axis = k; sign = s; }
            if (tb < tmax) tmax = tb;
            if (tmin > tmax) return false;
        }
        // A start on a face heading inward gives tmin 0 and counts as a hit; heading outward gives
        // a negative tmin and does not.
        if (tmax < 0 || tmin < 0 || axis < 0) return false;
        t = tmin;
        var ax = axis == 0 ? p.AxisX : axis == 1 ? p.AxisY : p.AxisZ;
        normal = ax * sign;
        return true;
    }

    /// <summary>Whether any enabled collider on the mask's layers overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultMask)
    {
        Sync();
        for (int i = 0; i < _count; i++)
            if ((_proxies[i].LayerBit & layerMask) != 0 && SphereTouches(ref _proxies[i], center, radius)) return true;
        return false;
    }

    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = Layers.DefaultMask)
    {
        Sync();
        var list = new List<Collider>();
        for (int i = 0; i < _count; i++)
            if ((_proxies[i].LayerBit & layerMask) != 0 && SphereTouches(ref _proxies[i], center, radius)) list.Add(_proxies[i].Collider);
        return list;
    }

    /// <summary>
    /// Clamping the centre's box coordinates to the half extents yields the nearest point of the
    /// box. With half extent 1 and the centre 3 along X, that point is 2 away, so radius 2 just
    /// touches and counts. A centre inside the box is its own nearest point, so it overlaps.
    /// </summary>
    private static bool SphereTouches(ref Proxy p, Vector3 c, float radius)
    {
        if (c.X + radius < p.Min.X || c.X - radius > p.Max.X || c.Y + radius < p.Min.Y || c.Y - radius > p.Max.Y ||
            c.Z + radius < p.Min.Z || c.Z - radius > p.Max.Z) return false;
        var d = c - p.Center;
        float x = Math.Clamp(Vector3.Dot(d, p.AxisX), -p.Half.X, p.Half.X);
        float y = Math.Clamp(Vector3.Dot(d, p.AxisY), -p.Half.Y, p.Half.Y);
        float z = Math.Clamp(Vector3.Dot(d, p.AxisZ), -p.Half.Z, p.Half.Z);
        var closest = p.Center + p.AxisX * x + p.AxisY * y + p.AxisZ * z;
        return Vector3.DistanceSquared(closest, c) <= radius * radius;
    }
}
