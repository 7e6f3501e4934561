using System.Runtime.InteropServices;

namespace Rivulet.Server;

/// <summary>
/// What changes whenever a file's content may have: size, modification time, and on Linux the
/// inode and the status-change time, which no program can set back (a file replaced by one of the
/// same size and time still gets a new stamp).
/// </summary>
internal readonly record struct FileStamp(long Length, long ModifiedTicks, ulong Inode, long ChangedNanos, bool Trustworthy)
{
    public static FileStamp? Of(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (!OperatingSystem.IsLinux()) return new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks, 0, 0, Trustworthy: false);
        try
        {
            // statx keeps one layout on every architecture: stx_ino at 32, stx_size at 40, stx_ctime at 96.
            var buf = new byte[256];
            const uint BasicStats = 0x7ff;
            if (statx(-100, path, 0, BasicStats, buf) != 0) return null;
            long ctime = BitConverter.ToInt64(buf, 96) * 1_000_000_000L + BitConverter.ToUInt32(buf, 104);
            return new FileStamp(BitConverter.ToInt64(buf, 40), info.LastWriteTimeUtc.Ticks, BitConverter.ToUInt64(buf, 32), ctime, Trustworthy: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks, 0, 0, Trustworthy: false);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buf);
}
