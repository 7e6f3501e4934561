using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content.Models;

/// <summary>
/// 2D outlines and profiles for <see cref="MeshBuilder"/>. Outlines are lists of (x, z) points;
/// "CCW from above" means counter-clockwise seen looking down -Y (from +X toward -Z).
/// </summary>
public static class Shapes
{
    /// <summary>A regular polygon of radius r, CCW from above, first point at angle phase from +X.</summary>
    public static Vector2[] Circle(float r, int n, float phase = 0f)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = phase + MathF.Tau * i / n;
            p[i] = new Vector2(MathF.Cos(a) * r, -MathF.Sin(a) * r);
        }
        return p;
    }

    /// <summary>Points (x, z) at height y, shifted by offset.</summary>
    public static Vector3[] Lift(IReadOnlyList<Vector2> pts, float y, Vector3 offset = default)
    {
        var r = new Vector3[pts.Count];
        for (int i = 0; i < pts.Count; i++) r[i] = new Vector3(pts[i].X, y, pts[i].Y) + offset;
        return r;
    }

    /// <summary>Signed area with CCW-from-above positive.</summary>
    public static float SignedAreaFromAbove(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var q = p[i]; var r = p[(i + 1) % p.Count];
            // screen coordinates seen from above: (x, -z)
            a += q.X * -r.Y - r.X * -q.Y;
        }
        return a * 0.5f;
    }

    public static Vector2[] EnsureCcwFromAbove(IReadOnlyList<Vector2> p)
    {
        var r = p.ToArray();
        if (SignedAreaFromAbove(r) < 0) Array.Reverse(r);
        return r;
    }

    /// <summary>Mitred inward offset of a CCW-from-above polygon by d (negative d grows it).</summary>
    public static Vector2[] Offset(IReadOnlyList<Vector2> p, float d)
    {
        int n = p.Count;
        var r = new Vector2[n];
        if (d == 0f)
        {
            for (int i = 0; i < n; i++) r[i] = p[i];
            return r;
        }
        for (int i = 0; i < n; i++)
        {
            var prev = p[(i + n - 1) % n]; var cur = p[i]; var next = p[(i + 1) % n];
            var n1 = InwardNormal(prev, cur);
            var n2 = InwardNormal(cur, next);
            float k = 1f + Vector2.Dot(n1, n2);
            r[i] = k < 1e-4f ? cur + n1 * d : cur + d * (n1 + n2) / k;
        }
        return r;
    }

    private static Vector2 InwardNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        var n = new Vector2(e.Y, -e.X);
        float l = n.Length();
        return l > 1e-9f ? n / l : Vector2.Zero;
    }

    /// <summary>
    /// A rounded rectangle centred on the origin, CCW from above, corners of radius r with
    /// arcSegments segments each and straight sides cut into sideSegments pieces.
    /// </summary>
    public static Vector2[] RoundedRect(float halfX, float halfZ, float r, int arcSegments, int sideSegments = 1)
    {
        var pts = new List<Vector2>();
        // corners in CCW-from-above order: (+x,+z) -> (+x,-z) -> (-x,-z) -> (-x,+z)
        var centres = new[]
        {
            new Vector2(halfX - r, halfZ - r), new Vector2(halfX - r, -halfZ + r),
            new Vector2(-halfX + r, -halfZ + r), new Vector2(-halfX + r, halfZ - r),
        };
        // start angles (screen angle, measured CCW from +X in (x,-z))
        var start = new[] { -MathF.PI / 2, 0f, MathF.PI / 2, MathF.PI };
        for (int c = 0; c < 4; c++)
        {
            for (int s = 0; s <= arcSegments; s++)
            {
                float a = start[c] + MathF.PI / 2 * s / arcSegments;
                pts.Add(centres[c] + new Vector2(MathF.Cos(a) * r, -MathF.Sin(a) * r));
            }
            // straight side to the next corner
            var from = pts[^1];
            var nc = (c + 1) % 4;
            float na = start[nc];
            var to = centres[nc] + new Vector2(MathF.Cos(na) * r, -MathF.Sin(na) * r);
            for (int s = 1; s < sideSegments; s++) pts.Add(Vector2.Lerp(from, to, s / (float)sideSegments));
        }
        return Dedupe(pts);
    }

    /// <summary>Removes consecutive (and wrap-around) duplicate points.</summary>
    public static Vector2[] Dedupe(IReadOnlyList<Vector2> p)
    {
        var r = new List<Vector2>();
        foreach (var q in p)
            if (r.Count == 0 || Vector2.DistanceSquared(r[^1], q) > 1e-10f) r.Add(q);
        while (r.Count > 1 && Vector2.DistanceSquared(r[0], r[^1]) <= 1e-10f) r.RemoveAt(r.Count - 1);
        return r.ToArray();
    }

    /// <summary>
    /// A quarter-round bevel profile, bottom to top, as (inset, y) pairs: from (b, y0) rounding out to
    /// (0, y0 + b) when <paramref name="bottom"/>, or from (0, y1 - b) rounding in to (b, y1).
    /// </summary>
    public static IEnumerable<Vector2> RoundBevel(float b, float y, int steps, bool bottom)
    {
        for (int s = 0; s <= steps; s++)
        {
            float phi = MathF.PI / 2 * s / steps;
            if (bottom) yield return new Vector2(b * (1 - MathF.Sin(phi)), y + b * (1 - MathF.Cos(phi)));
            else yield return new Vector2(b * (1 - MathF.Cos(phi)), y - b + b * MathF.Sin(phi));
        }
    }

    /// <summary>Ear clipping of a simple polygon given counter-clockwise in its own 2D frame.</summary>
    public static List<(int, int, int)> EarClip(IReadOnlyList<Vector2> pts)
    {
        int n = pts.Count;
        var idx = Enumerable.Range(0, n).ToList();
        float area = 0;
        for (int i = 0; i < n; i++) area += pts[i].X * pts[(i + 1) % n].Y - pts[(i + 1) % n].X * pts[i].Y;
        if (area < 0) idx.Reverse();
        bool reversed = area < 0;
        var tris = new List<(int, int, int)>();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                var pa = pts[a]; var pb = pts[b]; var pc = pts[c];
                if (Cross(pb - pa, pc - pa) <= 1e-9f) continue;
                bool inside = false;
                foreach (int k in idx)
                {
                    if (k == a || k == b || k == c) continue;
                    if (InTri(pts[k], pa, pb, pc)) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add(reversed ? (a, c, b) : (a, b, c));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // degenerate remainder: fan it
                for (int i = 1; i + 1 < idx.Count; i++) tris.Add(reversed ? (idx[0], idx[i + 1], idx[i]) : (idx[0], idx[i], idx[i + 1]));
                return tris;
            }
        }
        if (idx.Count == 3) tris.Add(reversed ? (idx[0], idx[2], idx[1]) : (idx[0], idx[1], idx[2]));
        return tris;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTri(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 >= -1e-9f && d2 >= -1e-9f && d3 >= -1e-9f;
    }

    private static readonly Dictionary<int, (Vector3[], (int, int, int)[])> IcoCache = new();
    private static readonly object IcoLock = new();

    /// <summary>Unit icosphere: vertices and outward counter-clockwise faces.</summary>
    public static (Vector3[] Vertices, (int A, int B, int C)[] Faces) IcosphereUnit(int subdivisions)
    {
        lock (IcoLock)
        {
            if (IcoCache.TryGetValue(subdivisions, out var hit)) return hit;
            float t = (1f + MathF.Sqrt(5f)) / 2f;
            var v = new List<Vector3>
            {
                new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
                new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
                new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
            };
            for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
            var f = new List<(int, int, int)>
            {
                (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
                (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
                (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
                (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
            };
            for (int s = 0; s < subdivisions; s++)
            {
                var mid = new Dictionary<long, int>();
                int Mid(int a, int b)
                {
                    long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                    if (mid.TryGetValue(key, out int m)) return m;
                    v.Add(Vector3.Normalize(v[a] + v[b]));
                    mid[key] = v.Count - 1;
                    return v.Count - 1;
                }
                var nf = new List<(int, int, int)>();
                foreach (var (a, b, c) in f)
                {
                    int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                    nf.Add((a, ab, ca)); nf.Add((b, bc, ab)); nf.Add((c, ca, bc)); nf.Add((ab, bc, ca));
                }
                f = nf;
            }
            var faces = f.ToArray();
            for (int i = 0; i < faces.Length; i++)
            {
                var (a, b, c) = faces[i];
                if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), v[a] + v[b] + v[c]) < 0) faces[i] = (a, c, b);
            }
            var res = (v.ToArray(), faces);
            IcoCache[subdivisions] = res;
            return res;
        }
    }
}
