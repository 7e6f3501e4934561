using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>Meshes on the GPU, keyed by the engine mesh they came from (meshes never change once built).</summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private struct Entry
    {
        public Mesh Mesh;
        public int LastUsed;
        public bool Uploaded;
    }

    // Entries are values in a table sized for a whole level's meshes (a tree's growth frames
    // included), so a first upload during play adds no garbage.
    private readonly Dictionary<MeshData, Entry> _meshes = new(512, ReferenceEqualityComparer.Instance);

    public int Count => _meshes.Count;

    public Mesh Get(MeshData data, int frame)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_meshes, data, out _);
        if (!entry.Uploaded)
        {
            entry.Mesh = Upload(data);
            entry.Uploaded = true;
        }
        entry.LastUsed = frame;
        return entry.Mesh;
    }

    /// <summary>Frees one mesh's GPU copy now (merged meshes are replaced, never drawn again).</summary>
    public void Release(MeshData data)
    {
        if (!_meshes.Remove(data, out var e)) return;
        Raylib.UnloadMesh(e.Mesh);
    }

    private static Mesh Upload(MeshData d)
    {
        int n = d.VertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = d.TriangleCount };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(d.Indices.Length, 1) * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = d.Positions[i];
            var nn = d.Normals[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            mesh.TexCoords[i * 2] = d.Uvs[i].X; mesh.TexCoords[i * 2 + 1] = d.Uvs[i].Y;
            var c = d.Colors[i];
            mesh.Colors[i * 4] = ToByte(c.R); mesh.Colors[i * 4 + 1] = ToByte(c.G);
            mesh.Colors[i * 4 + 2] = ToByte(c.B); mesh.Colors[i * 4 + 3] = ToByte(c.A);
        }
        for (int i = 0; i < d.Indices.Length; i++) mesh.Indices[i] = d.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        // The GPU has its copy; keeping the CPU arrays would only double the memory. The index
        // pointer stays: DrawMesh picks indexed drawing by whether it is set.
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
        return mesh;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Frees meshes nobody drew for a while, so rebuilt levels do not pile up on the GPU, while a
    /// briefly hidden object does not pay for a new upload.
    /// </summary>
    // Kept between prunes and sized for the board's pieces left behind by the first merge: a prune
    // runs on a timer in the middle of steady play.
    private readonly List<MeshData> _drop = new(256);

    public void Prune(int frame, int unusedFrames)
    {
        _drop.Clear();
        foreach (var (key, e) in _meshes)
            if (frame - e.LastUsed > unusedFrames) _drop.Add(key);
        foreach (var key in _drop)
        {
            Raylib.UnloadMesh(_meshes[key].Mesh);
            _meshes.Remove(key);
        }
        _drop.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Raylib.UnloadMesh(e.Mesh);
        _meshes.Clear();
    }
}
