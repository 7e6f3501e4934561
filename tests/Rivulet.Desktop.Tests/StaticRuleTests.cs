using System.Numerics;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public class StaticRuleTests
{
    [Theory]
    // frame, since, wait, moved -> static
    [InlineData(0, 0, 8, false, true)]      // first frame it is seen: the board is shadowed at once
    [InlineData(500, 0, 8, false, true)]
    [InlineData(0, 0, 8, true, false)]      // just moved
    [InlineData(7, 0, 8, true, false)]      // one frame short of its wait
    [InlineData(8, 0, 8, true, true)]       // wait served
    [InlineData(25, 10, 16, true, false)]   // a doubled wait counts from the last move
    [InlineData(26, 10, 16, true, true)]
    public void Untouched_counts_at_once_and_a_moved_one_after_its_wait(int frame, int since, int wait, bool moved, bool expected) =>
        Assert.Equal(expected, StaticBatcher.IsStatic(frame, since, wait, moved));
}
