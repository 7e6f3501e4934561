using System.Text;

namespace Rivulet.Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content:
/// the new text goes to a temporary file beside it, is flushed to disk, then renamed over the old one.
/// Tests derive from it to fail on purpose at the worst moment.
/// </summary>
public class AtomicFileWriter
{
    public static readonly AtomicFileWriter Default = new();

    /// <param name="durable">Also wait until the new content is on the disk, so even a power cut
    /// keeps it; without, a crash of the game still leaves the old or the new file whole.</param>
    public void WriteAllText(string path, string text, bool durable = true) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text), durable);

    /// <summary>As <see cref="WriteAllText"/>, for content that is bytes already.</summary>
    public void WriteAllBytes(string path, byte[] bytes, bool durable = true)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteContent(fs, bytes);
                fs.Flush(flushToDisk: durable);
            }
            BeforeReplace(temp, path);
            File.Move(temp, path, overwrite: true);
            // The rename lives in the folder: without this a power cut can still bring the old file back.
            if (durable) SafeFile.SyncDirectory(dir);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes the bytes of the new content; the place where a crash mid-write happens.</summary>
    protected virtual void WriteContent(Stream stream, byte[] bytes) => stream.Write(bytes);

    /// <summary>Runs after the temporary file is complete and before it replaces the target.</summary>
    protected virtual void BeforeReplace(string tempPath, string targetPath) { }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when the
    /// program was killed mid-write. Files of a process that is still running are left alone.
    /// </summary>
    public static int RemoveStaleTemporaries(string path)
    {
        int removed = 0;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var prefix = $".{Path.GetFileName(path)}.";
            foreach (var temp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var middle = Path.GetFileName(temp)[prefix.Length..];
                int dot = middle.IndexOf('.');
                if (dot > 0 && int.TryParse(middle[..dot], out var pid) && IsRunning(pid)) continue;
                try { File.Delete(temp); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    /// <summary>Moves a damaged file aside under a new name so nothing is lost; returns the new path.</summary>
    public static string SetAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        int n = 1;
        while (File.Exists(aside)) aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n++}";
        File.Move(path, aside);
        return aside;
    }
}
