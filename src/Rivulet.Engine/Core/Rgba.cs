/*
 * Holds a colour as four floats and converts it to and from bytes, hex text and vectors. Nothing
 * clamps, so arithmetic can leave 0..1 until a caller brings it back.
 */
using System.Numerics;

namespace Rivulet.Engine;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>From 0..255 channels, the way palettes are usually written down.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba FromHex(string hex)
    {
        // "#ff8000" gives bytes 255, 128, 0 and alpha 255. A seventh digit alone is ignored, and
        // fewer than six throw from Substring.
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    public Vector4 ToVector4() => new(R, G, B, A);
    public static Rgba FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public Rgba WithAlpha(float a) => new(R, G, B, a);
    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    /// <summary>
    /// Alpha is left alone, so scaling darkens or brightens without changing opacity.
    /// </summary>
    public Rgba Scale(float k) => new(R * k, G * k, B * k, A);
}
