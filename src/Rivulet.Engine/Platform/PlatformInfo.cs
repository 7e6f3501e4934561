using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Rivulet.Engine;

/// <summary>What the host can do for the game beyond the scene: open a page, quit.</summary>
public interface IPlatformServices
{
    /// <summary>Opens a web address in the player's browser; false when it was refused or failed.</summary>
    bool OpenUrl(string url);
}

public sealed class NullPlatformServices : IPlatformServices
{
    public List<string> OpenedUrls { get; } = new();
    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }
}

/// <summary>Facts about the machine and the app, and the private data directory.</summary>
public sealed class PlatformInfo
{
    public const string DataDirVariable = "RIVULET_DATA_DIR";
    private readonly World _world;
    private string? _deviceId;

    internal PlatformInfo(World world, string dataDirectory, IPlatformServices services)
    {
        _world = world;
        DataDirectory = dataDirectory;
        Services = services;
    }

    public string DataDirectory { get; }
    public IPlatformServices Services { get; set; }

    /// <summary>The host's clipboard; a window puts the system's in place once it is up.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Swapped by tests to inject write failures into every file the game replaces.</summary>
    public AtomicFileWriter FileWriter { get; set; } = AtomicFileWriter.Default;

    /// <summary>The per-user data folder, unless <c>RIVULET_DATA_DIR</c> names another.</summary>
    public static string DefaultDataDirectory()
    {
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Rivulet");
    }

    /// <summary>
    /// Why <paramref name="dir"/> cannot hold the game's data (one line), or null when it can: it is
    /// made if missing, and a file is written into it and removed again.
    /// </summary>
    public static string? CheckDataDirectory(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "the data folder name is empty";
        try
        {
            var full = Path.GetFullPath(dir);
            if (File.Exists(full)) return $"the data folder {full} is a file";
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, $".write-check.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return $"the data folder {dir} cannot be written: {e.Message}";
        }
    }

    /// <summary>A random id made on first use and kept in the data directory, so it is stable across runs.</summary>
    public string DeviceId
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            var file = Path.Combine(DataDirectory, "device-id");
            try
            {
                if (File.Exists(file) || new FileInfo(file).LinkTarget != null)
                {
                    // A FIFO or a device here must neither hang the start nor fill the memory: a fresh id replaces it.
                    string? text = null;
                    try { text = SafeFile.ReadText(file, 4096).Trim(); }
                    catch (IOException e) when (SafeFile.IsNotARegularFile(file, 4096))
                    {
                        _world.Log.Warning($"the device id file {file} is no regular file ({e.Message}); a new id replaces it");
                    }
                    if (text is { Length: 32 } && text.All(Uri.IsHexDigit)) return _deviceId = text;
                }
                var id = Guid.NewGuid().ToString("N");
                FileWriter.WriteAllText(file, id);
                return _deviceId = id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _world.Log.WarningOnce("device-id", $"cannot keep the device id in {file}: {e.Message}");
                return _deviceId = Guid.NewGuid().ToString("N");
            }
        }
    }

    public string DeviceName => Environment.MachineName;

    public string PlatformName =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "Windows" :
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "macOS" :
        RuntimeInformation.IsOSPlatform(OSPlatform.Linux) ? "Linux" : "Desktop";

    private string? _appVersion;

    /// <summary>The app's version text; a host or a test may set another.</summary>
    public string AppVersion
    {
        set => _appVersion = value;
        get
        {
            if (_appVersion != null) return _appVersion;
            var asm = Assembly.GetEntryAssembly() ?? typeof(PlatformInfo).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrEmpty(info)) return asm.GetName().Version?.ToString(3) ?? "1.0.0";
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
    }

    /// <summary>The system language as an English name ("English", "Spanish", ...).</summary>
    public string SystemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            while (!culture.IsNeutralCulture && culture.Parent != CultureInfo.InvariantCulture) culture = culture.Parent;
            return culture == CultureInfo.InvariantCulture || string.IsNullOrEmpty(culture.EnglishName) ? "English" : culture.EnglishName;
        }
    }

    public int ScreenWidth => _world.Screen.Width;
    public int ScreenHeight => _world.Screen.Height;

    public bool OpenUrl(string url) => Services.OpenUrl(url);
    public void Quit() => _world.QuitRequested = true;
}
