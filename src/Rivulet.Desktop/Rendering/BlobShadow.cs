using System.Numerics;

namespace Rivulet.Desktop.Rendering;

/// <summary>A soft dark disc on the ground under a moving caster.</summary>
internal readonly record struct Blob(Vector3 Centre, float Radius, float Alpha);

/// <summary>
/// Contact shadows for casters that are not settled (the frog, the tutorial hand, a dragged block):
/// redrawing the big shadow map for them cost a third of a frame every few frames, a disc costs one
/// quad. The disc sits on the highest static surface under the caster and fades as it rises.
/// </summary>
internal static class BlobShadow
{
    /// <summary>Height above its ground at which a blob has faded out completely.</summary>
    public const float FadeHeight = 5f;
    public const float Strength = 0.6f;
    /// <summary>How far a surface may reach above the caster's bottom and still count as under it (resting contact).</summary>
    public const float Contact = 0.15f;
    /// <summary>Lift off the ground so the disc does not fight its depth.</summary>
    public const float Lift = 0.015f;

    /// <summary>
    /// Top of the highest static surface below <paramref name="bottom"/> at (x, z), or null over nothing.
    /// Surfaces wide enough to hold most of the disc win over small ones (a flower on a tile), so the
    /// disc does not jump onto every decoration.
    /// </summary>
    public static float? GroundUnder(IReadOnlyList<(Vector3 Min, Vector3 Max)> ground, float x, float z, float bottom, float reach)
    {
        float? wide = null, any = null;
        // Indexed: a foreach over the interface would box the list's enumerator every frame.
        for (int i = 0; i < ground.Count; i++)
        {
            var (lo, hi) = ground[i];
            if (hi.Y > bottom + Contact) continue;
            if (x < lo.X || x > hi.X || z < lo.Z || z > hi.Z) continue;
            if (any is not { } a || hi.Y > a) any = hi.Y;
            bool holds = x - reach >= lo.X && x + reach <= hi.X && z - reach >= lo.Z && z + reach <= hi.Z;
            if (holds && (wide is not { } w || hi.Y > w)) wide = hi.Y;
        }
        return wide ?? any;
    }

    /// <summary>
    /// The disc for a caster with these world bounds: placed from the ground under it, then set on
    /// whatever static surface lies where its shadow falls (a block beside it, say).
    /// </summary>
    public static Blob? Cast(IReadOnlyList<(Vector3 Min, Vector3 Max)> ground, Vector3 min, Vector3 max, Vector3 towardLight)
    {
        var c = (min + max) * 0.5f;
        float reach = 0.3f * Math.Max(max.X - min.X, max.Z - min.Z);
        if (GroundUnder(ground, c.X, c.Z, min.Y, reach) is not { } below) return null;
        if (Place(min, max, below, towardLight) is not { } blob) return null;
        if (GroundUnder(ground, blob.Centre.X, blob.Centre.Z, min.Y, reach) is not { } there || there <= below) return blob;
        // Caught by something higher: it falls shorter there, unless that misses the surface again.
        if (Place(min, max, there, towardLight) is { } nearer
            && GroundUnder(ground, nearer.Centre.X, nearer.Centre.Z, min.Y, reach) is { } check && check >= there) return nearer;
        return blob with { Centre = blob.Centre with { Y = there + Lift } };
    }

    /// <summary>
    /// The disc for a caster with these world bounds over ground at <paramref name="groundY"/>, pushed
    /// away from the light as far as the caster's middle would throw it; null once faded out.
    /// </summary>
    public static Blob? Place(Vector3 min, Vector3 max, float groundY, Vector3 towardLight)
    {
        float height = Math.Max(0f, min.Y - groundY);
        float fade = 1f - height / FadeHeight;
        if (fade <= 0.02f) return null;
        var c = (min + max) * 0.5f;
        float flat = new Vector2(towardLight.X, towardLight.Z).Length();
        float slope = flat / Math.Max(towardLight.Y, 0.7f * flat);
        // A contact shadow stays under its caster: as wide as the footprint, widening and fading
        // only as the caster rises. A tall caster standing on its tile (a tree) keeps it under its foot.
        float radius = 0.5f * Math.Max(max.X - min.X, max.Z - min.Z) * (1f + 0.35f * (1f - fade));
        if (radius <= 0.001f) return null;
        // Only the gap under the caster throws the disc along the light; a low sun would fling it
        // off its caster, so the slope stops growing a little past 45 degrees.
        var away = flat > 1e-4f ? new Vector2(-towardLight.X, -towardLight.Z) / flat * (slope * height) : Vector2.Zero;
        return new Blob(new Vector3(c.X + away.X, groundY + Lift, c.Z + away.Y), radius, Strength * fade);
    }
}
