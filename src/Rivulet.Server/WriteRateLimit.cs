using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Rivulet.Server;

/// <summary>
/// Endpoints that create or change rows answer each address at most so often: a token bucket per
/// remote address, refilled every second, with a burst on top. Other policies can be added with
/// more <c>AddRateLimiter</c> calls; they share the one middleware.
/// </summary>
public static class WriteRateLimit
{
    public const string Policy = "writes";

    public static void Add(IServiceCollection services, ServerSettings settings)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, ct) =>
            {
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await context.HttpContext.Response.WriteAsJsonAsync(new { status = 429, error = "too many requests from this address; try again later" }, ct);
            };
            o.AddPolicy(Policy, http =>
            {
                if (settings.WritesPerMinute <= 0) return RateLimitPartition.GetNoLimiter("off");
                var address = http.Connection.RemoteIpAddress;
                // IPv4 seen through IPv6 is the same address.
                var key = address == null ? "unknown" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
                return RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, settings.WriteBurst),
                    TokensPerPeriod = Math.Max(1, (int)Math.Ceiling(settings.WritesPerMinute / 60.0)),
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                });
            });
        });
    }
}
