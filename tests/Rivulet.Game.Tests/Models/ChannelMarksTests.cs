/*
 * Builds the channel marks for one side at a time and walks the index list in threes, checking
 * that vertices stay inside the block and that triangle centres sit beside the requested side.
 */
using System.Numerics;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;

namespace Rivulet.Game.Tests.Models;

public class ChannelMarksTests
{
    public static TheoryData<ChannelSides, float, float> Sides => new()
    {
        // side, outward x, outward z (forward is -z, right is +x)
        { ChannelSides.Forward, 0, -1 },
        { ChannelSides.Back, 0, 1 },
        { ChannelSides.Right, 1, 0 },
        { ChannelSides.Left, -1, 0 },
    };

    [Theory, MemberData(nameof(Sides))]
    public void Each_mark_lies_on_the_block_beside_its_own_side(ChannelSides side, float nx, float nz)
    {
        var m = ChannelMarks.Build(side);
        var outward = new Vector2(nx, nz);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var c = (m.Positions[m.Indices[i]] + m.Positions[m.Indices[i + 1]] + m.Positions[m.Indices[i + 2]]) / 3f;
            for (int k = 0; k < 3; k++)
            {
                var p = m.Positions[m.Indices[i + k]];
                Assert.True(MathF.Abs(p.X) <= 0.9f && MathF.Abs(p.Z) <= 0.9f, $"{side}: vertex {p} hangs outside the block");
            }
            // Nearest its own side's edge: further out along that side's normal than along any other.
            var flat = new Vector2(c.X, c.Z);
            // Signed distance of the triangle's centre from the block's centre towards the side.
            // For Forward, outward is (0, -1), so a centre at x = 0.1, z = -0.7 gives 0.7.
            float own = Vector2.Dot(flat, outward);
            Assert.True(own > 0.5f, $"{side}: mark at {c} is not beside its side");
            // Swapping the components and negating one turns the normal by 90 degrees, so this
            // compares with the sideways offset, 0.1 in that example.
            Assert.True(own > MathF.Abs(Vector2.Dot(flat, new Vector2(outward.Y, -outward.X))), $"{side}: mark at {c} is nearer another side");
        }
    }
}
