using System.Runtime.InteropServices;

namespace Rivulet.Desktop.Host;

/// <summary>
/// X's input method reads the locale's whole compose table (several thousand lines) while the window
/// opens: 30-40 ms of <c>InitWindow</c>. The game takes no typed text, only keys, so the table is of
/// no use to it: the window opens with an empty one, and the player's setting is put back as soon
/// as it is open, for anything that reads it later.
/// </summary>
internal static class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";
    private static bool s_set;
    private static string? s_before;

    /// <summary>Before the game starts any worker: the C library's environment is not safe to grow while other threads read it.</summary>
    public static void SkipForTheWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            s_before = Marshal.PtrToStringUTF8(getenv(Variable));
            s_set = setenv(Variable, "/dev/null", 1) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Once the window is open.</summary>
    public static void Restore()
    {
        if (!s_set) return;
        s_set = false;
        if (s_before == null) unsetenv(Variable);
        else setenv(Variable, s_before, 1);
    }

    [DllImport("libc")]
    private static extern IntPtr getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libc")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
