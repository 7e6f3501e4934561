/*
 * Geometric assertions and measurements that the model tests run on a MeshData, reading its
 * indices as triangles in groups of three. AssertClosed and AssertOutward first weld vertices by
 * position, because flat-shaded faces repeat a corner with different normals. AssertOutward relies
 * on signed volumes, which mean something only for closed surfaces, so run AssertClosed before it.
 * TopAt and SurfaceArea return measurements for the caller to judge.
 */
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Tests.Models;

/// <summary>Geometric checks for generated meshes.</summary>
internal static class MeshChecks
{
    /// <summary>Finite data, unit normals, colours in 0..1 and no more than budget vertices.</summary>
    public static void AssertValid(MeshData m, int budget)
    {
        Assert.True(m.VertexCount > 0, $"{m.Name}: empty");
        Assert.True(m.VertexCount <= budget, $"{m.Name}: {m.VertexCount} vertices, budget {budget}");
        Assert.True(m.TriangleCount > 0, $"{m.Name}: no triangles");
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{m.Name}: vertex {i} is not finite");
            float l = m.Normals[i].Length();
            Assert.True(MathF.Abs(l - 1f) < 1e-3f, $"{m.Name}: normal {i} has length {l}");
            var c = m.Colors[i];
            Assert.True(c.R is >= 0 and <= 1 && c.G is >= 0 and <= 1 && c.B is >= 0 and <= 1 && c.A is >= 0 and <= 1,
                $"{m.Name}: colour {i} out of range: {c}");
            Assert.True(float.IsFinite(m.Uvs[i].X) && float.IsFinite(m.Uvs[i].Y), $"{m.Name}: uv {i} is not finite");
        }
        foreach (var ix in m.Indices) Assert.True(ix < m.VertexCount);
    }

    /// <summary>
    /// Maps each vertex to an id shared by vertices that round to the same point on a grid of
    /// 1/20000 unit. For example x = 0.5 and x = 0.50001 both become 10000.
    /// </summary>
    private static int[] Weld(MeshData m)
    {
        var map = new Dictionary<(long, long, long), int>();
        var id = new int[m.VertexCount];
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            var key = ((long)MathF.Round(p.X * 2e4f), (long)MathF.Round(p.Y * 2e4f), (long)MathF.Round(p.Z * 2e4f));
            // The count is read before the insertion, so ids run 0, 1, 2 without gaps;
            // AssertOutward sizes its array from the highest id.
            if (!map.TryGetValue(key, out int w)) map[key] = w = map.Count;
            id[i] = w;
        }
        return id;
    }

    /// <summary>
    /// Closed and consistently oriented: with vertices welded by position, every directed edge
    /// a-b is matched by as many b-a edges (true of any union of closed, outward-wound surfaces).
    /// </summary>
    public static void AssertClosed(MeshData m)
    {
        var w = Weld(m);
        var count = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = w[m.Indices[t + e]], b = w[m.Indices[t + (e + 1) % 3]];
                // Welding can collapse an edge to a point, which has no direction and no partner
                // to match.
                if (a == b) continue;
                count[(a, b)] = count.GetValueOrDefault((a, b)) + 1;
            }
        int bad = 0;
        (int, int) example = default;
        // A neighbour across edge 3-7 must walk it as 7-3. A missing reverse counts as 0, so an
        // open border fails, and so do two neighbours wound the same way.
        foreach (var ((a, b), n) in count)
            if (count.GetValueOrDefault((b, a)) != n) { bad++; example = (a, b); }
        Assert.True(bad == 0, $"{m.Name}: {bad} unmatched directed edges (e.g. welded {example}); mesh is open or mis-wound");
    }

    /// <summary>Every connected piece of a closed mesh encloses a non-negative volume (faces wind outward).</summary>
    public static void AssertOutward(MeshData m)
    {
        var w = Weld(m);
        int n = w.Length == 0 ? 0 : w.Max() + 1;
        var parent = Enumerable.Range(0, n).ToArray();
        // Union-find lookup that shortens the path as it climbs, so later lookups stay quick.
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = Find(w[m.Indices[t]]), b = Find(w[m.Indices[t + 1]]), c = Find(w[m.Indices[t + 2]]);
            // Looks up c again because joining b to a may just have changed its root.
            parent[b] = a; parent[Find(c)] = Find(a);
        }
        var vol = new Dictionary<int, double>();
        var size = new Dictionary<int, double>();
        var origin = new Dictionary<int, Vector3>();
        // Needs a second pass, since roots are final only after the joins above are done.
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int root = Find(w[m.Indices[t]]);
            // volumes about a point of the piece itself, to keep small far-away pieces precise
            if (!origin.TryGetValue(root, out var o)) origin[root] = o = m.Positions[m.Indices[t]];
            var p0 = m.Positions[m.Indices[t]] - o; var p1 = m.Positions[m.Indices[t + 1]] - o; var p2 = m.Positions[m.Indices[t + 2]] - o;
            // Adds the signed volume of the tetrahedron from o to the triangle. Over a closed
            // piece the sum does not depend on o, and it is positive when faces wind outward.
            vol[root] = vol.GetValueOrDefault(root) + Vector3.Dot(p0, Vector3.Cross(p1, p2)) / 6.0;
            size[root] = size.GetValueOrDefault(root) + Vector3.Cross(p1 - p0, p2 - p0).Length() / 2.0;
        }
        double total = 0;
        foreach (var (root, v) in vol)
        {
            // a thin two-sided sliver has ~0 volume; anything clearly negative is inside out
            double area = size[root];
            // Area to the power 1.5 has the unit of a volume, so the tolerance scales with the
            // piece: area 4 allows down to about -0.008.
            Assert.True(v > -1e-3 * Math.Pow(area, 1.5) - 1e-12, $"{m.Name}: a piece is wound inside out (volume {v:F6}, area {area:F4})");
            total += v;
        }
        Assert.True(total > 0, $"{m.Name}: encloses no volume");
    }

    /// <summary>Flat shading agrees with winding: each triangle's stored normals point along its geometric normal.</summary>
    public static void AssertNormalsAgreeWithWinding(MeshData m, float minDot = 0f)
    {
        int bad = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var p0 = m.Positions[m.Indices[t]]; var p1 = m.Positions[m.Indices[t + 1]]; var p2 = m.Positions[m.Indices[t + 2]];
            var g = Vector3.Cross(p1 - p0, p2 - p0);
            // A triangle with almost no area has no usable direction to normalise.
            if (g.Length() < 1e-9f) continue;
            g = Vector3.Normalize(g);
            for (int k = 0; k < 3; k++)
                if (Vector3.Dot(g, m.Normals[m.Indices[t + k]]) < minDot) bad++;
        }
        Assert.True(bad == 0, $"{m.Name}: {bad} vertex normals point against their triangle's winding");
    }

    /// <summary>Highest surface hit by a vertical ray at (x, z), or null.</summary>
    public static float? TopAt(MeshData m, float x, float z)
    {
        float? best = null;
        var o = new Vector2(x, z);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z); var c2 = new Vector2(c.X, c.Z);
            // Twice the signed area of the triangle seen from above. Vertical walls give about 0
            // and are skipped, so they never count as a top.
            float d = Cross(b2 - a2, c2 - a2);
            if (MathF.Abs(d) < 1e-12f) continue;
            // Barycentric weights of b and c; dividing by the signed d makes them valid for either
            // winding. With a (0, 0), b (1, 0), c (0, 1) and the ray at (0.25, 0.5), u is 0.25 and
            // v is 0.5, which lies inside.
            float u = Cross(o - a2, c2 - a2) / d, v = Cross(b2 - a2, o - a2) / d;
            // The small slack keeps a ray that falls on an edge shared by two triangles from
            // slipping between them.
            if (u < -1e-5f || v < -1e-5f || u + v > 1 + 1e-5f) continue;
            float y = a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
            if (best == null || y > best) best = y;
        }
        return best;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static double SurfaceArea(MeshData m)
    {
        double s = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var p0 = m.Positions[m.Indices[t]]; var p1 = m.Positions[m.Indices[t + 1]]; var p2 = m.Positions[m.Indices[t + 2]];
            s += Vector3.Cross(p1 - p0, p2 - p0).Length() / 2.0;
        }
        return s;
    }
}
