using System.Globalization;

namespace Rivulet.Server;

/// <summary>What the server is told by its configuration ("Rivulet" section, appsettings.json or RIVULET__ variables).</summary>
public sealed class ServerSettings
{
    /// <summary>Where the SQLite file and the bundle live; relative paths are from the working folder.</summary>
    public string DataDir { get; set; } = "server-data";
    public string AndroidVersion { get; set; } = "1.0";
    public string IOSVersion { get; set; } = "1.0";
    public int AndroidRequired { get; set; }
    public int IOSRequired { get; set; }
    /// <summary>The path the game downloads the level bundle from.</summary>
    public string BundlePath { get; set; } = "/Levels.bundle";
    /// <summary>The bundle file served; empty: "Levels.bundle" in the data folder.</summary>
    public string BundleFile { get; set; } = "";
    /// <summary>Bearer token of the operator endpoints; empty: they are closed.</summary>
    public string OperatorToken { get; set; } = "";
    /// <summary>PostgreSQL connection string; empty: SQLite in the data folder.</summary>
    public string Postgres { get; set; } = "";
    /// <summary>Most connections one instance opens to PostgreSQL; requests beyond wait their turn.
    /// Keep the sum over all instances below the server's max_connections (100 by default).</summary>
    public int PostgresPoolSize { get; set; } = PostgresPool.DefaultSize;
    /// <summary>Uploads and registrations one address may make per minute (0: no limit), and how many
    /// it may make at once on top; more are answered 429.</summary>
    public int WritesPerMinute { get; set; } = 120;
    public int WriteBurst { get; set; } = 60;
    /// <summary>How many of the latest uploads the uploads table keeps, over all devices; older rows are dropped.</summary>
    public int KeepUploads { get; set; } = 10_000;
    /// <summary>How often a waiting long poll looks at the database itself, besides being woken (seconds).</summary>
    public int PollRecheckSeconds { get; set; } = 1;
    /// <summary>Addresses of the balancers in front: from these only, X-Forwarded-For names the player's address (for the per-address limits).</summary>
    public string[] TrustedProxies { get; set; } = [];
    /// <summary>Where the Prometheus scrape endpoint answers.</summary>
    public string MetricsPath { get; set; } = "/metrics";
    /// <summary>The community gallery's limits ("Rivulet:Gallery").</summary>
    public GallerySettings Gallery { get; set; } = new();

    public void Check()
    {
        foreach (var (name, v) in new[] { ("AndroidVersion", AndroidVersion), ("IOSVersion", IOSVersion) })
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                throw new InvalidOperationException($"Rivulet:{name} must be a decimal number such as 1.2, not '{v}'");
        if (PostgresPoolSize is < 1 or > 1000) throw new InvalidOperationException($"Rivulet:PostgresPoolSize must be 1 to 1000, not {PostgresPoolSize}");
        if (KeepUploads < 1) throw new InvalidOperationException($"Rivulet:KeepUploads must be at least 1, not {KeepUploads}");
        Gallery.Check();
        if (PollRecheckSeconds is < 1 or > 25) throw new InvalidOperationException($"Rivulet:PollRecheckSeconds must be 1 to 25, not {PollRecheckSeconds}");
        foreach (var proxy in TrustedProxies)
            if (!System.Net.IPAddress.TryParse(proxy, out _)) throw new InvalidOperationException($"Rivulet:TrustedProxies holds '{proxy}', which is not an IP address");
        if (!MetricsPath.StartsWith('/')) throw new InvalidOperationException("Rivulet:MetricsPath must start with '/'");
        if (!BundlePath.StartsWith('/')) throw new InvalidOperationException("Rivulet:BundlePath must start with '/'");
    }
}
