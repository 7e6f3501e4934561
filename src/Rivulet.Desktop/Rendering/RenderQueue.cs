using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>Draw order buckets, drawn in this order.</summary>
internal enum RenderQueue
{
    Opaque = 0,
    /// <summary>Soft ground discs: under everything else that blends, never write depth.</summary>
    Ground = 1,
    /// <summary>Water surfaces blend but still write depth, so what lies under them stays under.</summary>
    Water = 2,
    Transparent = 3,
}

/// <summary>One renderer's draw for this frame.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public Material Material;
    public MeshData Mesh;
    public ShaderKind Kind;
    public RenderQueue Queue;
    public Matrix4x4 LocalToWorld;
    public float DistanceSq;
    /// <summary>A world-space mesh baked from several renderers (Renderer is only the first of them).</summary>
    public bool Merged;
    /// <summary>
    /// Set by the batcher: settled (or never moved). Only these go into the cast shadow map;
    /// moving casters get a blob on the ground instead, so they never force a redraw.
    /// </summary>
    public bool Static;
}

internal enum ShaderKind
{
    Lit, Unlit, Water, WaterPiece, Plane,
    /// <summary>Lit, shaded per vertex: what opaque lit draws use (never a material's own kind).</summary>
    VertexLit,
}

internal static class RenderOrder
{
    public static ShaderKind KindOf(string? shaderName) => shaderName switch
    {
        "water" => ShaderKind.Water,
        "waterPiece" => ShaderKind.WaterPiece,
        "plane" => ShaderKind.Plane,
        "unlit" => ShaderKind.Unlit,
        _ => ShaderKind.Lit,
    };

    public static RenderQueue QueueOf(ShaderKind kind, float alpha) => kind switch
    {
        ShaderKind.Plane => RenderQueue.Ground,
        ShaderKind.Water or ShaderKind.WaterPiece => RenderQueue.Water,
        _ => alpha < 0.999f ? RenderQueue.Transparent : RenderQueue.Opaque,
    };

    /// <summary>
    /// Opaque front to back (cheap early depth rejection on a software rasteriser); everything
    /// that blends back to front inside its queue.
    /// </summary>
    public static int Compare(in DrawItem a, in DrawItem b)
    {
        // Compared as ints: an enum's CompareTo takes an object and boxes both sides.
        int q = ((int)a.Queue).CompareTo((int)b.Queue);
        if (q != 0) return q;
        return a.Queue == RenderQueue.Opaque ? a.DistanceSq.CompareTo(b.DistanceSq) : b.DistanceSq.CompareTo(a.DistanceSq);
    }

    public static bool CastsShadow(in DrawItem item) => item.Renderer.CastShadows && item.Queue == RenderQueue.Opaque && item.Kind != ShaderKind.Unlit;

    /// <summary>
    /// How a channel's water is revealed: (mode, amount). Mode 0 shows all of it, 1 fills from the
    /// outer edge up to amount, 2 fills from the centre back (reverse flow).
    /// </summary>
    public static Vector2 WaterSection(Material m)
    {
        bool point = m.HasVector("_SectionPoint");
        bool plane = m.HasVector("_SectionPlane");
        if (plane && (!point || m.GetVector("_SectionPlane").X > 0f))
            return new Vector2(2f, m.GetVector("_SectionPlane").X);
        if (point) return new Vector2(1f, m.GetVector("_SectionPoint").X);
        return Vector2.Zero;
    }
}
