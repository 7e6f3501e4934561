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

    [Theory]
    [InlineData(100.0, 10)] // a second of frames ends the warm-up
    [InlineData(500.0, 8)]  // slow frames: it waits for the frame count
    public void Allocation_counts_only_frames_after_the_warm_up(double frameMs, int warmFrames)
    {
        var s = new FrameStats { WarmupFrames = 2, AllocationWarmupMs = 1000, AllocationWarmupFrames = 8, OneOffThresholdBytes = long.MaxValue };
        for (int i = 0; i < warmFrames - 1; i++) s.Add(frameMs);
        Assert.Equal(0, s.AllocatedPerFrame);
        s.Add(frameMs);
        s.Add(frameMs);
        // Garbage made on this thread between frames counts against the frames after the warm-up.
        var garbage = new byte[100_000];
        GC.KeepAlive(garbage);
        s.Add(frameMs);
        Assert.InRange(s.AllocatedPerFrame, 100_000 / 2.0, 200_000 / 2.0);
    }

    [Fact]
    public void A_one_off_frame_is_counted_apart_and_small_garbage_a_frame_is_not()
    {
        var s = new FrameStats { WarmupFrames = 0, AllocationWarmupMs = 0, AllocationWarmupFrames = 1, OneOffThresholdBytes = 1024 };
        var keep = new List<object>(8);
        s.Add(10);
        keep.Add(new byte[50_000]);
        s.Add(10);
        // A few hundred bytes every frame is the steady garbage the figure is for.
        for (int i = 0; i < 4; i++)
        {
            keep.Add(new byte[400]);
            s.Add(10);
        }
        // Asserts only now: what they allocate would land in the next frame.
        Assert.Equal(1, s.OneOffFrames);
        Assert.InRange(s.OneOffBytes, 50_000, 60_000);
        Assert.InRange(s.AllocatedPerFrame, 4 * 400 / 5.0, 4 * 1000 / 5.0);
    }
}
