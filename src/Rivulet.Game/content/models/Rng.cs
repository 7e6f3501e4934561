/*
 * One bit mixer feeds both the static hashes and noise, which depend only on their arguments, and
 * the seed of an instance's sequence. Range and Int each consume one Next, so adding or reordering
 * calls changes later values.
 */
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content.Models;

/// <summary>Small deterministic random numbers and hashes (independent of the runtime's Random).</summary>
public struct Rng
{
    /// <summary>
    /// Must stay nonzero, since the xorshift in Next maps 0 to 0. A copied struct repeats the
    /// sequence from this point.
    /// </summary>
    private uint _s;

    public Rng(int seed) { _s = Hash((uint)seed ^ 0x9E3779B9u) | 1u; }

    public static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352dU; x ^= x >> 15; x *= 0x846ca68bU; x ^= x >> 16;
        return x;
    }

    public static float Hash01(int a, int b = 0, int c = 0) =>
        (Hash((uint)a * 73856093u ^ Hash((uint)b * 19349663u ^ Hash((uint)c * 83492791u))) >> 8) / 16777216f;

    /// <summary>A hash of a position quantised to 1/1000 units (stable for welded vertices).</summary>
    public static float Hash01(Vector3 p, int salt = 0) =>
        Hash01((int)MathF.Round(p.X * 1000f) + salt * 7919, (int)MathF.Round(p.Y * 1000f), (int)MathF.Round(p.Z * 1000f));

    public float Next()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        // Keeping 24 bits makes the value exact in a float and strictly below 1.
        return (_s >> 8) / 16777216f;
    }

    public float Range(float a, float b) => a + (b - a) * Next();
    /// <summary>
    /// Needs maxExclusive of at least 1.
    /// </summary>
    public int Int(int maxExclusive) => Math.Min(maxExclusive - 1, (int)(Next() * maxExclusive));

    /// <summary>Smooth 3D value noise in [-1, 1].</summary>
    public static float Noise(Vector3 p, int salt = 0)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        // Smoothstep flattens the slope at cell borders, so neighbouring cells join without
        // creases; 0.25 becomes 0.15625.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy); fz = fz * fz * (3 - 2 * fz);
        float V(int i, int j, int k) => Hash01(x0 + i + salt * 131, y0 + j, z0 + k) * 2f - 1f;
        float L(float a, float b, float t) => a + (b - a) * t;
        return L(L(L(V(0, 0, 0), V(1, 0, 0), fx), L(V(0, 1, 0), V(1, 1, 0), fx), fy),
                 L(L(V(0, 0, 1), V(1, 0, 1), fx), L(V(0, 1, 1), V(1, 1, 1), fx), fy), fz);
    }
}
