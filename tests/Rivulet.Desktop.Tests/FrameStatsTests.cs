using System.Numerics;
using Rivulet.Desktop.Host;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Median_skips_warmup_and_ignores_a_hitch()
    {
        var s = new FrameStats { WarmupFrames = 2 };
        foreach (var ms in new[] { 500.0, 300.0, 8, 9, 10, 250, 11 }) s.Add(ms);
        Assert.Equal(10, s.MedianFrameMs);
        Assert.Equal(100, s.MedianFps, 6);
        Assert.Equal(250, s.P95FrameMs);
    }

    [Fact]
    public void Short_runs_still_report_and_empty_runs_report_zero()
    {
        Assert.Equal(0, new FrameStats().MedianFrameMs);
        var s = new FrameStats { WarmupFrames = 10 };
        s.Add(4); s.Add(6); s.Add(5);
        Assert.Equal(5, s.MedianFrameMs);
    }
}
