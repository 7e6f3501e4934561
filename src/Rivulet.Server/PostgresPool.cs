using System.Data.Common;
using Npgsql;

namespace Rivulet.Server;

/// <summary>
/// The PostgreSQL connection pool. Its size comes from configuration and stays below the server's
/// default limit of 100 connections, so a few instances fit beside each other; a request that finds
/// the pool busy waits its turn instead of failing, and so does one the server turns away for
/// having too many clients.
/// </summary>
public static class PostgresPool
{
    public const int DefaultSize = 20;
    /// <summary>How long a request waits for a free connection before it fails.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    public static NpgsqlDataSource Create(string connectionString, int poolSize)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // A pool size written into the connection string wins over the setting.
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            b.MaxPoolSize = poolSize;
        if (b.MinPoolSize > b.MaxPoolSize) b.MinPoolSize = b.MaxPoolSize;
        // Npgsql's Timeout is how long an open waits, including for a pooled connection to come free.
        b.Timeout = Math.Max(b.Timeout, (int)Wait.TotalSeconds);
        return NpgsqlDataSource.Create(b.ConnectionString);
    }

    /// <summary>Opens a connection; "too many clients" (53300) and "cannot connect now" (57P03) are waited out.</summary>
    public static async Task OpenAsync(DbConnection conn, CancellationToken ct)
    {
        var until = DateTime.UtcNow + Wait;
        var pause = TimeSpan.FromMilliseconds(20);
        while (true)
        {
            try
            {
                await conn.OpenAsync(ct);
                return;
            }
            catch (PostgresException e) when (e.SqlState is "53300" or "57P03" && DateTime.UtcNow < until)
            {
                await Task.Delay(pause * (0.5 + Random.Shared.NextDouble()), ct);
                if (pause < TimeSpan.FromSeconds(1)) pause *= 2;
            }
        }
    }
}
