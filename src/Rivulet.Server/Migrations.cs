using System.Data.Common;

namespace Rivulet.Server;

/// <summary>
/// The schema as numbered steps. Each runs once, in its own transaction, and is recorded in
/// schema_migrations. On PostgreSQL the whole run holds an advisory lock, so instances started
/// together wait for the first one instead of racing it; SQLite's write lock does the same there.
/// Steps are only ever appended: a database made by an older server moves up from where it is.
/// </summary>
public static class Migrations
{
    /// <summary>Key of the advisory lock the migrations run under.</summary>
    public const long LockKey = 720111;

    public sealed record Step(int Version, string Name, Func<bool, string> Sql);

    public static readonly Step[] All =
    [
        new(1, "devices, uploads and push", pg =>
        {
            string id = Id(pg);
            // IF NOT EXISTS: databases made before the steps were numbered already hold these tables.
            return $"""
                CREATE TABLE IF NOT EXISTS devices (
                    device_id TEXT PRIMARY KEY, device_type TEXT NOT NULL, device_name TEXT NOT NULL,
                    highest_level INTEGER NOT NULL, firebase_token TEXT NOT NULL,
                    first_seen BIGINT NOT NULL, last_seen BIGINT NOT NULL,
                    hint_used BIGINT NOT NULL, skip_level BIGINT NOT NULL, continue_used BIGINT NOT NULL, uploads BIGINT NOT NULL);
                CREATE TABLE IF NOT EXISTS uploads (
                    id {id}, device_id TEXT NOT NULL, at BIGINT NOT NULL, highest_level INTEGER NOT NULL,
                    hint_used INTEGER NOT NULL, skip_level INTEGER NOT NULL, continue_used INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS push_tokens (token TEXT PRIMARY KEY, device_id TEXT NOT NULL UNIQUE, created BIGINT NOT NULL);
                CREATE TABLE IF NOT EXISTS push_messages (
                    id {id}, token TEXT NOT NULL, sender TEXT NOT NULL, body TEXT NOT NULL, created BIGINT NOT NULL, delivered BIGINT);
                CREATE INDEX IF NOT EXISTS push_messages_waiting ON push_messages (token, delivered);
                """;
        }),
        new(2, "community gallery", pg => $"""
            CREATE TABLE gallery_levels (
                id {Id(pg)}, code TEXT NOT NULL UNIQUE, title TEXT NOT NULL, device_id TEXT NOT NULL,
                par INTEGER NOT NULL, likes BIGINT NOT NULL DEFAULT 0, reports BIGINT NOT NULL DEFAULT 0,
                hidden INTEGER NOT NULL DEFAULT 0, created BIGINT NOT NULL);
            CREATE INDEX gallery_newest ON gallery_levels (hidden, id);
            CREATE INDEX gallery_liked ON gallery_levels (hidden, likes, id);
            CREATE TABLE gallery_likes (level_id BIGINT NOT NULL, device_id TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (level_id, device_id));
            CREATE TABLE gallery_reports (level_id BIGINT NOT NULL, device_id TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (level_id, device_id));
            """),
    ];

    private static string Id(bool pg) => pg ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";

    public static int Latest => All[^1].Version;

    /// <summary>Brings the database up to the latest step; returns the versions it ran.</summary>
    public static List<int> Run(DbConnection conn, bool postgres)
    {
        var ran = new List<int>();
        if (postgres) Exec(conn, null, $"SELECT pg_advisory_lock({LockKey})");
        try
        {
            Exec(conn, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied BIGINT NOT NULL)");
            foreach (var step in All)
            {
                // SQLite: BEGIN IMMEDIATE takes the write lock before the check, so two processes cannot both run a step.
                using var tx = postgres ? conn.BeginTransaction() : null;
                if (!postgres) Exec(conn, null, "BEGIN IMMEDIATE");
                try
                {
                    using (var check = conn.CreateCommand())
                    {
                        check.Transaction = tx;
                        check.CommandText = "SELECT COUNT(*) FROM schema_migrations WHERE version = @v";
                        var p = check.CreateParameter();
                        p.ParameterName = "v";
                        p.Value = step.Version;
                        check.Parameters.Add(p);
                        if (Convert.ToInt64(check.ExecuteScalar()) > 0)
                        {
                            if (tx != null) tx.Commit(); else Exec(conn, null, "COMMIT");
                            continue;
                        }
                    }
                    Exec(conn, tx, step.Sql(postgres));
                    using (var record = conn.CreateCommand())
                    {
                        record.Transaction = tx;
                        record.CommandText = "INSERT INTO schema_migrations (version, name, applied) VALUES (@v, @n, @t)";
                        foreach (var (name, value) in new (string, object)[] { ("v", step.Version), ("n", step.Name), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) })
                        {
                            var p = record.CreateParameter();
                            p.ParameterName = name;
                            p.Value = value;
                            record.Parameters.Add(p);
                        }
                        record.ExecuteNonQuery();
                    }
                    if (tx != null) tx.Commit(); else Exec(conn, null, "COMMIT");
                    ran.Add(step.Version);
                }
                catch
                {
                    if (tx != null) tx.Rollback(); else Exec(conn, null, "ROLLBACK");
                    throw;
                }
            }
        }
        finally
        {
            if (postgres) Exec(conn, null, $"SELECT pg_advisory_unlock({LockKey})");
        }
        return ran;
    }

    /// <summary>The highest step the database holds, or 0.</summary>
    public static int Current(DbConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_migrations";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    private static void Exec(DbConnection conn, DbTransaction? tx, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
