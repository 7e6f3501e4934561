using System.Runtime;

namespace Rivulet.Desktop.Host;

/// <summary>
/// Records which methods a window run compiles while it starts, and on the next launch compiles them
/// ahead on a spare core from that record, so the session build and the first frame wait less for
/// the JIT. One record per build of the program, in the user's cache folder; without a writable
/// cache folder the game starts as before.
/// </summary>
public static class StartupProfile
{
    /// <summary>Set to 0 to start without the record (for measuring a cold start).</summary>
    public const string Variable = "RIVULET_STARTUP_PROFILE";

    public static string? Start()
    {
        if (Environment.GetEnvironmentVariable(Variable) == "0") return null;
        // A natively compiled build has no JIT to record for.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported) return null;
        try
        {
            var folder = Folder();
            if (folder == null) return null;
            Directory.CreateDirectory(folder);
            // One record per installed copy (a published one compiles less than a plain build) and
            // build: an older build's record only names methods this one may not have.
            var copy = $"startup-{Fnv(AppContext.BaseDirectory):x8}";
            var name = $"{copy}-{typeof(StartupProfile).Assembly.ManifestModule.ModuleVersionId:N}.jit";
            if (!File.Exists(Path.Combine(folder, name)))
                foreach (var old in Directory.EnumerateFiles(folder, copy + "-*.jit"))
                    try { File.Delete(old); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name);
            return Path.Combine(folder, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // A stable hash: string.GetHashCode differs from run to run.
    private static uint Fnv(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }

    private static string? Folder()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, "Rivulet", "Cache");
        }
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrWhiteSpace(cache) || !Path.IsPathRooted(cache))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            cache = Path.Combine(home, ".cache");
        }
        return Path.Combine(cache, "rivulet");
    }
}
