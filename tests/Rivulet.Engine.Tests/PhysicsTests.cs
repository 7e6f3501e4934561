/*
 * Checks ray casts, sphere queries and the camera's conversions between screen and world against
 * positions worked out by hand. `Scene` lays out boxes 10 apart along x, each with one property
 * that should change the answer, and the table tests aim at them by position. The destruction and
 * change tests query before and after each change, with no step in between, so an answer kept from
 * an earlier query would show. The camera tests share one view of the origin and need no
 * colliders.
 */
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class PhysicsTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// `Position` is in world space: the box inside the body is given x 50 under a parent already
    /// at 50 and is still hit at 50. A new collider is a unit cube around its node, so its top is
    /// at y 0.5.
    /// </summary>
    private static BoxCollider Box(World world, string name, Vector3 position, SceneNode? parent = null)
    {
        var node = world.CreateNode(name, parent);
        node.Position = position;
        return node.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// A unit cube turned 45 degrees at the origin (a diamond seen from above), a box stretched and
    /// offset at x 10..12, one on the skip layer, one disabled, one inactive, one inside a body.
    /// </summary>
    private static World Scene(TempDir dir)
    {
        var world = dir.NewWorld();
        Box(world, "turned", Vector3.Zero).Node.EulerAngles = new Vector3(0, 45, 0);
        // The centre offset is scaled with the box: 0.5 times 2 moves the middle to x 11, and the
        // width of 2 makes it span 10 to 12.
        var stretched = Box(world, "stretched", new Vector3(10, 0, 0));
        stretched.Node.LocalScale = new Vector3(2, 1, 1);
        stretched.Center = new Vector3(0.5f, 0, 0);
        Box(world, "skip", new Vector3(20, 0, 0)).Node.Layer = Layers.RaycastSkip;
        Box(world, "off", new Vector3(30, 0, 0)).Enabled = false;
        Box(world, "inactive", new Vector3(40, 0, 0)).Node.SetActive(false);
        // The holder between body and box makes the search for the owning body climb more than one
        // level.
        var body = world.CreateNode("body");
        body.Position = new Vector3(50, 0, 0);
        body.AddComponent<PhysicsBody>();
        Box(world, "part", new Vector3(50, 0, 0), world.CreateNode("holder", body));
        return world;
    }

    /// <summary>
    /// Each row gives origin, direction, greatest length, mask, the node expected (null for a miss)
    /// and its distance. Straight down from y 5 onto a unit cube is 5 - 0.5 = 4.5. The turned
    /// cube's corner lies half a diagonal out, about 0.707, so a ray from 5 away meets it at 4.293.
    /// The point (0.6, 0.6) is within 0.707 on both axes, but 0.6 + 0.6 is more than 0.707, so it
    /// is outside the diamond.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, string?, float> Casts => new()
    {
        { "top face", new(0, 5, 0), new(0, -1, 0), float.PositiveInfinity, Layers.DefaultMask, "turned", 4.5f },
        { "length need not be one", new(0, 5, 0), new(0, -3, 0), float.PositiveInfinity, Layers.DefaultMask, "turned", 4.5f },
        { "diamond corner", new(0, 0, 5), new(0, 0, -1), float.PositiveInfinity, Layers.DefaultMask, "turned", 5f - MathF.Sqrt(0.5f) },
        { "inside the bounds, outside the turned box", new(0.6f, 5, 0.6f), new(0, -1, 0), float.PositiveInfinity, Layers.DefaultMask, null, 0 },
        { "stretched far edge", new(11.9f, 5, 0), new(0, -1, 0), float.PositiveInfinity, Layers.DefaultMask, "stretched", 4.5f },
        { "past the stretched edge", new(12.1f, 5, 0), new(0, -1, 0), float.PositiveInfinity, Layers.DefaultMask, null, 0 },
        { "before the offset centre", new(9.9f, 5, 0), new(0, -1, 0), float.PositiveInfinity, Layers.DefaultMask, null, 0 },
        { "too short", new(11, 5, 0), new(0, -1, 0), 4.4f, Layers.DefaultMask, null, 0 },
        { "just long enough", new(11, 5, 0), new(0, -1, 0), 4.6f, Layers.DefaultMask, "stretched", 4.5f },
        { "skip layer without a mask", new(20, 5, 0), new(0, -1, 0), float.PositiveInfinity, Layers.DefaultMask, null, 0 },
        { "skip layer with every layer", new(20, 5, 0), new(0, -1, 0), float.PositiveInfinity, Layers.All, "skip", 4.5f },
        { "mask of another layer", new(0, 5, 0), new(0, -1, 0), float.PositiveInfinity, Layers.Mask(3), null, 0 },
        { "disabled collider", new(30, 5, 0), new(0, -1, 0), float.PositiveInfinity, Layers.All, null, 0 },
        { "inactive object", new(40, 5, 0), new(0, -1, 0), float.PositiveInfinity, Layers.All, null, 0 },
        { "from inside passes out to the next box", new(0, 0, 0), new(1, 0, 0), float.PositiveInfinity, Layers.DefaultMask, "stretched", 10f },
        { "nearest of two", new(-5, 0, 0), new(1, 0, 0), float.PositiveInfinity, Layers.DefaultMask, "turned", 5f - MathF.Sqrt(0.5f) },
        { "zero direction", new(0, 5, 0), Vector3.Zero, float.PositiveInfinity, Layers.DefaultMask, null, 0 },
        { "pointing away", new(0, 5, 0), new(0, 1, 0), float.PositiveInfinity, Layers.DefaultMask, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Ray_casts(string _, Vector3 origin, Vector3 direction, float length, int mask, string? expected, float distance)
    {
        using var world = Scene(_dir);
        bool hit = world.Physics.Raycast(origin, direction, out var info, length, mask);
        Assert.Equal(expected != null, hit);
        // A miss has no hit details to compare, and one of the misses has a zero direction that
        // could not be normalized below.
        if (!hit) return;
        Assert.Equal(expected, info.Node.Name);
        Assert.Equal(distance, info.Distance, 3);
        // The direction is normalized because distances are in world units, not in multiples of
        // the direction given: the row with length 3 also expects 4.5.
        Approx.Equal(origin + Vector3.Normalize(direction) * distance, info.Point, 1e-3f);
    }

    /// <summary>
    /// The normal must turn with the box, and a hit on a part of a body must name both the part and
    /// the body.
    /// </summary>
    [Fact]
    public void A_hit_reports_the_face_normal_and_the_body_node()
    {
        using var world = Scene(_dir);
        // The middle of the +z face, (0, 0, 0.5), turned 45 degrees about y: about (0.354, 0,
        // 0.354). Aiming there keeps the ray well away from the corner, where two faces meet.
        var faceCentre = new Vector3(0.5f, 0, 0.5f) * MathF.Sqrt(0.5f);
        Assert.True(world.Physics.Raycast(new Ray(new(0, 0, 5), faceCentre - new Vector3(0, 0, 5)), out var corner));
        Approx.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), corner.Normal, 1e-3f); // turned +z face

        Assert.True(world.Physics.Raycast(new Vector3(50, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("part", hit.Node.Name);
        Assert.Equal("body", hit.HitNode.Name);
        Assert.Same(hit.Node, hit.Collider.Node);
        Approx.Equal(Vector3.UnitY, hit.Normal);

        Assert.True(world.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var plain));
        // With no body above it, the hit node is the collider's own node.
        Assert.Same(plain.Node, plain.HitNode);
    }

    /// <summary>
    /// Destruction finishes at the end of the frame, but queries must leave the collider out from
    /// the moment it is asked for, whether the request names a parent node or the collider itself.
    /// </summary>
    [Fact]
    public void Nothing_destroyed_this_frame_is_found_even_before_the_frame_ends()
    {
        using var world = _dir.NewWorld();
        var board = world.CreateNode("board");
        var part = world.CreateNode("part", board);
        part.AddComponent<BoxCollider>();
        var down = -Vector3.UnitY;
        Assert.True(world.Physics.Raycast(new Vector3(0, 5, 0), down, out _));
        // The parent goes: its child's collider is out at once, not at the end of the frame.
        world.Destroy(board);
        Assert.False(world.Physics.Raycast(new Vector3(0, 5, 0), down, out _));
        Assert.False(world.Physics.CheckSphere(Vector3.Zero, 1f));
        Assert.Empty(world.Physics.OverlapSphere(Vector3.Zero, 1f));

        var other = world.CreateNode("other").AddComponent<BoxCollider>();
        world.Destroy(other);
        Assert.False(world.Physics.CheckSphere(Vector3.Zero, 1f));
        world.Step(0.01f);
        // Up to here the colliders were only passed over by queries; after the step they are no
        // longer counted at all.
        Assert.Equal(0, world.Physics.ColliderCount);
    }

    /// <summary>
    /// No step runs between the changes and the queries until the final destruction, so each change
    /// has to reach the physics side by the next query.
    /// </summary>
    [Fact]
    public void Queries_see_moves_layer_changes_resizes_and_activation_after_an_earlier_query()
    {
        using var world = Scene(_dir);
        var turned = world.Find("turned")!;
        var down = -Vector3.UnitY;
        Assert.True(world.Physics.Raycast(new Vector3(0, 5, 0), down, out _));

        turned.Position = new Vector3(0, 0, 100);
        Assert.False(world.Physics.Raycast(new Vector3(0, 5, 0), down, out _));
        Assert.True(world.Physics.Raycast(new Vector3(0, 5, 100), down, out _));

        turned.Layer = Layers.RaycastSkip; // a held part
        Assert.False(world.Physics.Raycast(new Vector3(0, 5, 100), down, out _));
        // Put back so that the checks below, which use the default mask, can find the box again.
        turned.Layer = Layers.Default;

        var box = turned.GetComponent<BoxCollider>()!;
        // A height of 4 puts the top at y 2, so the ray from y 5 travels 3.
        box.Size = new Vector3(1, 4, 1);
        Assert.True(world.Physics.Raycast(new Vector3(0, 5, 100), down, out var tall));
        Assert.Equal(3f, tall.Distance, 3);
        // Raising the centre by 1 lifts the top to y 3 and leaves a distance of 2.
        box.Center = new Vector3(0, 1, 0);
        Assert.True(world.Physics.Raycast(new Vector3(0, 5, 100), down, out var raised));
        Assert.Equal(2f, raised.Distance, 3);

        turned.SetActive(false);
        Assert.False(world.Physics.Raycast(new Vector3(0, 5, 100), down, out _));
        turned.SetActive(true);
        Assert.True(world.Physics.Raycast(new Vector3(0, 5, 100), down, out _));

        world.Destroy(turned);
        world.Step(0.01f);
        Assert.False(world.Physics.Raycast(new Vector3(0, 5, 100), down, out _));
    }

    /// <summary>
    /// From (0, 1, 0) the top face is 0.5 away, between the radii 0.4 and 0.6. The point (0.6, 0,
    /// 0.6) is about 0.849 from the origin, straight out from a face at 0.5, so the gap of 0.349
    /// lies between 0.3 and 0.4.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0.6f, Layers.DefaultMask, true)]       // touches the top face
    [InlineData(0, 1, 0, 0.4f, Layers.DefaultMask, false)]
    [InlineData(0.6f, 0, 0.6f, 0.3f, Layers.DefaultMask, false)] // in the bounds' corner, clear of the turned box
    [InlineData(0.6f, 0, 0.6f, 0.4f, Layers.DefaultMask, true)]
    [InlineData(20, 0, 0, 1f, Layers.DefaultMask, false)]       // skip layer
    [InlineData(20, 0, 0, 1f, Layers.All, true)]
    [InlineData(30, 0, 0, 1f, Layers.All, false)]               // disabled
    [InlineData(40, 0, 0, 1f, Layers.All, false)]               // inactive
    public void Sphere_checks(float x, float y, float z, float radius, int mask, bool expected)
    {
        using var world = Scene(_dir);
        Assert.Equal(expected, world.Physics.CheckSphere(new Vector3(x, y, z), radius, mask));
    }

    [Fact]
    public void Sphere_overlap_lists_the_touching_colliders_on_the_mask()
    {
        using var world = Scene(_dir);
        // The sphere reaches from x 11.4 to 20.6, so it touches the stretched box, which ends at
        // 12, and the skip box, which begins at 19.5. The mask alone keeps the second one out.
        var names = world.Physics.OverlapSphere(new Vector3(16, 0, 0), 4.6f).Select(c => c.Node.Name).ToList();
        Assert.Equal(new[] { "stretched" }, names);
        // Sorted by name, so the test does not depend on the order in which the query lists
        // colliders.
        names = world.Physics.OverlapSphere(new Vector3(16, 0, 0), 4.6f, Layers.All).Select(c => c.Node.Name).OrderBy(n => n).ToList();
        Assert.Equal(new[] { "skip", "stretched" }, names);
    }

    // ---- camera ----

    private static Camera LookingDown(World world)
    {
        // Ten up and ten back with a pitch of -45 degrees looks along (0, -1, -1), straight at the
        // origin.
        var node = world.CreateNode("camera");
        node.Position = new Vector3(0, 10, 10);
        node.EulerAngles = new Vector3(-45, 0, 0);
        return node.AddComponent<Camera>();
    }

    [Fact]
    public void Screen_centre_looks_along_forward_and_pixels_are_y_up()
    {
        using var world = _dir.NewWorld();
        var cam = LookingDown(world);
        Assert.Same(cam, world.MainCamera);

        // The middle of a screen of 1280 by 720.
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Approx.Equal(cam.Node.Position, ray.Origin);
        Approx.Equal(Vector3.Normalize(new Vector3(0, -1, -1)), ray.Direction);

        // X and Y are pixels and Z is the depth along the view: the camera is the square root of
        // 10² + 10² from the origin, about 14.14.
        var origin = cam.WorldToScreenPoint(Vector3.Zero);
        Approx.Equal(new Vector3(640, 360, MathF.Sqrt(200)), origin, 1e-2f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 360);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 640);
        // From the camera this point is 10 further back along z, which is about -7.07 along the
        // view direction.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 10, 20)).Z < 0); // behind

        // The top edge is half the field of view above forward.
        var top = cam.ScreenPointToRay(new Vector2(640, 720));
        // The angle between the two unit directions, turned into degrees. It matches half of
        // `FieldOfView`, so that value is the vertical angle.
        Assert.Equal(cam.FieldOfView / 2, MathF.Acos(Vector3.Dot(top.Direction, ray.Direction)) * 180 / MathF.PI, 2);
    }

    /// <summary>
    /// Adds yaw and roll to the pitch, so a mistake in the order or sign of the turns would move
    /// the point that comes back.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 1, -3)]
    [InlineData(-4, 0.5f, 2)]
    public void World_to_screen_and_back_is_a_round_trip(float x, float y, float z)
    {
        using var world = _dir.NewWorld();
        var cam = LookingDown(world);
        cam.Node.EulerAngles = new Vector3(-40, 10, 5);
        var point = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(point);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The pixel gives only a direction. The depth is restored by walking along the ray for the
        // true distance to the point.
        Approx.Equal(point, ray.GetPoint(Vector3.Distance(ray.Origin, point)), 1e-3f);
    }
}
