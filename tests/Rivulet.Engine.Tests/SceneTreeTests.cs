/*
 * Pins down how scene nodes behave in a tree: lookup by path, active state inherited from
 * ancestors, refusal of cycles, and the conversion between local and world transforms. Each test
 * opens its own World on the temporary directory, builds a few nodes and asserts on what nodes and
 * world report. xUnit makes a new instance of the class per test case, so cases do not share a
 * directory, and Dispose removes it after the test's own world has been closed. Vectors and
 * rotations go through Approx because they come out of floating point arithmetic.
 */
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class SceneTreeTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Path_lookup_walks_child_names_and_misses_cleanly()
    {
        using var world = _dir.NewWorld();
        var block = world.CreateNode("Block");
        var caster = world.CreateNode("Water Caster", block);
        var forward = world.CreateNode("Forward", caster);
        world.CreateNode("Back", caster);

        // A path given to a node starts at its children and leaves out the node's own name, while
        // a path given to the world starts with the name of a root.
        Assert.Same(forward, block.Find("Water Caster/Forward"));
        Assert.Same(forward, world.Find("Block/Water Caster/Forward"));
        Assert.Same(block, world.Find("Block"));
        Assert.Null(block.Find("Water Caster/Left"));
        // Forward exists two levels further down, so this miss shows that lookup matches one level
        // per path segment and does not search the subtree.
        Assert.Null(block.Find("Forward"));
        Assert.Null(world.Find("Water Caster"));
        Assert.Same(block, forward.Parent!.Parent);
        Assert.True(forward.IsDescendantOf(block));
        Assert.False(block.IsDescendantOf(forward));
    }

    [Fact]
    public void World_lookup_tries_every_root_of_that_name()
    {
        using var world = _dir.NewWorld();
        // This first Board has no children. A lookup that settled on the first root with a
        // matching name would return null instead of the tile under the second one.
        world.CreateNode("Board");
        var second = world.CreateNode("Board");
        var tile = world.CreateNode("Tile", second);

        Assert.Same(tile, world.Find("Board/Tile"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layers_outside_0_to_31_are_refused(int layer)
    {
        using var world = _dir.NewWorld();
        var node = world.CreateNode("n");
        Assert.Throws<ArgumentOutOfRangeException>(() => node.Layer = layer);
        // 31 is the highest layer accepted, and setting it after the refused assignment shows that
        // the exception left the node usable.
        node.Layer = 31;
        Assert.Equal(31, node.Layer);
    }

    [Fact]
    public void Active_in_hierarchy_needs_every_ancestor_active()
    {
        using var world = _dir.NewWorld();
        var a = world.CreateNode("a");
        var b = world.CreateNode("b", a);
        var c = world.CreateNode("c", b);
        var probe = c.AddComponent<Probe>();

        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        // Deactivating an ancestor leaves the node's own flag alone; only the combined state
        // changes.
        Assert.True(c.ActiveSelf);
        Assert.False(probe.IsActiveAndEnabled);

        // Switching c off while a is already off has no visible effect yet. It shows once a
        // returns: b comes back, but c stays off until its own flag is set again.
        c.SetActive(false);
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);

        c.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
        Assert.True(probe.IsActiveAndEnabled);

        // Re-parenting under an inactive node deactivates the subtree.
        var off = world.CreateNode("off");
        off.SetActive(false);
        b.SetParent(off);
        Assert.False(c.ActiveInHierarchy);
        Assert.Null(world.Find("a/b"));
        Assert.Same(c, world.Find("off/b/c"));
    }

    [Fact]
    public void Parenting_refuses_cycles()
    {
        using var world = _dir.NewWorld();
        var a = world.CreateNode("a");
        var b = world.CreateNode("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // A node counts as its own ancestor here, so the shortest possible cycle is refused in the
        // same way as a longer one.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    // ---- transforms ----

    // A positive turn is counter-clockwise looking down the axis towards the origin.
    [Theory]
    [InlineData(0, 90, 0, /*fwd*/ -1, 0, 0, /*up*/ 0, 1, 0, /*right*/ 0, 0, -1)]
    [InlineData(90, 0, 0, /*fwd*/ 0, 1, 0, /*up*/ 0, 0, 1, /*right*/ 1, 0, 0)]
    [InlineData(0, 0, 90, /*fwd*/ 0, 0, -1, /*up*/ -1, 0, 0, /*right*/ 0, 1, 0)]
    public void Axes_follow_a_right_handed_y_up_minus_z_forward_frame(float x, float y, float z,
        float fx, float fy, float fz, float ux, float uy, float uz, float rx, float ry, float rz)
    {
        using var world = _dir.NewWorld();
        var node = world.CreateNode("n");
        // Take the first row: a turn of 90 about +y carries forward from (0, 0, -1) to (-1, 0, 0)
        // and right from (1, 0, 0) to (0, 0, -1), while up lies on the axis and stays put.
        node.EulerAngles = new Vector3(x, y, z);
        Approx.Equal(new Vector3(fx, fy, fz), node.Forward);
        Approx.Equal(new Vector3(ux, uy, uz), node.Up);
        Approx.Equal(new Vector3(rx, ry, rz), node.Right);
        Approx.Equal(new Vector3(-fx, -fy, -fz), node.Back);
    }

    [Fact]
    public void Unrotated_axes_are_the_frame_itself()
    {
        using var world = _dir.NewWorld();
        var node = world.CreateNode("n");
        Approx.Equal(-Vector3.UnitZ, node.Forward);
        Approx.Equal(Vector3.UnitY, node.Up);
        Approx.Equal(Vector3.UnitX, node.Right);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_about_fixed_axes()
    {
        // Three different, non-zero angles make the result depend on the order of the turns, so a
        // swapped order cannot pass.
        var e = new Vector3(30, 50, 70);
        var rz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 70 * MathF.PI / 180);
        var rx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
        var ry = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 50 * MathF.PI / 180);
        // Concatenate(a, b) applies a first.
        var expected = Quaternion.Concatenate(Quaternion.Concatenate(rz, rx), ry);
        Approx.SameRotation(expected, Euler.ToQuaternion(e));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 40, 50)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 355)]
    [InlineData(89.9f, 10, 20)]  // next to gimbal lock
    [InlineData(90, 45, 0)]      // in gimbal lock
    [InlineData(270, 120, 0)]
    [InlineData(-30, -40, -50)]
    public void Euler_angles_round_trip_to_the_same_rotation_in_0_to_360(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.FromQuaternion(q);
        // The range excludes 360 itself: a full turn has to come back as 0, and a tiny negative
        // angle must not be rounded up to 360.
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        Approx.SameRotation(q, Euler.ToQuaternion(back));
        // The angles themselves are compared only where they must be unique. An input of -30
        // cannot return as itself because results start at 0, and at or near a pitch of 90
        // different triples describe one rotation, so those rows rely on the rotation check above.
        if (x is > -89 and < 89 && x >= 0 && y >= 0 && z >= 0)
            Approx.Equal(new Vector3(x, y, z), back, 1e-2f);
    }

    [Fact]
    public void World_position_and_rotation_compose_through_a_rotated_scaled_parent()
    {
        using var world = _dir.NewWorld();
        var parent = world.CreateNode("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateNode("child", parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalEulerAngles = new Vector3(0, 90, 0);

        // Local +x under a 90 degree yaw points to world -z; scale doubles it.
        Approx.Equal(new Vector3(10, 0, -2), child.Position);
        // Both turns are about y, so they add up: 90 + 90 = 180.
        Approx.SameRotation(Euler.ToQuaternion(0, 180, 0), child.Rotation);
        Approx.Equal(new Vector3(0, 180, 0), child.EulerAngles, 1e-2f);
        // The child keeps its default scale of one, so its world scale is just the parent's.
        Approx.Equal(new Vector3(2, 2, 2), child.LossyScale);

        // Moving the parent moves the cached child.
        parent.LocalPosition = new Vector3(0, 5, 0);
        // The earlier reads have already computed the child's world position, so a stale value
        // would still say (10, 0, -2).
        Approx.Equal(new Vector3(0, 5, -2), child.Position);
    }

    [Fact]
    public void Setting_world_position_and_rotation_under_a_rotated_scaled_parent_lands_there()
    {
        using var world = _dir.NewWorld();
        var parent = world.CreateNode("parent");
        parent.LocalPosition = new Vector3(3, -1, 2);
        parent.LocalEulerAngles = new Vector3(20, 60, 10);
        // The factor differs on each axis, so the inverse has to undo scale and rotation in the
        // right order to land on the target.
        parent.LocalScale = new Vector3(2, 0.5f, 3);
        var child = world.CreateNode("child", parent);
        var grandchild = world.CreateNode("grandchild", child);
        grandchild.LocalPosition = new Vector3(0, 0, -1);

        var target = new Vector3(-4, 7, 1.5f);
        var rotation = Euler.ToQuaternion(10, 200, 30);
        child.Position = target;
        // Rotation is set after position and position is checked last, which also proves that
        // turning a node does not move it.
        child.Rotation = rotation;

        Approx.Equal(target, child.Position);
        Approx.SameRotation(rotation, child.Rotation);
        // The grandchild was never assigned a world pose. It has to follow its parent, and its
        // local offset run through the child's transform gives the expected point.
        Approx.Equal(child.TransformPoint(new Vector3(0, 0, -1)), grandchild.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        using var world = _dir.NewWorld();
        var parent = world.CreateNode("parent");
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var node = world.CreateNode("n");
        node.LocalPosition = new Vector3(1, 2, 3);
        node.LocalEulerAngles = new Vector3(0, 30, 0);

        node.SetParent(parent);
        // Keeping the world pose means recomputing the local one: (1, 2, 3) minus the parent's (5,
        // 0, 0) is (-4, 2, 3), and undoing the 90 degree yaw gives a local position of (-3, 2,
        // -4).
        Approx.Equal(new Vector3(1, 2, 3), node.Position);
        Approx.SameRotation(Euler.ToQuaternion(0, 30, 0), node.Rotation);
        Assert.DoesNotContain(node, world.Roots);

        // Without keepWorld the local values stay as they are and get a new meaning. With no
        // parent they are the world pose, and the node joins the roots again.
        node.SetParent(null, keepWorld: false);
        Assert.Contains(node, world.Roots);
        Approx.Equal(node.LocalPosition, node.Position);
    }
}
