using System.Numerics;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;

namespace Rivulet.Game.Tests.Models;

/// <summary>The marks name a block's open sides: every mouth and only the mouths, the drain arm apart, a ring where water falls in.</summary>
public class ChannelMarkTests
{
    private static readonly (ChannelSides Side, Vector2 Out)[] Sides =
        { (ChannelSides.Forward, new(0, -1)), (ChannelSides.Back, new(0, 1)), (ChannelSides.Right, new(1, 0)), (ChannelSides.Left, new(-1, 0)) };

    /// <summary>Mark triangles whose centre lies on the rim's outer edge at the middle of a side (a mouth's tongue).</summary>
    private static int TonguesAt(Rivulet.Engine.MeshData mesh, Vector2 dir)
    {
        int n = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var c = (mesh.Positions[mesh.Indices[i]] + mesh.Positions[mesh.Indices[i + 1]] + mesh.Positions[mesh.Indices[i + 2]]) / 3f;
            var p = new Vector2(c.X, c.Z);
            float along = Vector2.Dot(p, dir), across = MathF.Abs(Vector2.Dot(p, new Vector2(-dir.Y, dir.X)));
            if (along > 0.9f && across < 0.2f) n++;
        }
        return n;
    }

    [Theory]
    [InlineData(BlockGenre.State)]
    [InlineData(BlockGenre.L)]
    [InlineData(BlockGenre.X)]
    [InlineData(BlockGenre.T)]
    [InlineData(BlockGenre.Half)]
    [InlineData(BlockGenre.InnerHole)]
    public void Every_open_side_and_no_closed_one_carries_a_mouth_mark(BlockGenre genre)
    {
        var mesh = ChannelMarks.Build(genre);
        var open = BlockChannels.Open(genre);
        foreach (var (side, dir) in Sides)
            Assert.True(open.HasFlag(side) == TonguesAt(mesh, dir) > 0, $"{genre} {side}: open {open.HasFlag(side)}, marked {TonguesAt(mesh, dir)}");
        // Water from above: a ring around the centre of the blocks that take it, nothing there on the others.
        int around = mesh.Positions.Where(p => new Vector2(p.X, p.Z).Length() is > 0.18f and < 0.36f)
            .Select(p => (int)MathF.Round(MathF.Atan2(p.Z, p.X) * 12f / MathF.PI)).Distinct().Count();
        bool centre = around >= 12;
        Assert.Equal(BlockChannels.HasCentre(genre), centre);
    }

    [Fact]
    public void A_holes_drain_arm_reads_apart_from_its_other_arms()
    {
        var mesh = ChannelMarks.Build(BlockGenre.InnerHole);
        // Vertices of the arm beds between the hole's rim and the block's edge, on one arm.
        int Arm(Vector2 dir) => mesh.Positions.Count(p => Vector2.Dot(new Vector2(p.X, p.Z), dir) is > 0.4f and < 0.85f
            && MathF.Abs(Vector2.Dot(new Vector2(p.X, p.Z), new Vector2(-dir.Y, dir.X))) < 0.2f && p.Y < 0.8f);
        Assert.NotEqual(Arm(new Vector2(1, 0)), Arm(new Vector2(0, 1)));
        Assert.Equal(Arm(new Vector2(1, 0)), Arm(new Vector2(-1, 0)));
    }
}
