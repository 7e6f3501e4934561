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
        // Redirects are followed here, by rules of the game's own (see Transfer).
        AllowAutoRedirect = false,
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

    public const int MaxRedirects = 10;

    private static async Task<WebResult> Transfer(HttpRequestMessage message, long maxBody, CancellationToken closing)
    {
        var content = message.Content;
        var current = message;
        try
        {
            if (message.RequestUri is not { IsAbsoluteUri: true } address || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
                return new WebResult { Error = $"only http and https addresses are fetched, not '{Printable(message.RequestUri?.ToString())}'" };
            for (int hop = 0; ; hop++)
            {
                using var response = await Client.SendAsync(current, HttpCompletionOption.ResponseHeadersRead, closing).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
                {
                    if (hop == MaxRedirects) return new WebResult { Error = $"more than {MaxRedirects} redirects; not followed" };
                    var next = Redirected(current, location, response.StatusCode, content, out var refusal);
                    if (next == null) return new WebResult { Status = response.StatusCode, Error = refusal };
                    if (current != message) { current.Content = null; current.Dispose(); }
                    current = next;
                    continue;
                }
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
        }
        catch (OperationCanceledException) when (closing.IsCancellationRequested)
        {
            return new WebResult { Error = "the game closed before the reply came" };
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidDataException)
        {
            return new WebResult { Error = Printable(e.Message) };
        }
        catch (Exception e)
        {
            // Whatever goes wrong (an address the client cannot take, a redirect it cannot read), the
            // caller still gets its one answer.
            return new WebResult { Error = $"{e.GetType().Name}: {Printable(e.Message)}" };
        }
        finally
        {
            if (current != message) { current.Content = null; current.Dispose(); }
            message.Dispose();
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => (int)code is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// The request a redirect asks for, or null with the reason it is not followed: only http and
    /// https, and a form never goes to another host (it carries the device's id and token).
    /// </summary>
    private static HttpRequestMessage? Redirected(HttpRequestMessage from, Uri location, HttpStatusCode code, HttpContent? content, out string refusal)
    {
        refusal = "";
        var target = location.IsAbsoluteUri ? location : new Uri(from.RequestUri!, location);
        if (target.Scheme != Uri.UriSchemeHttp && target.Scheme != Uri.UriSchemeHttps)
        {
            refusal = $"a redirect to a {Printable(target.Scheme)}: address is not followed";
            return null;
        }
        var method = from.Method;
        bool keepsBody = (int)code is 307 or 308;
        if (!keepsBody && method != HttpMethod.Get && method != HttpMethod.Head) method = HttpMethod.Get;
        var origin = from.RequestUri!;
        bool sameOrigin = origin.Scheme == target.Scheme && string.Equals(origin.Host, target.Host, StringComparison.OrdinalIgnoreCase) && origin.Port == target.Port;
        if (from.Method == HttpMethod.Post && !sameOrigin)
        {
            refusal = $"a redirect of a form to another host ({Printable(target.Host)}) is not followed";
            return null;
        }
        var next = new HttpRequestMessage(method, target) { Content = keepsBody ? content : null, Version = from.Version };
        foreach (var (name, values) in from.Headers) next.Headers.TryAddWithoutValidation(name, values);
        return next;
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
