using System.Numerics;
using System.Runtime.CompilerServices;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>
/// Merges renderers that have stood still for a few frames into world-space meshes, one set per
/// material. The board (tiles, their decorations, the water ring) only changes when a level loads,
/// so it becomes a handful of draws instead of a hundred; a block being dragged drops out of its
/// batch while it moves and rejoins once it has settled.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Frames a renderer must keep its transform before it is merged.</summary>
    public const int SettleFrames = 8;
    /// <summary>
    /// Something that keeps stopping and starting (an idle animation) would otherwise rebuild its
    /// batch on every pause: each time a settled renderer moves again, its wait doubles up to this.
    /// </summary>
    public const int MaxSettleFrames = 900;
    /// <summary>Vertices per merged mesh: the index buffers are 16-bit.</summary>
    public const int MaxVertices = 65535;
    /// <summary>Moves after which a renderer is no longer merged (it can still be static for shadows).</summary>
    public const int RestlessMoves = 3;
    /// <summary>Merges in scene order instead of nearest first (for comparing the two).</summary>
    internal static bool NoFrontToBack = Environment.GetEnvironmentVariable("RIVULET_FRONT_TO_BACK") == "0";

    private sealed class Track
    {
        public Matrix4x4 Matrix;
        public MeshData Mesh = null!;
        public int Since, Seen, Wait = SettleFrames;
        public bool Moved;
        public int Moves;
    }

    private sealed class Batch
    {
        public int Signature;
        public List<MeshData> Meshes = new();
        public int Seen;
    }

    private readonly record struct Key(Material Material, ShaderKind Kind, RenderQueue Queue);

    private readonly Dictionary<MeshRenderer, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Key, Batch> _batches = new();
    private readonly Dictionary<Key, List<int>> _groups = new();
    private readonly List<DrawItem> _out = new();
    private readonly Action<MeshData> _release;

    /// <param name="release">Called with a merged mesh that is no longer drawn (to free its GPU copy).</param>
    public StaticBatcher(Action<MeshData> release) => _release = release;

    /// <summary>
    /// Changes whenever a static renderer appears, goes or changes mesh, and never while only
    /// moving ones move: the cast shadow map and the ground under blob shadows key on it.
    /// </summary>
    public int StaticSignature { get; private set; }

    /// <summary>
    /// Static: settled, or untouched since it first showed up. Counting the untouched ones keeps
    /// the board shadowed from a level's first frame instead of after the settle wait.
    /// </summary>
    public static bool IsStatic(int frame, int since, int wait, bool moved) => !moved || frame - since >= wait;

    /// <summary>Merged meshes currently held.</summary>
    public int MeshCount => _batches.Values.Sum(b => b.Meshes.Count);

    /// <summary>Only shaders that work from world-space positions and normals can be merged.</summary>
    public static bool Batchable(in DrawItem it) =>
        it.Kind is ShaderKind.Lit or ShaderKind.Water && it.Queue is RenderQueue.Opaque or RenderQueue.Water;

    /// <summary>The items to draw this frame: <paramref name="items"/> with settled groups swapped for their merged meshes.</summary>
    public List<DrawItem> Apply(List<DrawItem> items, int frame, Vector3 eye)
    {
        _out.Clear();
        foreach (var g in _groups.Values) g.Clear();
        var statics = new HashCode();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!Batchable(it)) { _out.Add(it); continue; }
            if (!_tracks.TryGetValue(it.Renderer, out var t))
                _tracks[it.Renderer] = t = new Track { Matrix = it.LocalToWorld, Mesh = it.Mesh, Since = frame };
            else if (t.Matrix != it.LocalToWorld || !ReferenceEquals(t.Mesh, it.Mesh))
            {
                if (frame - t.Since >= t.Wait) t.Wait = Math.Min(t.Wait * 2, MaxSettleFrames);
                t.Matrix = it.LocalToWorld;
                t.Mesh = it.Mesh;
                t.Since = frame;
                t.Moved = true;
                t.Moves++;
            }
            t.Seen = frame;
            if (IsStatic(frame, t.Since, t.Wait, t.Moved))
            {
                it.Static = true;
                items[i] = it;
                statics.Add(RuntimeHelpers.GetHashCode(it.Renderer));
                statics.Add(RuntimeHelpers.GetHashCode(it.Mesh));
                statics.Add(t.Since);
                statics.Add(it.Renderer.CastShadows);
            }
            // Something that keeps moving (an idle animation) would be merged again every time it
            // pauses, building new meshes each time: after a few moves it stays a draw of its own.
            if (frame - t.Since < t.Wait || t.Moves >= RestlessMoves) { _out.Add(it); continue; }
            var key = new Key(it.Material, it.Kind, it.Queue);
            if (!_groups.TryGetValue(key, out var list)) _groups[key] = list = new List<int>();
            list.Add(i);
        }

        foreach (var (key, members) in _groups)
        {
            if (members.Count == 0) continue;
            if (members.Count == 1) { _out.Add(items[members[0]]); continue; }
            var sig = new HashCode();
            foreach (int i in members)
            {
                var r = items[i].Renderer;
                sig.Add(RuntimeHelpers.GetHashCode(r));
                sig.Add(RuntimeHelpers.GetHashCode(items[i].Mesh));
                sig.Add(_tracks[r].Since);
            }
            int signature = sig.ToHashCode();
            if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch { Signature = ~signature };
            if (batch.Signature != signature)
            {
                foreach (var m in batch.Meshes) _release(m);
                bool opaque = key.Kind == ShaderKind.Lit && key.Queue == RenderQueue.Opaque;
                var order = members;
                if (opaque && !NoFrontToBack)
                {
                    // Nearest first inside the merged mesh too, so what stands on the board fills
                    // the depth buffer before the ground under it is shaded (early depth rejection).
                    order = NearestFirst(items, members);
                }
                batch.Meshes = Merge(items, order, key.Material.Name, opaque);
                batch.Signature = signature;
            }
            batch.Seen = frame;
            var first = items[members[0]];
            foreach (var mesh in batch.Meshes)
            {
                var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
                _out.Add(new DrawItem
                {
                    Renderer = first.Renderer, Material = key.Material, Mesh = mesh, Kind = key.Kind, Queue = key.Queue,
                    LocalToWorld = Matrix4x4.Identity, DistanceSq = Vector3.DistanceSquared(centre, eye), Merged = true, Static = true,
                });
            }
        }

        List<Key>? stale = null;
        foreach (var (key, b) in _batches)
            if (b.Seen != frame) (stale ??= new()).Add(key);
        if (stale != null)
            foreach (var key in stale)
            {
                foreach (var m in _batches[key].Meshes) _release(m);
                _batches.Remove(key);
            }
        if (frame % 120 == 0) PruneTracks(frame);
        StaticSignature = statics.ToHashCode();
        return _out;
    }

    // Apart from Apply: a lambda there capturing its parameter costs a closure on every call, merged or not.
    private static List<int> NearestFirst(List<DrawItem> items, List<int> members)
    {
        var order = new List<int>(members);
        order.Sort((a, b) => items[a].DistanceSq.CompareTo(items[b].DistanceSq));
        return order;
    }

    // Kept between prunes, which run on a timer in the middle of steady play.
    private readonly List<MeshRenderer> _gone = new(256);

    private void PruneTracks(int frame)
    {
        _gone.Clear();
        foreach (var (r, t) in _tracks)
            if (frame - t.Seen > 60) _gone.Add(r);
        foreach (var r in _gone) _tracks.Remove(r);
        _gone.Clear();
    }

    /// <summary>Bakes the members into world space, splitting wherever a mesh would pass the 16-bit index limit.</summary>
    /// <summary>
    /// Faces whose outside points further down than this never face the camera, which always looks
    /// down on the board from about 50 degrees up; culled surfaces drop them from merged meshes so
    /// the vertex stage never sees them (the shadow pass draws the renderers' own meshes).
    /// </summary>
    public const float DownFacing = -0.95f;

    internal static List<MeshData> Merge(List<DrawItem> items, List<int> members, string name, bool dropDownFacing = false)
    {
        var result = new List<MeshData>();
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var col = new List<Rgba>(); var uv = new List<Vector2>();
        var idx = new List<ushort>();
        void Flush()
        {
            if (pos.Count == 0) return;
            result.Add(new MeshData($"{name} (merged {result.Count})", pos.ToArray(), nrm.ToArray(), col.ToArray(), uv.ToArray(), idx.ToArray()));
            pos.Clear(); nrm.Clear(); col.Clear(); uv.Clear(); idx.Clear();
        }
        foreach (int i in members)
        {
            var mesh = items[i].Mesh;
            var m = items[i].LocalToWorld;
            if (mesh.VertexCount > MaxVertices) continue; // cannot happen with 16-bit indices, but stay safe
            if (pos.Count + mesh.VertexCount > MaxVertices) Flush();
            // Normals go through the inverse transpose so squashed tiles still light right.
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            int baseIndex = pos.Count;
            for (int v = 0; v < mesh.VertexCount; v++)
            {
                pos.Add(Vector3.Transform(mesh.Positions[v], m));
                var n = Vector3.TransformNormal(mesh.Normals[v], normalMatrix);
                float len = n.Length();
                nrm.Add(len > 1e-8f ? n / len : Vector3.UnitY);
                col.Add(mesh.Colors[v]);
                uv.Add(mesh.Uvs[v]);
            }
            // A mirroring transform turns the winding over; flip it back so culling keeps the outside.
            bool flip = m.GetDeterminant() < 0f;
            var src = mesh.Indices;
            for (int k = 0; k + 2 < src.Length; k += 3)
            {
                int a = baseIndex + src[k], b = baseIndex + (flip ? src[k + 2] : src[k + 1]), c = baseIndex + (flip ? src[k + 1] : src[k + 2]);
                if (dropDownFacing)
                {
                    var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
                    float len = face.Length();
                    if (len > 1e-12f && face.Y / len < DownFacing) continue;
                }
                idx.Add((ushort)a);
                idx.Add((ushort)b);
                idx.Add((ushort)c);
            }
        }
        Flush();
        return result;
    }
}
