using System.Net;
using System.Security.Cryptography;

namespace Rivulet.Server;

/// <summary>The level bundle on disk, served with a content hash as its ETag.</summary>
public sealed class BundleFile(string path)
{
    private (DateTime Written, long Length, string ETag)? _cached;
    private readonly object _gate = new();

    public string Path { get; } = path;

    public IResult Serve(HttpContext context)
    {
        var info = new FileInfo(Path);
        if (!info.Exists) return Results.NotFound();
        string etag;
        lock (_gate)
        {
            if (_cached is not { } c || c.Written != info.LastWriteTimeUtc || c.Length != info.Length)
            {
                using var stream = info.OpenRead();
                _cached = c = (info.LastWriteTimeUtc, info.Length, "\"" + Convert.ToHexString(SHA256.HashData(stream))[..32].ToLowerInvariant() + "\"");
            }
            etag = c.ETag;
        }
        context.Response.Headers.ETag = etag;
        foreach (var tag in context.Request.Headers.IfNoneMatch)
            if (tag != null && tag.Split(',').Any(t => t.Trim() == etag || t.Trim() == "*"))
                return Results.StatusCode((int)HttpStatusCode.NotModified);
        return Results.File(Path, "application/octet-stream");
    }
}
