using System.Runtime.InteropServices;

namespace Rivulet.Desktop.Host;

/// <summary>
/// Loads Mesa's GL driver on a worker while the main thread is still starting, so the window's
/// opening does not wait for the dynamic linker: the driver and the LLVM library it links to take
/// 25-40 ms to map and relocate, about a fifth of <c>InitWindow</c>. Every Mesa driver of a system
/// is one file under several names, so the software one stands for whichever the window picks. On
/// a machine with NVIDIA's own driver Mesa is not used, and nothing is loaded. Only the native build
/// gains from it: a JIT build waits for its world long after the window is open, and there the
/// extra loading only competes with the JIT for a core.
/// </summary>
public static class DriverPreload
{
    /// <summary>Set to 0 to open the window without loading the driver ahead (for measuring it).</summary>
    public const string Variable = "RIVULET_PRELOAD_GL";

    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) == "0") return;
        if (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported) return;
        if (Directory.Exists("/proc/driver/nvidia")) return;
        if (Driver() is not { } path) return;
        var thread = new Thread(() =>
        {
            try { NativeLibrary.TryLoad(path, out _); }
            catch (Exception e) when (e is BadImageFormatException or DllNotFoundException) { }
        })
        { IsBackground = true, Name = "GL driver preload" };
        thread.Start();
    }

    private static string? Driver()
    {
        // Mesa looks in LIBGL_DRIVERS_PATH first; then the usual multiarch and lib64 places.
        var dirs = (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"]);
        foreach (var dir in dirs)
        {
            var file = Path.Combine(dir, "swrast_dri.so");
            if (File.Exists(file)) return file;
        }
        return null;
    }
}
