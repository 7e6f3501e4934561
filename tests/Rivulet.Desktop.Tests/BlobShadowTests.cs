/*
 * Checks the disc-shaped shadow under a caster with plain boxes given as a (min, max) corner pair,
 * so no window or scene is needed. GroundUnder is tested for picking the height to draw on, Place
 * for centre, radius and alpha above a known height, and Cast for finding the surface and placing
 * the disc in one call. Light is passed as a unit vector pointing towards the light, so the disc
 * moves the opposite way. Expected heights include BlobShadow.Lift, the small gap between a
 * surface and its disc.
 */
using System.Numerics;
using Rivulet.Desktop.Rendering;

namespace Rivulet.Desktop.Tests;

public class BlobShadowTests
{
    private static (Vector3, Vector3) Box(float x0, float y0, float z0, float x1, float y1, float z1) =>
        (new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));

    /// <summary>
    /// The top face lies at y 0, so heights in the cases below read directly as heights above the
    /// floor. It spans -10 to 10, which is why x 20 counts as over nothing.
    /// </summary>
    private static readonly (Vector3, Vector3) Floor = Box(-10, -1, -10, 10, 0, 10);
    private static readonly Vector3 Overhead = Vector3.UnitY;

    /// <summary>
    /// Each row gives a reason, the ground boxes, the caster's x and the expected height, null for
    /// no ground. With the caster's bottom at 2, a top at 3 is rejected as a roof while 2.1 still
    /// counts as contact. A box reaching 0.1 from its middle cannot hold a disc reaching 0.3, so
    /// the wide floor wins over it, unless it is the only surface there.
    /// </summary>
    public static TheoryData<string, (Vector3, Vector3)[], float, float?> Grounds => new()
    {
        { "over nothing", new[] { Floor }, 20f, null },
        { "highest of stacked surfaces", new[] { Floor, Box(-2, 0, -2, 2, 1, 2), Box(-1, 1, -1, 1, 1.5f, 1) }, 0f, 1.5f },
        { "a surface above the caster is a roof, not ground", new[] { Floor, Box(-2, 2.5f, -2, 2, 3, 2) }, 0f, 0f },
        { "resting contact still counts", new[] { Floor, Box(-2, 0, -2, 2, 2.1f, 2) }, 0f, 2.1f },
        { "a flower on the tile does not win", new[] { Floor, Box(-0.1f, 0, -0.1f, 0.1f, 0.4f, 0.1f) }, 0f, 0f },
        { "a small surface is used when nothing wide holds the disc", new[] { Box(-0.1f, 0, -0.1f, 0.1f, 0.4f, 0.1f) }, 0f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void Ground_under_a_caster(string why, (Vector3, Vector3)[] ground, float x, float? expected)
    {
        // Caster bottom at y 2, disc reach 0.3.
        Assert.True(expected == BlobShadow.GroundUnder(ground, x, 0f, 2f, 0.3f), why);
    }

    [Fact]
    public void Overhead_light_puts_the_disc_right_under_and_it_fades_and_widens_with_height()
    {
        // A unit cube from (2, 0, 3) has its middle at x 2.5 and z 3.5, where the disc must lie
        // when the light is straight above.
        var size = new Vector3(1, 1, 1);
        var resting = BlobShadow.Place(new Vector3(2, 0, 3), new Vector3(2, 0, 3) + size, 0f, Overhead)!.Value;
        Assert.Equal(new Vector3(2.5f, BlobShadow.Lift, 3.5f), resting.Centre);
        Assert.Equal(BlobShadow.Strength, resting.Alpha, 5);

        var blobs = new List<Blob>();
        // Stops short of FadeHeight because a disc must still exist at each sampled height; at
        // FadeHeight itself Place returns null, as checked after the loops.
        for (float h = 0f; h < BlobShadow.FadeHeight * 0.95f; h += 0.25f)
        {
            var b = BlobShadow.Place(new Vector3(0, h, 0), new Vector3(0, h, 0) + size, 0f, Overhead);
            Assert.NotNull(b);
            Assert.Equal(BlobShadow.Lift, b.Value.Centre.Y, 5);
            blobs.Add(b.Value);
        }
        // Compares neighbours strictly, so a stretch of constant alpha or radius fails too.
        for (int i = 1; i < blobs.Count; i++)
        {
            Assert.True(blobs[i].Alpha < blobs[i - 1].Alpha);
            Assert.True(blobs[i].Radius > blobs[i - 1].Radius);
        }
        Assert.Null(BlobShadow.Place(new Vector3(0, BlobShadow.FadeHeight, 0), new Vector3(0, BlobShadow.FadeHeight, 0) + size, 0f, Overhead));
        // Sunk a little into its ground (a block pressed into a tile) it is as dark as resting.
        Assert.Equal(BlobShadow.Strength, BlobShadow.Place(new Vector3(0, -0.1f, 0), size, 0f, Overhead)!.Value.Alpha, 5);
    }

    [Theory]
    // light elevation in degrees
    [InlineData(80f)]
    [InlineData(60f)]
    [InlineData(45f)]
    [InlineData(20f)]
    [InlineData(2f)]
    public void Slanted_light_pushes_the_disc_away_from_it_but_never_flings_it_far(float elevation)
    {
        // The horizontal part has length cos a times the root of 2, so y is scaled by the same
        // root to keep the elevation at exactly the given angle.
        float a = elevation * MathF.PI / 180f;
        // Light in the +x, +z quadrant.
        var toLight = Vector3.Normalize(new Vector3(MathF.Cos(a), MathF.Sin(a) * MathF.Sqrt(2f), MathF.Cos(a)));
        var min = new Vector3(-0.5f, 1f, -0.5f);
        var max = new Vector3(0.5f, 2f, 0.5f);
        var b = BlobShadow.Place(min, max, 0f, toLight)!.Value;
        var off = new Vector2(b.Centre.X, b.Centre.Z);
        Assert.True(off.X < 0 && off.Y < 0, $"{off}");
        // The light has equal x and z parts and the caster is centred on the origin, so the push
        // must be equal on both axes.
        Assert.Equal(off.X, off.Y, 4);
        // The middle is 1.5 up; the push stays within the low-sun limit.
        Assert.True(off.Length() <= 1.5f / 0.7f + 1e-3f, $"{off.Length()}");
        // Adding to y before normalizing raises the light, which may shorten the push or leave it
        // at the limit, but not lengthen it.
        var steeper = BlobShadow.Place(min, max, 0f, Vector3.Normalize(toLight + Vector3.UnitY * 0.5f))!.Value;
        Assert.True(new Vector2(steeper.Centre.X, steeper.Centre.Z).Length() <= off.Length() + 1e-4f);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(20f)]
    public void A_tall_caster_standing_on_its_tile_keeps_its_disc_under_its_foot(float elevation)
    {
        // A tree: 1.7 across, 2.4 tall, standing on a 2-wide tile centred on the origin.
        float a = elevation * MathF.PI / 180f;
        var toLight = Vector3.Normalize(new Vector3(MathF.Cos(a), MathF.Sin(a) * MathF.Sqrt(2f), MathF.Cos(a)));
        var b = BlobShadow.Place(new Vector3(-0.85f, 0f, -0.85f), new Vector3(0.85f, 2.4f, 0.85f), 0f, toLight)!.Value;
        // The tile reaches 1 from the origin on both axes, so offset plus radius must stay within
        // 1 or the disc would hang over the edge.
        Assert.True(MathF.Abs(b.Centre.X) + b.Radius <= 1f && MathF.Abs(b.Centre.Z) + b.Radius <= 1f, $"{b}");
    }

    [Fact]
    public void No_disc_over_nothing()
    {
        Assert.Null(BlobShadow.Cast(new[] { Box(5, -1, 5, 6, 0, 6) }, new Vector3(0, 1, 0), new Vector3(1, 2, 1), Overhead));
        Assert.Null(BlobShadow.Cast(Array.Empty<(Vector3, Vector3)>(), new Vector3(0, 1, 0), new Vector3(1, 2, 1), Overhead));
    }

    /// <summary>
    /// At 45 degrees the shadow moves sideways as far as it drops: 2 down to the floor gives x 2, 1
    /// down to a block top gives x 1. In the last row x 1 misses the block, which starts at 1.75,
    /// but the floor spot at x 2 lies inside it, so the disc keeps x 2 and takes the block's
    /// height.
    /// </summary>
    public static TheoryData<string, (Vector3, Vector3)[], Vector3> Casts => new()
    {
        // Caster 0.5 wide with its bottom at y 2, light 45 degrees from +x: on the floor the disc falls at x 2.
        { "open floor", new[] { Floor }, new Vector3(2f, 0f, 0f) },
        { "a block where the shadow falls catches it, shorter", new[] { Floor, Box(0.75f, 0, -1, 2.75f, 1, 1) }, new Vector3(1f, 1f, 0f) },
        { "a narrow block catches it where it lands", new[] { Floor, Box(1.75f, 0, -1, 2.75f, 1, 1) }, new Vector3(2f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Disc_lands_on_the_surface_its_shadow_falls_on(string why, (Vector3, Vector3)[] ground, Vector3 expected)
    {
        // The light stands on the -x side, which sends the shadow towards +x.
        var toLight = Vector3.Normalize(new Vector3(-1, 1, 0));
        var b = BlobShadow.Cast(ground, new Vector3(-0.25f, 2f, -0.25f), new Vector3(0.25f, 2.5f, 0.25f), toLight);
        Assert.NotNull(b);
        var want = expected + Vector3.UnitY * BlobShadow.Lift;
        Assert.True(Vector3.Distance(want, b.Value.Centre) < 1e-4f, $"{why}: {b.Value.Centre}");
    }
}
