using System.Diagnostics.Metrics;
using OpenTelemetry.Metrics;

namespace Rivulet.Server.Instances;

/// <summary>
/// What a balancer and a monitor ask of each instance: /healthz (the process serves), /readyz (its
/// database answers with the latest schema and, on PostgreSQL, the wake-up channel is heard), and
/// metrics through OpenTelemetry with a Prometheus scrape endpoint.
/// </summary>
public static class InstanceEndpoints
{
    public const string MeterName = "Rivulet.Server";

    public static void AddServices(WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.Services.AddSingleton<PushWakeups>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<PushWakeups>());
        builder.Services.AddSingleton<InstanceMeters>();
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            // Npgsql's own meter carries the pool: connections idle and in use, and waits for one.
            .AddMeter(MeterName, "Npgsql")
            .AddPrometheusExporter());
    }

    /// <summary>Before the rate limiter: behind a trusted balancer the player's address comes from X-Forwarded-For.</summary>
    public static void UseForwarding(WebApplication app, ServerSettings settings)
    {
        if (settings.TrustedProxies.Length == 0) return;
        var options = new Microsoft.AspNetCore.Builder.ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor,
            ForwardLimit = 1,
        };
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in settings.TrustedProxies) options.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
        app.UseForwardedHeaders(options);
    }

    public static void Map(WebApplication app, ServerSettings settings)
    {
        app.Services.GetRequiredService<InstanceMeters>();
        app.MapGet("/healthz", () => Results.Json(new { status = "ok" }));
        app.MapGet("/readyz", async (HttpContext http, GameStore store, PushWakeups wakeups) =>
        {
            var problem = await store.ReadinessProblemAsync(http.RequestAborted);
            if (problem == null && store.IsPostgres && !wakeups.Listening) problem = "the push wake-up channel is not listened on yet";
            return problem == null
                ? Results.Json(new { status = "ready" })
                : Results.Json(new { status = "not ready", reason = problem }, statusCode: 503);
        });
        app.MapPrometheusScrapingEndpoint(settings.MetricsPath);
    }
}

/// <summary>The server's own instruments beside the request metrics.</summary>
public sealed class InstanceMeters : IDisposable
{
    private readonly Meter _meter = new(InstanceEndpoints.MeterName);

    public InstanceMeters(PushSignals signals, PushWakeups wakeups)
    {
        _meter.CreateObservableGauge("rivulet.push.polls_waiting", () => signals.Waiting, description: "Long polls waiting on this instance");
        _meter.CreateObservableCounter("rivulet.push.wakeups_received", () => Interlocked.Read(ref wakeups.Received),
            description: "Push announcements heard from the database channel");
    }

    public void Dispose() => _meter.Dispose();
}
