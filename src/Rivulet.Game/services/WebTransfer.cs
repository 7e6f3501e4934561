using System.Net;
using System.Text;
using Rivulet.Engine;

namespace Rivulet.Game.Services;

/// <summary>
/// The one HTTP client of the game, shared by every call. No time-out: a request waits as long as
/// the server keeps it open, and ends when the world closes.
/// </summary>
public static class WebTransfer
{
    /// <summary>Replies of the web API are a few hundred bytes; anything this big is not one.</summary>
    public const int MaxTextReply = 1 << 20;

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Starts a transfer now and returns at once; the result reaches the main thread of <paramref name="world"/>.</summary>
    public static WebRequest Send(World world, HttpRequestMessage message, long maxBody)
    {
        var request = new WebRequest();
        var closing = world.Closing;
        var queue = world.MainThread;
        _ = Task.Run(async () =>
        {
            var result = await Transfer(message, maxBody, closing).ConfigureAwait(false);
            queue.Post(() => request.Finish(result));
        });
        return request;
    }

    private static async Task<WebResult> Transfer(HttpRequestMessage message, long maxBody, CancellationToken closing)
    {
        using (message)
        {
            try
            {
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, closing).ConfigureAwait(false);
                var body = await ReadCapped(response.Content, maxBody, closing).ConfigureAwait(false);
                var etag = response.Headers.ETag?.ToString();
                int code = (int)response.StatusCode;
                if (code is >= 200 and <= 299 || response.StatusCode == HttpStatusCode.NotModified)
                    return new WebResult { Ok = true, Status = response.StatusCode, Body = body, ETag = etag };
                return new WebResult
                {
                    Status = response.StatusCode,
                    Body = body,
                    Error = $"HTTP {code} {Printable(response.ReasonPhrase)}".TrimEnd(),
                };
            }
            catch (OperationCanceledException) when (closing.IsCancellationRequested)
            {
                return new WebResult { Error = "the game closed before the reply came" };
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidDataException)
            {
                return new WebResult { Error = e.Message };
            }
        }
    }

    /// <summary>The server's text with whatever a terminal would act on shown as \uXXXX, for log lines.</summary>
    internal static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length > 200) text = text[..200] + "...";
        if (!text.Any(c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)) return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (var c in text)
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) sb.Append($"\\u{(int)c:x4}");
            else sb.Append(c);
        return sb.ToString();
    }

    internal static async Task<byte[]> ReadCapped(HttpContent content, long max, CancellationToken ct)
    {
        if (content.Headers.ContentLength is { } declared && declared > max)
            throw new InvalidDataException($"the reply of {declared} bytes is larger than the {max} allowed");
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > max) throw new InvalidDataException($"the reply is larger than the {max} bytes allowed");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
