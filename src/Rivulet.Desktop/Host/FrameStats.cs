using Rivulet.Desktop.Rendering;

namespace Rivulet.Desktop.Host;

/// <summary>Frame times of one run, for the benchmark notes. Median rather than mean: a single hitch must not move it.</summary>
public sealed class FrameStats
{
    // Room for ten minutes at 150 fps up front, so recording a frame does not grow the list.
    private readonly List<double> _ms = new(90_000);

    /// <summary>Leading frames left out of the figures (shader compiles, first uploads).</summary>
    public int WarmupFrames { get; init; } = 10;

    public int FrameCount => _ms.Count;
    public IReadOnlyList<double> FrameTimesMs => _ms;

    /// <summary>Resident memory and managed heap after the last frame, while the window and the game still stand (0 until then).</summary>
    public long ResidentInPlayBytes { get; set; }
    public long HeapInPlayBytes { get; set; }

    /// <summary>What the renderer drew in the last frame (draws, triangles, vertices).</summary>
    public RenderFrameInfo LastRender { get; set; }

    /// <summary>
    /// Time and frames from the first frame before allocation is counted, whichever ends later: the
    /// level's intro merges its static batches in its first second of game time, which a scripted
    /// run (fixed 1/60 s steps) on a slow host reaches only after 60 frames; 120 frames leave the
    /// home screen's check a second in to the warm-up as well.
    /// </summary>
    public double AllocationWarmupMs { get; init; } = 1000;
    public int AllocationWarmupFrames { get; init; } = 120;

    private long _allocatedAtWarm = -1, _allocatedNow;
    private int _framesAtWarm;
    private double _elapsedMs;
    /// <summary>
    /// Managed bytes allocated per frame by the thread that runs the frames, after the warm-up frames
    /// and the first second and 120 frames (workers still finishing start-up, such as the sound synthesis, and the
    /// one-off merging of the settled board are not frames' garbage).
    /// </summary>
    public double AllocatedPerFrame => _allocatedAtWarm >= 0 && _ms.Count > _framesAtWarm
        ? (double)(_allocatedNow - _allocatedAtWarm - OneOffBytes) / (_ms.Count - _framesAtWarm) : 0;

    /// <summary>
    /// A frame after the warm-up that allocates at least this much is a one-off (a screen opened and
    /// built, a first call), counted apart: a steady leak of garbage a frame is far smaller.
    /// </summary>
    public long OneOffThresholdBytes { get; init; } = 1024;
    /// <summary>Bytes and frames of the one-off frames after the warm-up; not in <see cref="AllocatedPerFrame"/>.</summary>
    public long OneOffBytes { get; private set; }
    public int OneOffFrames { get; private set; }

    public void Add(double milliseconds)
    {
        _ms.Add(milliseconds);
        _elapsedMs += milliseconds;
        long total = GC.GetAllocatedBytesForCurrentThread();
        if (_allocatedAtWarm < 0 && _ms.Count >= Math.Max(WarmupFrames, AllocationWarmupFrames) && _elapsedMs >= AllocationWarmupMs)
        {
            _allocatedAtWarm = total;
            _framesAtWarm = _ms.Count;
        }
        else if (_allocatedAtWarm >= 0 && total - _allocatedNow >= OneOffThresholdBytes)
        {
            OneOffBytes += total - _allocatedNow;
            OneOffFrames++;
        }
        _allocatedNow = total;
    }

    public double MedianFrameMs => Percentile(0.5);
    public double P95FrameMs => Percentile(0.95);
    public double MedianFps => MedianFrameMs > 0 ? 1000.0 / MedianFrameMs : 0;

    /// <summary>Nearest-rank percentile of the frames after the warm-up; 0 with none.</summary>
    public double Percentile(double q)
    {
        int skip = _ms.Count > WarmupFrames ? WarmupFrames : 0;
        int n = _ms.Count - skip;
        if (n <= 0) return 0;
        var sorted = new double[n];
        _ms.CopyTo(skip, sorted, 0, n);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(q, 0, 1) * n) - 1;
        return sorted[Math.Clamp(rank, 0, n - 1)];
    }

    public override string ToString() =>
        $"{FrameCount} frames, median {MedianFrameMs:F2} ms ({MedianFps:F0} FPS), p95 {P95FrameMs:F2} ms";
}
