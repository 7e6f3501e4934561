using System.Runtime.InteropServices;

namespace Rivulet.Desktop.Host;

/// <summary>
/// glibc's malloc raises its threshold for handing large blocks straight to the system each time
/// such a block is freed, so after the start-up's freed images every later large block (the GL
/// driver's textures, the shadow map's redraw targets) comes from the heap and stays resident after
/// it is freed. Fixed at their defaults the thresholds keep large blocks mapped on their own and
/// given back when freed: about 10 MB less resident in play. A player's own MALLOC_ settings win.
/// </summary>
internal static class MallocThresholds
{
    private const int MTrimThreshold = -1, MMmapThreshold = -3;
    private const int Default = 128 * 1024;

    /// <summary>Before the window opens (the driver's allocations follow it).</summary>
    public static void Fix()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") == null) mallopt(MMmapThreshold, Default);
            if (Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") == null) mallopt(MTrimThreshold, Default);
        }
        // Another C library (musl) may not have it; nothing is lost but the memory.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);
}
