using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content.Models;

/// <summary>Colour and easing helpers shared by the model factories.</summary>
public static class Tone
{
    public static Rgba Hex(string hex) => Rgba.FromHex(hex);

    /// <summary>Brightness jitter by ±amount with a hash in 0..1.</summary>
    public static Rgba Jitter(Rgba c, float h, float amount) => c.Scale(1f + (h * 2f - 1f) * amount);

    public static Rgba Mix(Rgba a, Rgba b, float t) => Rgba.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Lightens facets that face up and darkens those that face down (painted light).</summary>
    public static Rgba Shade(Rgba c, Vector3 n, float up = 0.08f, float down = 0.12f) =>
        c.Scale(n.Y >= 0 ? 1f + up * n.Y : 1f + down * n.Y);

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
