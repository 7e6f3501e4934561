using System.Net;
using System.Text;

namespace Rivulet.Game.Services;

/// <summary>The outcome of one transfer: the body when the server answered 2xx, otherwise the error text.</summary>
public sealed class WebResult
{
    public bool Ok { get; init; }
    public HttpStatusCode? Status { get; init; }
    public byte[] Body { get; init; } = Array.Empty<byte>();
    public string Error { get; init; } = "";
    public string? ETag { get; init; }
    public bool NotModified => Status == HttpStatusCode.NotModified;
    public string Text => Encoding.UTF8.GetString(Body);
}
