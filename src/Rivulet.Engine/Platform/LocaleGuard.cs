using System.Runtime.InteropServices;

namespace Rivulet.Engine;

/// <summary>
/// The runtime reads the locale variables when it first needs a culture, and a control character in
/// one ends the process before any handler runs. Such a variable is treated as absent.
/// </summary>
public static class LocaleGuard
{
    private static readonly string[] s_variables = ["LC_ALL", "LC_MESSAGES", "LC_CTYPE", "LANG", "LANGUAGE"];
    private static int s_done;

    /// <summary>Removes unusable locale variables, once per process; returns their names.</summary>
    public static IReadOnlyList<string> Apply()
    {
        if (Interlocked.Exchange(ref s_done, 1) == 1) return [];
        var removed = new List<string>();
        foreach (var name in s_variables)
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (value == null || IsUsable(value)) continue;
            removed.Add(name);
            Environment.SetEnvironmentVariable(name, null);
            if (!OperatingSystem.IsWindows())
            {
                // The culture lookup asks the C library, not the managed copy of the environment.
                try { unsetenv(name); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            }
        }
        return removed;
    }

    // Locale names are short printable ASCII: "pt_BR.UTF-8", "sr_RS@latin", "C".
    public static bool IsUsable(string value) => value.Length <= 100 && value.All(c => c is > ' ' and < '\u007f');

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
