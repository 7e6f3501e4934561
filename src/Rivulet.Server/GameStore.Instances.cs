using Npgsql;

namespace Rivulet.Server;

// What several instances on one database need of the store: the wake-up channel and a readiness look.
public sealed partial class GameStore
{
    /// <summary>The PostgreSQL channel a stored push message is announced on, its token as the payload.</summary>
    public const string PushChannel = "rivulet_push";

    /// <summary>The PostgreSQL data source, or null on SQLite.</summary>
    public NpgsqlDataSource? DataSource => _pg;

    /// <summary>Null when the database answers and holds the latest schema; otherwise why not.</summary>
    public async Task<string?> ReadinessProblemAsync(CancellationToken ct = default)
    {
        try
        {
            await using var conn = await OpenAsync(ct);
            await using var cmd = Command(conn, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations");
            int version = Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
            return version >= Migrations.Latest ? null : $"the schema is at step {version}, this server needs {Migrations.Latest}";
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            return "the database does not answer: " + e.Message;
        }
    }
}
