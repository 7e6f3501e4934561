/*
 * Serves the gallery's HTTP routes on top of GameStore. AddServices registers the device limiters
 * and the two address policies, and Map binds the routes that use them, so both must get the same
 * settings. A publish passes the address limit, form and title checks, the device limit and then
 * the proof before anything is stored. Likes and reports share ReadDevice, which reads the form
 * and spends a vote permit. Handlers answer in JSON with a status field that repeats the HTTP
 * code.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Rivulet.Puzzle;

namespace Rivulet.Server;

/// <summary>
/// The community gallery: publish a level code with a title, list the newest or most liked, fetch
/// one, like it once per device, report it. A level is listed only once the same board model the
/// game uses has proven it winnable; its par is the least drags of that proof.
/// </summary>
public static class GalleryEndpoints
{
    /// <summary>
    /// AddServices registers the policies under these names and Map asks for them by name, so both
    /// sides must use the constants.
    /// </summary>
    public const string PublishPolicy = "gallery-publish";
    public const string VotePolicy = "gallery-vote";
    /// <summary>Proofs searching at once: each can take a core for a moment, so publishes queue rather than starve the rest.</summary>
    private static readonly SemaphoreSlim Proofs = new(Math.Max(1, Environment.ProcessorCount / 2));

    /// <summary>A gallery form holds a device id, a code and a title: well under this.</summary>
    public const int MaxBodyBytes = 2048;

    /// <summary>Per-device hourly limits; the per-address ones run as rate-limiter policies before the body is read.</summary>
    public sealed class DeviceLimits(GallerySettings s) : IDisposable
    {
        public readonly PartitionedRateLimiter<string> Publish = Hourly(s.PublishesPerDevicePerHour);
        public readonly PartitionedRateLimiter<string> Vote = Hourly(s.VotesPerDevicePerHour);

        /// <summary>
        /// Each device id gets its own one-hour window. With QueueLimit 0 a request over the limit
        /// is refused at once instead of waiting for the next window.
        /// </summary>
        private static PartitionedRateLimiter<string> Hourly(int permits) => PartitionedRateLimiter.Create<string, string>(device =>
            RateLimitPartition.GetFixedWindowLimiter(device, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permits, Window = TimeSpan.FromHours(1), QueueLimit = 0, AutoReplenishment = true,
            }));

        public void Dispose()
        {
            Publish.Dispose();
            Vote.Dispose();
        }
    }

    /// <summary>
    /// Has to run before the app is built: the handlers in Map take DeviceLimits from the
    /// container, and the policies they name must exist by then.
    /// </summary>
    public static void AddServices(IServiceCollection services, ServerSettings settings)
    {
        var g = settings.Gallery;
        services.AddSingleton(new DeviceLimits(g));
        // The refusal itself (429, its JSON and Retry-After) is the one the write limit sets up.
        services.AddRateLimiter(o =>
        {
            o.AddPolicy(PublishPolicy, ctx => ByAddress(ctx, g.PublishesPerAddressPerHour));
            o.AddPolicy(VotePolicy, ctx => ByAddress(ctx, g.VotesPerAddressPerHour));
        });
    }

    /// <summary>
    /// The partition key is the client address, so everyone behind one address shares a window.
    /// Connections without an address all share the key "unknown".
    /// </summary>
    private static RateLimitPartition<string> ByAddress(HttpContext ctx, int permits) =>
        RateLimitPartition.GetFixedWindowLimiter(AddressKey(ctx), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits, Window = TimeSpan.FromHours(1), QueueLimit = 0, AutoReplenishment = true,
        });

    // IPv4 seen through IPv6 is the same address.
    private static string AddressKey(HttpContext ctx) => ctx.Connection.RemoteIpAddress is { } a
        ? (a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a).ToString()
        : "unknown";

    public static void Map(WebApplication app, ServerSettings settings)
    {
        var g = settings.Gallery;

        app.MapPost("/gallery/publish", async (HttpContext http, GameStore store, DeviceLimits limits) =>
        {
            var (form, error) = await ReadForm(http);
            if (form == null) return Bad(error!);
            var device = form["Device_id"].ToString();
            if (!UploadForm.IsText(device, 1, 64)) return Bad("Device_id is missing or malformed");
            // Trimmed before the check, so a title of nothing but spaces counts as empty.
            var title = form["title"].ToString().Trim();
            if (TitleProblem(title, g.MaxTitle) is { } bad) return Bad(bad);
            // Taken only after the form, device and title checks, so a malformed request costs the
            // device nothing. Disposing a fixed-window lease does not give the permit back: a code
            // that is then refused as damaged or unsolvable still counts against the hour.
            using var lease = limits.Publish.AttemptAcquire(device);
            if (!lease.IsAcquired) return TooMany("this device has published too many levels this hour");
            var ct = http.RequestAborted;
            // The proof searches for wins; it runs off the request thread and ends with the request.
            await Proofs.WaitAsync(ct);
            (LevelCodeResult read, int par) proof;
            // The slot is awaited outside this try, so a request cancelled while waiting never
            // releases a slot it did not get. Tuple elements are evaluated left to right, so p is
            // already set by Decode when it is read as the second one.
            try { proof = await Task.Run(() => (LevelCode.Decode(form["code"].ToString(), out int p), p), ct); }
            finally { Proofs.Release(); }
            var (read, par) = proof;
            // Each problem case returns, so the code below relies on read.Model being present.
            switch (read.Problem)
            {
                case LevelCodeProblem.Damaged: return Bad("the code is damaged: " + read.Detail);
                case LevelCodeProblem.UnknownVersion: return Bad("the code is of an unknown version: " + read.Detail);
                case LevelCodeProblem.Unsolvable:
                    return Results.Json(new { status = 422, error = "the level cannot be won: " + read.Detail }, statusCode: 422);
            }
            // The store gets the code made from the decoded model, not the text the client sent.
            var code = LevelCode.Canonical(read.Model!);
            // The id may belong to a level already stored; existing passes that on to the client.
            var (id, existing) = await store.PublishAsync(code, title, device, par, Now(), ct);
            return Results.Json(new { status = 200, id, par, existing });
        }).RequireRateLimiting(PublishPolicy);

        app.MapGet("/gallery/levels", async (HttpContext http, GameStore store) =>
        {
            var q = http.Request.Query;
            var sortText = q["sort"].ToString();
            GallerySort sort;
            if (sortText is "" or "newest") sort = GallerySort.Newest;
            else if (sortText == "liked") sort = GallerySort.MostLiked;
            else return Bad("sort is newest or liked");
            int page = 0;
            // An absent or empty page keeps 0. NumberStyles.None takes digits only, so "-1", "+1"
            // and " 1" are refused, as is a number too big for an int.
            if (q["page"].ToString() is { Length: > 0 } p && (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out page) || page > 10_000))
                return Bad("page is a whole number from 0 to 10000");
            int size = g.PageSize;
            // Same parsing as page, but the default is also the ceiling: a client can ask for
            // fewer rows than PageSize, never more.
            if (q["size"].ToString() is { Length: > 0 } z && (!int.TryParse(z, NumberStyles.None, CultureInfo.InvariantCulture, out size) || size < 1 || size > g.PageSize))
                return Bad($"size is a whole number from 1 to {g.PageSize}");
            var (rows, more) = await store.ListGalleryAsync(sort, page, size, http.RequestAborted);
            // Read once, so every row of the page is judged new or not against the same moment.
            long now = Now();
            return Results.Json(new
            {
                status = 200,
                sort = sort == GallerySort.MostLiked ? "liked" : "newest",
                page,
                more,
                levels = rows.Select(r => Entry(r, now, g)),
            });
        });

        app.MapGet("/gallery/levels/{id:long}", async (long id, HttpContext http, GameStore store) =>
        {
            // Unlike a row of the list, this answer carries the level's code.
            var row = await store.GetGalleryAsync(id, http.RequestAborted);
            if (row == null) return NotFound();
            return Results.Json(new { status = 200, id = row.Id, title = row.Title, par = row.Par, likes = row.Likes, created = row.Created,
                @new = IsNew(row, Now(), g), code = row.Code });
        });

        app.MapPost("/gallery/levels/{id:long}/like", async (long id, HttpContext http, GameStore store, DeviceLimits limits) =>
        {
            var (device, error) = await ReadDevice(http, limits);
            if (device == null) return error!;
            // Null from the store becomes a 404. Otherwise counted tells the client whether this
            // like was added, next to the current total.
            var liked = await store.LikeAsync(id, device, Now(), http.RequestAborted);
            if (liked == null) return NotFound();
            return Results.Json(new { status = 200, likes = liked.Value.Likes, counted = liked.Value.Counted });
        }).RequireRateLimiting(VotePolicy);

        app.MapPost("/gallery/levels/{id:long}/report", async (long id, HttpContext http, GameStore store, DeviceLimits limits) =>
        {
            var (device, error) = await ReadDevice(http, limits);
            if (device == null) return error!;
            // The store receives HideReports with the report and answers whether the level is
            // hidden; null again means 404.
            var hidden = await store.ReportAsync(id, device, g.HideReports, Now(), http.RequestAborted);
            if (hidden == null) return NotFound();
            return Results.Json(new { status = 200, hidden = hidden.Value });
        }).RequireRateLimiting(VotePolicy);
    }

    private static object Entry(GalleryRow r, long now, GallerySettings g) =>
        new { id = r.Id, title = r.Title, par = r.Par, likes = r.Likes, created = r.Created, @new = IsNew(r, now, g) };

    /// <summary>
    /// Both times are Unix milliseconds and an hour is 3,600,000 of them. With NewHours at 24 a
    /// level is new for 86,400,000 ms; at exactly that age it no longer is.
    /// </summary>
    private static bool IsNew(GalleryRow r, long now, GallerySettings g) => now - r.Created < g.NewHours * 3_600_000L;

    /// <summary>Why a title cannot be listed, or null: 1 to max characters, no control, formatting or separator characters, and no angle brackets (the game's labels read them as colour tags).</summary>
    public static string? TitleProblem(string title, int max)
    {
        if (title.Length == 0) return "the title is empty";
        // Length counts UTF-16 units, so an emoji outside the basic plane uses up two of the
        // maximum.
        if (title.Length > max) return $"the title is longer than {max} characters";
        for (int i = 0; i < title.Length; i++)
        {
            char c = title[i];
            if (c is '<' or '>') return "the title may not hold < or >";
            // A valid surrogate pair is one character, so both halves are stepped over. Without
            // this its first half would fall into the Surrogate category below and be refused; a
            // lone half still is.
            if (char.IsHighSurrogate(c) && i + 1 < title.Length && char.IsLowSurrogate(title[i + 1])) { i++; continue; }
            var cat = char.GetUnicodeCategory(c);
            // Format characters include the direction overrides that could turn a listing around.
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
                return $"the title holds the character U+{(int)c:X4}, which a title may not";
        }
        return null;
    }

    /// <summary>
    /// Exactly one of the two results is non-null, and callers test Device before using Error.
    /// Likes and reports draw on the same Vote permits, which are spent before the store is asked
    /// whether the level exists.
    /// </summary>
    private static async Task<(string? Device, IResult? Error)> ReadDevice(HttpContext http, DeviceLimits limits)
    {
        var (form, error) = await ReadForm(http);
        if (form == null) return (null, Bad(error!));
        var device = form["Device_id"].ToString();
        if (!UploadForm.IsText(device, 1, 64)) return (null, Bad("Device_id is missing or malformed"));
        using var lease = limits.Vote.AttemptAcquire(device);
        if (!lease.IsAcquired) return (null, TooMany("this device has voted too often this hour"));
        return (device, null);
    }

    private static async Task<(IFormCollection? Form, string? Error)> ReadForm(HttpContext http)
    {
        var request = http.Request;
        if (!request.HasFormContentType) return (null, "the body must be a form");
        // A missing ContentLength is null and does not match this pattern, so such a body goes on
        // to the limit below. That limit can only be set until reading starts, after which the
        // feature turns read-only.
        if (request.ContentLength is > MaxBodyBytes) return (null, "the form is too large");
        // A body without a declared length is cut off at the same size.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxBodyBytes;
        // A body that overruns the limit or is not a valid form throws while being read; turning
        // that into an error text gives the client a 400. Cancellation is not caught and ends the
        // request.
        try
        {
            return (await request.ReadFormAsync(http.RequestAborted), null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return (null, "the form cannot be read: " + e.Message);
        }
    }

    private static IResult Bad(string error) => Results.Json(new { status = 400, error }, statusCode: 400);
    private static IResult NotFound() => Results.Json(new { status = 404, error = "no such level" }, statusCode: 404);
    private static IResult TooMany(string error) => Results.Json(new { status = 429, error }, statusCode: 429);

    /// <summary>
    /// The one clock for publishing, voting and the new flag, in UTC milliseconds, so that IsNew
    /// can subtract Created directly.
    /// </summary>
    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
