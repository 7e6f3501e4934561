using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content.Models;

/// <summary>
/// Accumulates a triangle mesh (positions, normals, colours, uvs, indices) and builds a
/// <see cref="MeshData"/>. Primitives are emitted in the local frame of the current transform
/// (see <see cref="Push"/>). Triangles wind counter-clockwise seen from outside (right-handed,
/// y up). "Flat" primitives give every face its own vertices and one normal (faceted low-poly
/// look); "smooth" ones share vertices with averaged normals.
///
/// The builder is deterministic: the same calls give the same buffers, and the emitted
/// topology never depends on vertex positions (degenerate faces are kept with a fallback
/// normal), so meshes built from the same call sequence with different parameters can be
/// blended vertex by vertex.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>16-bit indices: one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = 65535;

    /// <summary>How a loft or extrusion closes its first and last ring.</summary>
    public enum Cap
    {
        /// <summary>Left open.</summary>
        None,
        /// <summary>A fan from the ring's centroid; the ring must be star-shaped around it.</summary>
        Fan,
        /// <summary>Ear-clipped polygon; any simple planar ring (concave allowed).</summary>
        Polygon,
    }

    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Rgba> _col = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _idx = new();

    private Matrix4x4 _m = Matrix4x4.Identity;
    private Matrix4x4 _nm = Matrix4x4.Identity;
    private bool _flip;
    private readonly Stack<(Matrix4x4 M, Matrix4x4 N, bool Flip)> _stack = new();

    public int VertexCount => _pos.Count;
    public int TriangleCount => _idx.Count / 3;

    /// <summary>
    /// For morph targets: when set, the vertex count and uvs never depend on positions (flat
    /// quads always split into two facets, caps get index-based uvs), so meshes built by the
    /// same calls with different shapes share vertex count, index buffer and uvs.
    /// </summary>
    public bool Morphable { get; init; }

    // ------------------------------------------------------------------ transforms

    /// <summary>
    /// Makes <paramref name="local"/> (applied before the current transform) the transform of the
    /// primitives emitted until the returned handle is disposed. Mirroring transforms keep the
    /// winding outward.
    /// </summary>
    public IDisposable Push(Matrix4x4 local)
    {
        _stack.Push((_m, _nm, _flip));
        _m = local * _m;
        _nm = Matrix4x4.Invert(_m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        _flip = _m.GetDeterminant() < 0;
        return new Popper(this);
    }

    public IDisposable PushTranslate(Vector3 t) => Push(Matrix4x4.CreateTranslation(t));

    /// <summary>Scale, then rotate about Y (radians), then translate.</summary>
    public IDisposable PushTrs(Vector3 translation, float yaw = 0f, Vector3? scale = null) =>
        Push(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(translation));

    private sealed class Popper(MeshBuilder b) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            (b._m, b._nm, b._flip) = b._stack.Pop();
        }
    }

    /// <summary>Applies <paramref name="m"/> to everything emitted so far (positions, normals, winding).</summary>
    public void Transform(Matrix4x4 m)
    {
        var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        for (int i = 0; i < _pos.Count; i++)
        {
            _pos[i] = Vector3.Transform(_pos[i], m);
            _nrm[i] = Norm(Vector3.TransformNormal(_nrm[i], nm), Vector3.UnitY);
        }
        if (m.GetDeterminant() < 0)
            for (int i = 0; i < _idx.Count; i += 3)
                (_idx[i + 1], _idx[i + 2]) = (_idx[i + 2], _idx[i + 1]);
    }

    /// <summary>Recolours every vertex emitted so far.</summary>
    public void MapColors(Func<Vector3, Vector3, Rgba, Rgba> f)
    {
        for (int i = 0; i < _col.Count; i++) _col[i] = f(_pos[i], _nrm[i], _col[i]);
    }

    private Vector3 TP(Vector3 p) => Vector3.Transform(p, _m);
    private Vector3 TN(Vector3 n) => Norm(Vector3.TransformNormal(n, _nm), Vector3.UnitY);

    internal static Vector3 Norm(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-20f && float.IsFinite(l) ? v / l : fallback;
    }

    // ------------------------------------------------------------------ raw emission

    private int Raw(Vector3 p, Vector3 n, Rgba c, Vector2 uv)
    {
        _pos.Add(p);
        _nrm.Add(n);
        _col.Add(c);
        _uv.Add(uv);
        return _pos.Count - 1;
    }

    /// <summary>Adds one vertex (transformed by the current transform) and returns its index.</summary>
    public int Vertex(Vector3 p, Vector3 n, Rgba c, Vector2 uv = default) => Raw(TP(p), TN(n), c, uv);

    /// <summary>Adds a triangle of existing vertices, counter-clockwise seen from outside.</summary>
    public void Triangle(int a, int b, int c)
    {
        _idx.Add(a);
        if (_flip) { _idx.Add(c); _idx.Add(b); }
        else { _idx.Add(b); _idx.Add(c); }
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A faceted triangle with its own three vertices.</summary>
    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Rgba col, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        var pa = TP(a); var pb = TP(b); var pc = TP(c);
        if (_flip) { (pb, pc) = (pc, pb); (ub, uc) = (uc, ub); }
        var n = Norm(Vector3.Cross(pb - pa, pc - pa), TN(Vector3.UnitY));
        int i = Raw(pa, n, col, ua);
        Raw(pb, n, col, ub);
        Raw(pc, n, col, uc);
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
    }

    /// <summary>A faceted triangle wound so that its normal agrees with <paramref name="outward"/> (local frame).</summary>
    public void FlatTriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Rgba col)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c) = (c, b);
        FlatTriangle(a, b, c, col);
    }

    /// <summary>
    /// A faceted quad a-b-c-d (counter-clockwise from outside). Planar quads share one normal
    /// and four vertices; bent ones split along a-c into two facets. The vertex count of a
    /// quad depends on its planarity unless the builder is <see cref="Morphable"/>.
    /// </summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba col,
        Vector2 ua = default, Vector2 ub = default, Vector2 uc = default, Vector2 ud = default)
    {
        var pa = TP(a); var pb = TP(b); var pc = TP(c); var pd = TP(d);
        var n1 = Vector3.Cross(pb - pa, pc - pa);
        var n2 = Vector3.Cross(pc - pa, pd - pa);
        float l1 = n1.Length(), l2 = n2.Length();
        if (!Morphable && l1 > 1e-12f && l2 > 1e-12f && Vector3.Dot(n1 / l1, n2 / l2) > 0.9999f)
        {
            var n = Norm(n1 + n2, Vector3.UnitY);
            if (_flip) n = -n;
            int i = Raw(pa, n, col, ua);
            Raw(pb, n, col, ub);
            Raw(pc, n, col, uc);
            Raw(pd, n, col, ud);
            if (_flip) { _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 1); _idx.Add(i); _idx.Add(i + 3); _idx.Add(i + 2); }
            else { _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2); _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 3); }
            return;
        }
        FlatTriangle(a, b, c, col, ua, ub, uc);
        FlatTriangle(a, c, d, col, ua, uc, ud);
    }

    /// <summary>A quad as two facets with their own colours; always 6 vertices (safe for morphing).</summary>
    public void FlatQuadSplit(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba colAbc, Rgba colAcd)
    {
        FlatTriangle(a, b, c, colAbc);
        FlatTriangle(a, c, d, colAcd);
    }

    // ------------------------------------------------------------------ merging and building

    /// <summary>Copies everything <paramref name="other"/> holds, through the current transform.</summary>
    public void Append(MeshBuilder other)
    {
        int baseIndex = _pos.Count;
        for (int i = 0; i < other._pos.Count; i++)
            Raw(TP(other._pos[i]), TN(other._nrm[i]), other._col[i], other._uv[i]);
        for (int i = 0; i < other._idx.Count; i += 3)
        {
            _idx.Add(baseIndex + other._idx[i]);
            if (_flip) { _idx.Add(baseIndex + other._idx[i + 2]); _idx.Add(baseIndex + other._idx[i + 1]); }
            else { _idx.Add(baseIndex + other._idx[i + 1]); _idx.Add(baseIndex + other._idx[i + 2]); }
        }
    }

    /// <summary>Copies a built mesh in, through the current transform.</summary>
    public void Append(MeshData mesh)
    {
        int baseIndex = _pos.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
            Raw(TP(mesh.Positions[i]), TN(mesh.Normals[i]), mesh.Colors[i], mesh.Uvs[i]);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            _idx.Add(baseIndex + mesh.Indices[i]);
            if (_flip) { _idx.Add(baseIndex + mesh.Indices[i + 2]); _idx.Add(baseIndex + mesh.Indices[i + 1]); }
            else { _idx.Add(baseIndex + mesh.Indices[i + 1]); _idx.Add(baseIndex + mesh.Indices[i + 2]); }
        }
    }

    /// <summary>Builds the mesh. Throws when it needs more than 65,535 vertices.</summary>
    public MeshData Build(string name)
    {
        if (_pos.Count > MaxVertices)
            throw new InvalidOperationException($"mesh '{name}' has {_pos.Count} vertices; 16-bit indices allow {MaxVertices}");
        var idx = new ushort[_idx.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)_idx[i];
        var col = new Rgba[_col.Count];
        for (int i = 0; i < col.Length; i++)
        {
            var c = _col[i];
            col[i] = new Rgba(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));
        }
        return new MeshData(name, _pos.ToArray(), _nrm.ToArray(), col, _uv.ToArray(), idx);
    }

    // ------------------------------------------------------------------ lofts and caps

    /// <summary>
    /// Joins consecutive rings (each the same number of points) with quads. With rings that run
    /// counter-clockwise seen from above (+Y), a profile that walks around the solid's cross-section
    /// the way "outward along the bottom, up the outside, inward over the top, down an inner hole"
    /// does gives outward faces. Caps close the first/last ring and are always wound consistently
    /// with the side faces.
    /// </summary>
    /// <param name="color">colour of the band between ring i and i+1 at segment j.</param>
    public void Loft(IReadOnlyList<Vector3[]> rings, Func<int, int, Rgba> color,
        Cap startCap = Cap.None, Rgba? startColor = null, Cap endCap = Cap.None, Rgba? endColor = null,
        bool smooth = false, bool closedRing = true, Func<int, int, Vector2>? uv = null)
    {
        int n = rings[0].Length;
        int segs = closedRing ? n : n - 1;
        uv ??= (i, j) => new Vector2(j / (float)segs, i / (float)Math.Max(1, rings.Count - 1));
        if (!smooth)
        {
            for (int i = 0; i + 1 < rings.Count; i++)
                for (int j = 0; j < segs; j++)
                {
                    int j1 = (j + 1) % n;
                    FlatQuad(rings[i][j], rings[i][j1], rings[i + 1][j1], rings[i + 1][j], color(i, j),
                        uv(i, j), uv(i, j + 1), uv(i + 1, j + 1), uv(i + 1, j));
                }
        }
        else
        {
            var normals = new Vector3[rings.Count, n];
            for (int i = 0; i + 1 < rings.Count; i++)
                for (int j = 0; j < segs; j++)
                {
                    int j1 = (j + 1) % n;
                    var a = rings[i][j]; var b = rings[i][j1]; var c = rings[i + 1][j1]; var d = rings[i + 1][j];
                    var fn = Vector3.Cross(b - a, d - a) + Vector3.Cross(c - b, a - b) + Vector3.Cross(d - c, b - c) + Vector3.Cross(a - d, c - d);
                    normals[i, j] += fn; normals[i, j1] += fn; normals[i + 1, j1] += fn; normals[i + 1, j] += fn;
                }
            int uCols = closedRing ? n + 1 : n;
            var ids = new int[rings.Count, uCols];
            for (int i = 0; i < rings.Count; i++)
                for (int j = 0; j < uCols; j++)
                {
                    int jj = j % n;
                    var c = color(Math.Min(i, rings.Count - 2), Math.Min(jj, segs - 1));
                    ids[i, j] = Vertex(rings[i][jj], Norm(normals[i, jj], Vector3.UnitY), c, uv(i, j));
                }
            for (int i = 0; i + 1 < rings.Count; i++)
                for (int j = 0; j < segs; j++)
                    Quad(ids[i, j], ids[i, j + 1], ids[i + 1, j + 1], ids[i + 1, j]);
        }
        if (startCap != Cap.None) CapRing(rings[0], reverse: true, startCap, startColor ?? color(0, 0));
        if (endCap != Cap.None) CapRing(rings[^1], reverse: false, endCap, endColor ?? color(Math.Max(0, rings.Count - 2), 0));
    }

    /// <summary>
    /// Closes a planar ring. Not reversed, the cap faces along the ring's own counter-clockwise
    /// normal (a ring running CCW seen from above gives an upward cap).
    /// </summary>
    public void CapRing(IReadOnlyList<Vector3> ring, bool reverse, Cap mode, Rgba col)
    {
        int n = ring.Count;
        var newell = Vector3.Zero;
        var centroid = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            var a = ring[i]; var b = ring[(i + 1) % n];
            newell += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
            centroid += a;
        }
        centroid /= n;
        var nrm = Norm(newell, Vector3.UnitY);
        var faceN = reverse ? -nrm : nrm;
        if (mode == Cap.Fan)
        {
            int c = Vertex(centroid, faceN, col, new Vector2(0.5f, 0.5f));
            int first = _pos.Count;
            for (int i = 0; i < n; i++) Vertex(ring[i], faceN, col, CapUv(ring[i], centroid, nrm, i, n));
            for (int i = 0; i < n; i++)
            {
                int a = first + i, b = first + (i + 1) % n;
                if (reverse) Triangle(c, b, a); else Triangle(c, a, b);
            }
            return;
        }
        // ear clipping in the ring's plane
        var (u, w) = Basis(nrm);
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var d = ring[i] - centroid;
            pts[i] = new Vector2(Vector3.Dot(d, u), Vector3.Dot(d, w));
        }
        var tris = Shapes.EarClip(pts);
        int f0 = _pos.Count;
        for (int i = 0; i < n; i++) Vertex(ring[i], faceN, col, CapUv(ring[i], centroid, nrm, i, n));
        foreach (var (a, b, c) in tris)
        {
            if (reverse) Triangle(f0 + a, f0 + c, f0 + b); else Triangle(f0 + a, f0 + b, f0 + c);
        }
    }

    private Vector2 CapUv(Vector3 p, Vector3 c, Vector3 n, int i, int count) =>
        Morphable ? new Vector2(i / (float)count, 1f) : Planar(p, c, n);

    private static Vector2 Planar(Vector3 p, Vector3 c, Vector3 n)
    {
        var (u, w) = Basis(n);
        var d = p - c;
        return new Vector2(0.5f + Vector3.Dot(d, u), 0.5f + Vector3.Dot(d, w));
    }

    /// <summary>Two unit vectors u, w with u x w = n.</summary>
    internal static (Vector3 U, Vector3 W) Basis(Vector3 n)
    {
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, n));
        var w = Vector3.Cross(n, u);
        return (u, w);
    }

    // ------------------------------------------------------------------ extrusions

    /// <summary>
    /// Extrudes a simple polygon in the XZ plane along +Y following a profile of
    /// (inset, y) pairs, bottom to top: each ring is the outline offset inward by inset (mitred),
    /// so a profile like (b,0) (0,b) (0,h-b) (b,h) gives a bevelled slab. Caps close the first
    /// (bottom, facing down) and last (top, facing up) rings.
    /// </summary>
    /// <param name="color">colour of band i (between profile entries i and i+1) along outline edge j
    /// (whose midpoint, in the un-inset outline, is given).</param>
    public void Extrude(IReadOnlyList<Vector2> outline, IReadOnlyList<Vector2> profile, Func<int, Vector2, Rgba> color,
        Cap bottom = Cap.Polygon, Rgba? bottomColor = null, Cap top = Cap.Polygon, Rgba? topColor = null)
    {
        var o = Shapes.EnsureCcwFromAbove(outline);
        var rings = new List<Vector3[]>();
        foreach (var p in profile) rings.Add(Shapes.Lift(Shapes.Offset(o, p.X), p.Y));
        var mids = new Vector2[o.Length];
        for (int j = 0; j < o.Length; j++) mids[j] = (o[j] + o[(j + 1) % o.Length]) * 0.5f;
        Loft(rings, (i, j) => color(i, mids[j]), bottom, bottomColor, top, topColor);
    }

    /// <summary>
    /// Like <see cref="Extrude"/>, but the top is an annulus around a round hole of the given
    /// radius that goes down to <paramref name="holeBottomY"/> and has a floor. The outline must
    /// be star-shaped around the origin; give it enough points for a round hole.
    /// </summary>
    public void ExtrudeWithHole(IReadOnlyList<Vector2> outline, IReadOnlyList<Vector2> profile, Func<int, Vector2, Rgba> color,
        float holeRadius, float holeBottomY, Rgba topColor, Rgba holeWallColor, Rgba holeFloorColor,
        Cap bottom = Cap.Polygon, Rgba? bottomColor = null)
    {
        var o = Shapes.EnsureCcwFromAbove(outline);
        var rings = new List<Vector3[]>();
        foreach (var p in profile) rings.Add(Shapes.Lift(Shapes.Offset(o, p.X), p.Y));
        var last = rings[^1];
        float topY = profile[^1].Y;
        var holeTop = new Vector3[o.Length];
        var holeBot = new Vector3[o.Length];
        for (int j = 0; j < o.Length; j++)
        {
            float a = MathF.Atan2(last[j].Z, last[j].X);
            holeTop[j] = new Vector3(MathF.Cos(a) * holeRadius, topY, MathF.Sin(a) * holeRadius);
            holeBot[j] = holeTop[j] with { Y = holeBottomY };
        }
        rings.Add(holeTop);
        rings.Add(holeBot);
        var mids = new Vector2[o.Length];
        for (int j = 0; j < o.Length; j++) mids[j] = (o[j] + o[(j + 1) % o.Length]) * 0.5f;
        int sideBands = profile.Count - 1;
        Loft(rings, (i, j) => i < sideBands ? color(i, mids[j]) : i == sideBands ? topColor : holeWallColor,
            bottom, bottomColor, Cap.Fan, holeFloorColor);
    }

    // ------------------------------------------------------------------ boxes

    /// <summary>A plain box (6 flat quads).</summary>
    public void Box(Vector3 min, Vector3 max, Rgba col) =>
        ChamferBox(min, max, 0f, (_, _) => col);

    /// <summary>
    /// A box with every edge chamfered by <paramref name="bevel"/> (faces, 12 edge strips, 8 corner
    /// facets), optionally subdivided: nx/ny/nz segments along each axis of the flat part, or
    /// explicit inner coordinates (ys). <paramref name="displace"/> moves vertices (a pure
    /// function of position, so shared edges stay welded); <paramref name="color"/> is asked
    /// per facet with its centroid and normal.
    /// </summary>
    public void ChamferBox(Vector3 min, Vector3 max, float bevel, Func<Vector3, Vector3, Rgba> color,
        int nx = 1, int ny = 1, int nz = 1, float[]? ys = null, Func<Vector3, Vector3>? displace = null, bool splitFaces = false)
    {
        float b = bevel;
        float[] Coords(float lo, float hi, int n)
        {
            var c = new float[n + 1];
            for (int i = 0; i <= n; i++) c[i] = lo + b + (hi - lo - 2 * b) * i / n;
            return c;
        }
        var cs = new[] { Coords(min.X, max.X, nx), ys ?? Coords(min.Y, max.Y, ny), Coords(min.Z, max.Z, nz) };
        var lo3 = new[] { min.X, min.Y, min.Z };
        var hi3 = new[] { max.X, max.Y, max.Z };
        Vector3 P(float a0, float a1, float a2)
        {
            var p = new Vector3(a0, a1, a2);
            return displace != null ? displace(p) : p;
        }
        Vector3 Pa(int axis, float va, int ax2, float v2, int ax3, float v3)
        {
            var arr = new float[3];
            arr[axis] = va; arr[ax2] = v2; arr[ax3] = v3;
            return P(arr[0], arr[1], arr[2]);
        }
        void Facet(Vector3 a, Vector3 b2, Vector3 c, Vector3 d, Vector3 outward, bool alt)
        {
            // orient a-b-c-d to face outward
            if (Vector3.Dot(Vector3.Cross(b2 - a, c - a) + Vector3.Cross(c - a, d - a), outward) < 0) (b2, d) = (d, b2);
            if (alt) { var t = a; a = b2; b2 = c; c = d; d = t; }
            var n1 = Norm(Vector3.Cross(b2 - a, c - a), outward);
            var n2 = Norm(Vector3.Cross(c - a, d - a), outward);
            var c1 = color((a + b2 + c) / 3f, n1);
            var c2 = color((a + c + d) / 3f, n2);
            if (!splitFaces && c1 == c2) FlatQuad(a, b2, c, d, c1);
            else FlatQuadSplit(a, b2, c, d, c1, c2);
        }
        bool hasBevel = b > 1e-6f;
        // faces
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int s = 0; s < 2; s++)
            {
                float fa = s == 0 ? lo3[axis] : hi3[axis];
                var outward = Vector3.Zero;
                outward = Axis(axis) * (s == 0 ? -1 : 1);
                for (int i = 0; i + 1 < cs[u].Length; i++)
                    for (int k = 0; k + 1 < cs[v].Length; k++)
                        Facet(Pa(axis, fa, u, cs[u][i], v, cs[v][k]), Pa(axis, fa, u, cs[u][i + 1], v, cs[v][k]),
                            Pa(axis, fa, u, cs[u][i + 1], v, cs[v][k + 1]), Pa(axis, fa, u, cs[u][i], v, cs[v][k + 1]), outward, ((i + k) & 1) == 1);
            }
        }
        if (!hasBevel) return;
        // edge strips between face `a` and face `c`, running along axis w
        for (int a = 0; a < 3; a++)
            for (int c = a + 1; c < 3; c++)
            {
                int w = 3 - a - c;
                for (int sa = 0; sa < 2; sa++)
                    for (int sc = 0; sc < 2; sc++)
                    {
                        float exA = sa == 0 ? lo3[a] : hi3[a], inA = sa == 0 ? cs[a][0] : cs[a][^1];
                        float exC = sc == 0 ? lo3[c] : hi3[c], inC = sc == 0 ? cs[c][0] : cs[c][^1];
                        var outward = Axis(a) * (sa == 0 ? -1 : 1) + Axis(c) * (sc == 0 ? -1 : 1);
                        for (int i = 0; i + 1 < cs[w].Length; i++)
                            Facet(Pa(a, exA, c, inC, w, cs[w][i]), Pa(a, exA, c, inC, w, cs[w][i + 1]),
                                Pa(a, inA, c, exC, w, cs[w][i + 1]), Pa(a, inA, c, exC, w, cs[w][i]), outward, false);
                    }
            }
        // corners
        for (int sx = 0; sx < 2; sx++)
            for (int sy = 0; sy < 2; sy++)
                for (int sz = 0; sz < 2; sz++)
                {
                    float ex = sx == 0 ? lo3[0] : hi3[0], ix = sx == 0 ? cs[0][0] : cs[0][^1];
                    float ey = sy == 0 ? lo3[1] : hi3[1], iy = sy == 0 ? cs[1][0] : cs[1][^1];
                    float ez = sz == 0 ? lo3[2] : hi3[2], iz = sz == 0 ? cs[2][0] : cs[2][^1];
                    var outward = new Vector3(sx == 0 ? -1 : 1, sy == 0 ? -1 : 1, sz == 0 ? -1 : 1);
                    var p0 = P(ex, iy, iz); var p1 = P(ix, ey, iz); var p2 = P(ix, iy, ez);
                    if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0) (p1, p2) = (p2, p1);
                    FlatTriangle(p0, p1, p2, color((p0 + p1 + p2) / 3f, Norm(Vector3.Cross(p1 - p0, p2 - p0), outward)));
                }
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    // ------------------------------------------------------------------ round things

    /// <summary>
    /// A faceted (or smooth) frustum along +Y from <paramref name="baseCenter"/>: radius r0 at
    /// the bottom, r1 at the top (r1 may be 0 for a cone).
    /// </summary>
    public void Cylinder(Vector3 baseCenter, float r0, float r1, float height, int sides, Rgba side,
        Rgba? top = null, Rgba? bottom = null, bool capTop = true, bool capBottom = true, bool smooth = false, float phase = 0f)
    {
        if (r1 <= 1e-6f)
        {
            Cone(baseCenter, r0, height, sides, side, bottom ?? side, capBottom, phase);
            return;
        }
        var rings = new List<Vector3[]>
        {
            Shapes.Lift(Shapes.Circle(r0, sides, phase), 0f, baseCenter),
            Shapes.Lift(Shapes.Circle(r1, sides, phase), height, baseCenter),
        };
        Loft(rings, (_, _) => side, capBottom ? Cap.Fan : Cap.None, bottom ?? side, capTop ? Cap.Fan : Cap.None, top ?? side, smooth);
    }

    /// <summary>A faceted cone along +Y; <paramref name="radiusAt"/> may vary each base point (jagged skirts).</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides, Rgba side, Rgba bottom, bool capBottom = true,
        float phase = 0f, Func<int, float>? radiusAt = null, Func<int, float>? dropAt = null, float underLift = 0f, Func<int, Rgba>? sideAt = null)
    {
        var ring = new Vector3[sides];
        for (int j = 0; j < sides; j++)
        {
            float a = phase + MathF.Tau * j / sides;
            float r = radiusAt?.Invoke(j) ?? radius;
            ring[j] = baseCenter + new Vector3(MathF.Cos(a) * r, -(dropAt?.Invoke(j) ?? 0f), -MathF.Sin(a) * r);
        }
        var apex = baseCenter + new Vector3(0, height, 0);
        for (int j = 0; j < sides; j++)
            FlatTriangle(ring[j], ring[(j + 1) % sides], apex, sideAt?.Invoke(j) ?? side);
        if (!capBottom) return;
        if (underLift == 0f)
        {
            var rev = new Vector3[sides];
            for (int j = 0; j < sides; j++) rev[j] = ring[j];
            CapRing(rev, reverse: true, Cap.Fan, bottom);
        }
        else
        {
            var under = baseCenter + new Vector3(0, underLift, 0);
            for (int j = 0; j < sides; j++)
                FlatTriangle(ring[(j + 1) % sides], ring[j], under, bottom);
        }
    }

    /// <summary>
    /// An icosphere (subdivision 0..3) centred at <paramref name="center"/> with per-axis radii.
    /// <paramref name="radial"/> scales each unit vertex (by vertex index and direction), e.g. for
    /// lumpy foliage or boulders. Faceted unless <paramref name="smooth"/>.
    /// </summary>
    public void Icosphere(Vector3 center, Vector3 radii, int subdivisions, Func<int, Vector3, Rgba> color,
        bool smooth = false, Func<int, Vector3, float>? radial = null, Func<Vector3, Vector3>? warp = null)
    {
        var (verts, faces) = Shapes.IcosphereUnit(subdivisions);
        var p = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i] * (radial?.Invoke(i, verts[i]) ?? 1f);
            var q = center + v * radii;
            p[i] = warp != null ? warp(q) : q;
        }
        if (!smooth)
        {
            for (int f = 0; f < faces.Length; f++)
            {
                var (a, b, c) = faces[f];
                var fn = Norm(Vector3.Cross(p[b] - p[a], p[c] - p[a]), Vector3.UnitY);
                FlatTriangle(p[a], p[b], p[c], color(f, fn));
            }
            return;
        }
        var nrm = new Vector3[p.Length];
        foreach (var (a, b, c) in faces)
        {
            var fn = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            nrm[a] += fn; nrm[b] += fn; nrm[c] += fn;
        }
        int first = _pos.Count;
        for (int i = 0; i < p.Length; i++)
        {
            var n = Norm(nrm[i], verts[i]);
            Vertex(p[i], n, color(i, n), new Vector2(0.5f + 0.5f * MathF.Atan2(verts[i].Z, verts[i].X) / MathF.PI, 0.5f - 0.5f * verts[i].Y));
        }
        foreach (var (a, b, c) in faces) Triangle(first + a, first + b, first + c);
    }

    /// <summary>
    /// A tube along a path (one ring of <paramref name="sides"/> points per path point, radii per
    /// point, frames transported along the path). Caps: fan discs at either end when asked.
    /// </summary>
    public void Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radii, int sides, Func<int, int, Rgba> color,
        bool capStart = true, bool capEnd = true, bool smooth = false, float phase = 0f, Vector3? firstRight = null,
        Func<int, Vector2>? squash = null)
    {
        var rings = new List<Vector3[]>();
        Vector3 u = Vector3.Zero;
        for (int i = 0; i < path.Count; i++)
        {
            var d = i == 0 ? path[1] - path[0] : i == path.Count - 1 ? path[i] - path[i - 1] : path[i + 1] - path[i - 1];
            d = Norm(d, Vector3.UnitY);
            if (i == 0)
            {
                var guess = firstRight ?? (MathF.Abs(d.Y) < 0.9f ? Vector3.Cross(Vector3.UnitY, d) : Vector3.UnitX);
                u = Norm(guess - Vector3.Dot(guess, d) * d, Vector3.UnitX);
            }
            else u = Norm(u - Vector3.Dot(u, d) * d, Basis(d).U);
            var w = Vector3.Cross(d, u);
            var sq = squash?.Invoke(i) ?? Vector2.One;
            var ring = new Vector3[sides];
            for (int j = 0; j < sides; j++)
            {
                float a = phase + MathF.Tau * j / sides;
                ring[j] = path[i] + radii[i] * (MathF.Cos(a) * sq.X * u + MathF.Sin(a) * sq.Y * w);
            }
            rings.Add(ring);
        }
        Loft(rings, color, capStart ? Cap.Fan : Cap.None, color(0, 0), capEnd ? Cap.Fan : Cap.None, color(rings.Count - 2, 0), smooth,
            uv: (i, j) => new Vector2(j / (float)sides, i / (float)(rings.Count - 1)));
    }

    /// <summary>An upward-facing flat grid in XZ at height y, cells × cells, uv 0..1 (u along +X, v along +Z).</summary>
    public void Grid(float minX, float minZ, float maxX, float maxZ, float y, int cellsX, int cellsZ, Func<Vector2, Rgba> color)
    {
        int first = _pos.Count;
        for (int k = 0; k <= cellsZ; k++)
            for (int i = 0; i <= cellsX; i++)
            {
                var uv = new Vector2(i / (float)cellsX, k / (float)cellsZ);
                Vertex(new Vector3(minX + (maxX - minX) * uv.X, y, minZ + (maxZ - minZ) * uv.Y), Vector3.UnitY, color(uv), uv);
            }
        int row = cellsX + 1;
        for (int k = 0; k < cellsZ; k++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = first + k * row + i;
                // counter-clockwise seen from +Y: (x,z) -> (x,z+1) -> (x+1,z+1) -> (x+1,z)
                Triangle(a, a + row, a + row + 1);
                Triangle(a, a + row + 1, a + 1);
            }
    }
}
