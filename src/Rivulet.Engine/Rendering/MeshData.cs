using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// Triangle mesh in an object's local frame: positions, normals, per-vertex colours and one uv set.
/// Indices are 16-bit, so one mesh holds at most 65,535 vertices. Engine code never changes a
/// mesh after it is built; renderers may upload it once and keep it by reference.
/// </summary>
public sealed class MeshData : Asset
{
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Rgba[] Colors { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public MeshData(string name, Vector3[] positions, Vector3[] normals, Rgba[] colors, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': every vertex needs a position, normal, colour and uv");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if (i >= positions.Length)
                throw new ArgumentException($"mesh '{name}': index {i} is past the last vertex {positions.Length - 1}");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
}
