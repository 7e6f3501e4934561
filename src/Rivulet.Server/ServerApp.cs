/*
 * Sets up the web host, opens the store and maps the HTTP endpoints. Build binds and checks the
 * settings first, then registers services, then adds middleware and routes, since each stage uses
 * the one before. Handlers that take a form read it through ReadForm and answer a refused one
 * through Bad. A push message goes from /push/send into the shared store, and the shared
 * PushSignals then wakes the waiting /push/poll, which reads the message from the store.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace Rivulet.Server;

/// <summary>The reference server of the game's web API, level bundle and push messages.</summary>
public static class ServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    /// <summary>
    /// ReadForm refuses a declared length above 8192 bytes, and the form options apply the same cap
    /// to multipart bodies.
    /// </summary>
    public const int MaxFormBytes = 8 * 1024;

    /// <summary>Builds the server; <paramref name="configure"/> may override settings (tests do).</summary>
    public static WebApplication Build(string[] args, Action<ServerSettings>? configure = null, string? url = null)
    {
        // The content root is the program's own folder, so appsettings.json is found there from
        // whatever folder the server is started; the data folder below follows the working folder
        // instead.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var settings = new ServerSettings();
        builder.Configuration.GetSection("Rivulet").Bind(settings);
        // A non-blank ConnectionStrings entry beats Rivulet:Postgres. The configure callback runs
        // after both and so has the last word, but still before Check, which validates its values
        // too.
        var cs = builder.Configuration.GetConnectionString("Postgres");
        if (!string.IsNullOrWhiteSpace(cs)) settings.Postgres = cs;
        configure?.Invoke(settings);
        settings.Check();
        // The url argument wins, then a configured "urls" value, and the loopback default applies
        // only when neither is given.
        if (url != null) builder.WebHost.UseUrls(url);
        else if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Caps a body even when no length was declared. It sits above the 8 KB form limit, so
            // a declared 10 KB form still reaches ReadForm and gets its JSON 400.
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.AddServerHeader = false;
        });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // The more specific filter overrides the Warning minimum, which keeps the host's start,
        // listening address and stop messages visible.
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);

        var dataDir = Path.GetFullPath(settings.DataDir, Directory.GetCurrentDirectory());
        // The folder has to exist before SQLite creates rivulet.db in it.
        Directory.CreateDirectory(dataDir);
        var store = settings.Postgres.Length > 0 ? GameStore.Postgres(settings.Postgres, settings.PostgresPoolSize) : GameStore.Sqlite(Path.Combine(dataDir, "rivulet.db"));
        store.KeepUploads = settings.KeepUploads;
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new PushSignals());
        // A relative bundle path starts from the data folder, not the working folder: "a.bundle"
        // with the default DataDir means server-data/a.bundle.
        builder.Services.AddSingleton(new BundleFile(settings.BundleFile.Length > 0 ? Path.GetFullPath(settings.BundleFile, dataDir) : Path.Combine(dataDir, "Levels.bundle")));
        // The game reads the keys as they are spelled ("Android_version"), so no renaming.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = null);
        // Going over one of these limits makes the form reader throw InvalidDataException, which
        // ReadForm turns into a 400.
        builder.Services.Configure<FormOptions>(o =>
        {
            o.ValueCountLimit = 32;
            o.ValueLengthLimit = 1024;
            o.KeyLengthLimit = 64;
            o.MultipartBodyLengthLimit = MaxFormBytes;
        });

        WriteRateLimit.Add(builder.Services, settings);
        GalleryEndpoints.AddServices(builder.Services, settings);
        Instances.InstanceEndpoints.AddServices(builder, settings);

        var app = builder.Build();
        // The container does not dispose instances handed to it ready-made, so the store is closed
        // here, once the host has stopped and no longer serves requests.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        // Forwarding has to precede the rate limiter, or the per-address limits would count the
        // balancer's address instead of the player's.
        Instances.InstanceEndpoints.UseForwarding(app, settings);
        app.UseRateLimiter();
        Map(app, settings);
        GalleryEndpoints.Map(app, settings);
        Instances.InstanceEndpoints.Map(app, settings);
        return app;
    }

    private static void Map(WebApplication app, ServerSettings settings)
    {
        app.MapPost("/GetGameInfo.php", () => Results.Json(new
        {
            status = 200,
            data = new
            {
                Android_version = settings.AndroidVersion,
                IOS_version = settings.IOSVersion,
                Android_required = settings.AndroidRequired,
                IOS_required = settings.IOSRequired,
            },
        }));

        app.MapPost("/UpdateUserInfo.php", async (HttpRequest request, GameStore store) =>
        {
            var (form, error) = await ReadForm(request);
            if (form == null) return Bad(error!);
            var (upload, problem) = UploadForm.Parse(form);
            if (upload == null) return Bad(problem!);
            await store.AddUploadAsync(upload, Now(), request.HttpContext.RequestAborted);
            return Results.Json(new { status = 200 });
        }).RequireRateLimiting(WriteRateLimit.Policy);

        app.MapGet(settings.BundlePath, (HttpContext context, BundleFile bundle) => bundle.Serve(context));

        app.MapPost("/push/register", async (HttpRequest request, GameStore store) =>
        {
            var (form, error) = await ReadForm(request);
            if (form == null) return Bad(error!);
            var id = form["Device_id"].ToString();
            var previous = form["token"].ToString();
            // The previous token may be empty, as a device registering for the first time has
            // none.
            if (!UploadForm.IsText(id, 1, 64) || !UploadForm.IsText(previous, 0, 256)) return Bad("Device_id or token is missing or malformed");
            // The client gets the token the store returns; the newly generated one is only handed
            // in along with the previous one.
            var token = await store.RegisterPushAsync(id, previous, NewToken(), Now(), request.HttpContext.RequestAborted);
            return Results.Json(new { status = 200, token });
        }).RequireRateLimiting(WriteRateLimit.Policy);

        app.MapPost("/push/poll", async (HttpRequest request, GameStore store, PushSignals signals) =>
        {
            var (form, error) = await ReadForm(request);
            if (form == null) return Bad(error!);
            var token = form["token"].ToString();
            if (!UploadForm.IsText(token, 1, 256)) return Bad("token is missing or malformed");
            // Digits only, so "10" gives 10, "60" is cut to 25, and a missing, negative or
            // unreadable value falls back to 25. "0" means one look and an immediate answer.
            int wait = int.TryParse(form["wait"], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ? Math.Clamp(w, 0, 25) : 25;
            var ct = request.HttpContext.RequestAborted;
            if (!await store.TokenExistsAsync(token, ct)) return Results.Json(new { status = 401 }, statusCode: 401);
            // Fixed once before the loop, so wake-ups that find nothing do not lengthen the poll.
            var deadline = DateTime.UtcNow.AddSeconds(wait);
            // Listening before the first look: a send in between wakes this poll instead of being missed.
            using var signal = signals.Listen(token);
            while (true)
            {
                // The look comes before the deadline check, so even a wait of 0 looks once and a
                // message arriving during the last wait is still delivered.
                var taken = await store.TakePushesAsync(token, Now(), ct);
                if (taken.Count > 0 || DateTime.UtcNow >= deadline)
                    return Results.Json(new { status = 200, messages = taken.Select(m => new { from = m.From, body = m.Body }) });
                // A send on any instance wakes the poll at once (on PostgreSQL through its channel); the
                // periodic look is the fallback for an announcement lost while the channel reconnects.
                var left = deadline - DateTime.UtcNow;
                var recheck = TimeSpan.FromSeconds(settings.PollRecheckSeconds);
                // Sleeps for the shorter span: with a recheck of 1 second and 0.4 seconds left,
                // 0.4. The result is ignored because a wake and a time-out both lead to another
                // look.
                await signal.WaitAsync(left < recheck ? left : recheck, ct);
            }
        });

        app.MapPost("/push/send", async (HttpRequest request, GameStore store, PushSignals signals) =>
        {
            if (!IsOperator(request, settings)) return Results.Json(new { status = 401, error = "operator token required" }, statusCode: 401);
            var (form, error) = await ReadForm(request);
            if (form == null) return Bad(error!);
            var token = form["token"].ToString();
            var from = form["from"].ToString();
            var body = form["body"].ToString();
            // Unlike the token and sender, the body may be empty or hold control characters such
            // as line breaks; only its length is capped.
            if (!UploadForm.IsText(token, 1, 256) || !UploadForm.IsText(from, 1, 128) || body.Length > 1024) return Bad("token, from or body is missing or malformed");
            var ct = request.HttpContext.RequestAborted;
            if (!await store.TokenExistsAsync(token, ct)) return Results.Json(new { status = 404, error = "no such token" }, statusCode: 404);
            // Stored before the wake, because a woken poll reads the store; in the other order it
            // could find nothing and sleep again until its next recheck.
            await store.AddPushAsync(token, from, body, Now(), ct);
            signals.Wake(token);
            return Results.Json(new { status = 200 });
        });

        app.MapGet("/operator/devices", async (HttpRequest request, GameStore store) =>
        {
            if (!IsOperator(request, settings)) return Results.Json(new { status = 401, error = "operator token required" }, statusCode: 401);
            var totals = await store.GetTotalsAsync(request.HttpContext.RequestAborted);
            return Results.Json(new { status = 200, totals });
        });

        app.MapGet("/", async (GameStore store, HttpContext context) =>
            Results.Content(await StatusPage.Render(store, context.RequestAborted), "text/html; charset=utf-8"));
    }

    /// <summary>
    /// Exactly one of the pair is non-null, which is what lets callers write error! after testing
    /// the form.
    /// </summary>
    private static async Task<(IFormCollection? Form, string? Error)> ReadForm(HttpRequest request)
    {
        if (!request.HasFormContentType) return (null, "the body must be a form");
        // A missing Content-Length compares as false and passes here; the limits set in Build then
        // apply while the body is read.
        if (request.ContentLength is > MaxFormBytes) return (null, "the form is too large");
        try
        {
            return (await request.ReadFormAsync(request.HttpContext.RequestAborted), null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            // Covers exceeded form limits and broken bodies. A cancelled request is not caught and
            // propagates to the caller.
            return (null, "the form cannot be read: " + e.Message);
        }
    }

    private static IResult Bad(string error) => Results.Json(new { status = 400, error }, statusCode: 400);

    private static bool IsOperator(HttpRequest request, ServerSettings settings)
    {
        // With no token configured the operator endpoints stay closed, whatever header is sent.
        if (settings.OperatorToken.Length == 0) return false;
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) return false;
        var given = Encoding.UTF8.GetBytes(header["Bearer ".Length..].Trim());
        var wanted = Encoding.UTF8.GetBytes(settings.OperatorToken);
        // Hashing gives both sides 32 bytes. FixedTimeEquals returns at once on unequal lengths,
        // so comparing the raw bytes would reveal the length of the configured token.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), SHA256.HashData(wanted));
    }

    /// <summary>
    /// 32 random bytes make 44 Base64 characters; without the padding 43 remain, well inside the
    /// 256 that the push endpoints accept. The replacements keep the token usable in URLs.
    /// </summary>
    private static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// UTC in Unix milliseconds, the unit StatusPage converts back from.
    /// </summary>
    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
