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
    public void WriteAllText(string path, string text, bool durable = true)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteContent(fs, bytes);
                fs.Flush(flushToDisk: durable);
            }
            BeforeReplace(temp, path);
            File.Move(temp, path, overwrite: true);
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
