using System.Runtime.InteropServices;
using System.Text;

namespace Rivulet.Engine;

/// <summary>
/// Reading files that come from outside the game (level texts, scripts): only regular files,
/// and only up to a size, so a FIFO, a device or a huge file can neither hang nor exhaust memory.
/// </summary>
public static class SafeFile
{
    public const long LevelTextLimit = 1 << 20;

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/>; anything else throws
    /// <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) with a one-line reason.</summary>
    public static string ReadText(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            // Follows the whole chain; a loop throws IOException.
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !target.Exists) throw new IOException("it is a link to nothing");
            if (target is not FileInfo file) throw new IOException("it is not a regular file");
            info = file;
        }
        if (!info.Exists) throw new IOException(Directory.Exists(info.FullName) ? "it is a folder" : "no such file");
        // FileInfo reports FIFOs, sockets and devices as files; opening a FIFO would block for good.
        if (StatKind(info.FullName) is { } kind && kind != 0x8000) throw new IOException("it is not a regular file");
        if (info.Length > maxBytes) throw new IOException($"it is larger than {maxBytes / 1024} KB");
        using var fs = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        // The file may grow between the check and the read: never take more than the limit.
        var buffer = new byte[Math.Min(maxBytes, fs.Length) + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > maxBytes) throw new IOException($"it is larger than {maxBytes / 1024} KB");
        using var reader = new StreamReader(new MemoryStream(buffer, 0, total), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// True when what is at <paramref name="path"/> (links followed) is there but is no regular file
    /// of at most <paramref name="maxBytes"/>: a FIFO, a device, a link to nothing, a loop, a huge file.
    /// False when it is a regular file or cannot be examined for lack of permission.
    /// </summary>
    public static bool IsNotARegularFile(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo { Exists: true } target) return true;
                info = target;
            }
            if (!info.Exists) return Directory.Exists(info.FullName);
            return IsSpecial(info.FullName) || info.Length > maxBytes;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>True for a FIFO, socket or device: something that is there but is no regular file or folder.</summary>
    public static bool IsSpecial(string path) => StatKind(path) is { } kind && kind != 0x8000 && kind != 0x4000;

    /// <summary>The file-type bits of the mode (0x8000 regular), or null where the kernel cannot be asked.</summary>
    private static uint? StatKind(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // statx has one layout on every architecture, unlike struct stat; stx_mode sits at byte 28.
            var buf = new byte[256];
            const int AtFdCwd = -100;
            const uint StatxType = 1;
            if (statx(AtFdCwd, path, 0, StatxType, buf) != 0) throw new IOException("it cannot be examined");
            return BitConverter.ToUInt16(buf, 28) & 0xF000u;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buf);

    /// <summary>
    /// The absolute path with every link resolved; for a path that does not exist yet, its deepest
    /// existing folder is resolved and the rest appended. Where the kernel cannot be asked, the full path.
    /// </summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (OperatingSystem.IsWindows()) return full;
        var rest = new List<string>();
        var at = Path.TrimEndingDirectorySeparator(full);
        while (true)
        {
            try
            {
                var buf = new byte[4096];
                if (realpath(at, buf) != IntPtr.Zero)
                {
                    var resolved = Encoding.UTF8.GetString(buf, 0, Array.IndexOf(buf, (byte)0));
                    rest.Reverse();
                    return rest.Count == 0 ? resolved : Path.Combine([resolved, .. rest]);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return full; }
            var parent = Path.GetDirectoryName(at);
            if (parent == null) return full;
            rest.Add(Path.GetFileName(at));
            at = parent;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] resolved);

    /// <summary>Makes a rename inside <paramref name="directory"/> survive a power cut (no-op where unsupported).</summary>
    public static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            try { fsync(fd); } finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
