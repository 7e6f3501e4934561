using System.Net;
using System.Security.Cryptography;

namespace Rivulet.Server;

/// <summary>
/// The level bundle on disk, served with a hash of its content as its ETag. The bytes and their tag
/// are read together and kept until the file changes in any way (size, times, or the file itself
/// replaced), so the tag always names the bytes that go out.
/// </summary>
public sealed class BundleFile(string path)
{
    /// <summary>As much as the game takes.</summary>
    public const long MaxBytes = 16 << 20;

    private (FileStamp Stamp, byte[] Bytes, string ETag)? _cached;
    private readonly object _gate = new();

    public string Path { get; } = path;

    public IResult Serve(HttpContext context)
    {
        byte[] bytes;
        string etag;
        lock (_gate)
        {
            var stamp = FileStamp.Of(Path);
            if (stamp == null) { _cached = null; return Results.NotFound(); }
            if (_cached is not { } c || c.Stamp != stamp.Value || !stamp.Value.Trustworthy)
            {
                byte[] read;
                try
                {
                    if (new FileInfo(Path).Length > MaxBytes) return Results.Problem("the bundle is too large to serve", statusCode: 500);
                    read = File.ReadAllBytes(Path);
                }
                catch (FileNotFoundException) { _cached = null; return Results.NotFound(); }
                var tag = "\"" + Convert.ToHexString(SHA256.HashData(read))[..32].ToLowerInvariant() + "\"";
                // Read after the bytes: a change meanwhile makes the next request read again.
                _cached = c = (FileStamp.Of(Path) is { } after && after == stamp.Value ? stamp.Value : default, read, tag);
            }
            bytes = c.Bytes;
            etag = c.ETag;
        }
        context.Response.Headers.ETag = etag;
        foreach (var tag in context.Request.Headers.IfNoneMatch)
            if (tag != null && tag.Split(',').Any(t => t.Trim() == etag || t.Trim() == "*"))
                return Results.StatusCode((int)HttpStatusCode.NotModified);
        return Results.Bytes(bytes, "application/octet-stream");
    }
}
