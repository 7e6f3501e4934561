/*
 * Keeps devices with their running totals, a trimmed upload history, push tokens and waiting push
 * messages in one SQL database. An instance comes from the Sqlite or Postgres factory, which
 * prepares the schema before handing it out, so methods can count on the tables. Reads open a
 * connection of their own through OpenAsync, while multi-step changes go through WriteAsync, which
 * wraps them in one transaction and, on SQLite, one queue. Command builds the statements for both
 * databases, so the SQL here has to be understood by both, apart from the parts guarded by
 * _postgres.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Rivulet.Server;

/// <summary>
/// The server's storage: SQLite in a file by default, PostgreSQL when a connection string is given,
/// so that several instances can share one database. Every value travels as a parameter.
/// </summary>
public sealed partial class GameStore : IDisposable
{
    /// <summary>
    /// Makes a new, still closed connection on each call; whoever calls it opens and disposes it.
    /// Both databases pool underneath, so a connection per operation stays cheap.
    /// </summary>
    private readonly Func<DbConnection> _open;
    private readonly bool _postgres;
    /// <summary>
    /// Null on SQLite. The store owns it and closes it in Dispose; the listener for push
    /// announcements borrows it through DataSource.
    /// </summary>
    private readonly NpgsqlDataSource? _pg;
    // SQLite takes one writer at a time; queueing here beats retrying on a locked file.
    private readonly SemaphoreSlim? _writer;

    /// <summary>
    /// Private, so that a store can't exist without one of the factories having run the migrations.
    /// A null _writer on PostgreSQL lets writes run side by side there.
    /// </summary>
    private GameStore(Func<DbConnection> open, bool postgres, NpgsqlDataSource? pg)
    {
        _open = open;
        _postgres = postgres;
        _pg = pg;
        _writer = postgres ? null : new SemaphoreSlim(1, 1);
    }

    public bool IsPostgres => _postgres;

    /// <summary>How many of the latest uploads are kept; the totals live in the devices table, so nothing is lost but history.</summary>
    public int KeepUploads { get; set; } = 10_000;

    public static GameStore Sqlite(string file)
    {
        // GetFullPath comes first because a bare name such as "game.db" has no directory part of
        // its own. An existing directory is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
        var store = new GameStore(() => new SqliteConnection(cs), postgres: false, pg: null);
        // With write-ahead logging, readers go on while one writer works, which is why only writes
        // queue. The mode is stored in the database file, so setting it once here covers later
        // connections.
        store.Execute("PRAGMA journal_mode=WAL;");
        store.CreateSchema();
        return store;
    }

    public static GameStore Postgres(string connectionString, int poolSize = PostgresPool.DefaultSize)
    {
        var pg = PostgresPool.Create(connectionString, poolSize);
        var store = new GameStore(() => pg.CreateConnection(), postgres: true, pg);
        store.CreateSchema();
        return store;
    }

    /// <summary>
    /// Runs synchronously inside the factories, before any caller holds the store, and so needs no
    /// turn in the write queue.
    /// </summary>
    private void CreateSchema()
    {
        using var conn = _open();
        conn.Open();
        Migrations.Run(conn, _postgres);
    }

    /// <summary>Stores the device's facts and adds the counters of one upload to its totals.</summary>
    public async Task AddUploadAsync(Upload u, long now, CancellationToken ct = default)
    {
        // The device's totals and the history row commit together; a failure in either leaves
        // neither, so an upload can't be counted without being listed.
        await WriteAsync(async (conn, tx) =>
        {
            // Type, name and level are overwritten by the latest upload, so the stored
            // highest_level can also go down, while the counters add up: 5 hints stored and 2
            // uploaded make 7. first_seen isn't in the update list and keeps its first value.
            await using (var cmd = Command(conn, tx, """
                INSERT INTO devices (device_id, device_type, device_name, highest_level, firebase_token, first_seen, last_seen,
                                     hint_used, skip_level, continue_used, uploads)
                VALUES (@id, @type, @name, @level, @token, @now, @now, @hint, @skip, @cont, 1)
                ON CONFLICT (device_id) DO UPDATE SET
                    device_type = excluded.device_type, device_name = excluded.device_name,
                    highest_level = excluded.highest_level,
                    firebase_token = CASE WHEN excluded.firebase_token = '' THEN devices.firebase_token ELSE excluded.firebase_token END,
                    last_seen = excluded.last_seen,
                    hint_used = devices.hint_used + excluded.hint_used,
                    skip_level = devices.skip_level + excluded.skip_level,
                    continue_used = devices.continue_used + excluded.continue_used,
                    uploads = devices.uploads + 1
                """,
                ("id", u.DeviceId), ("type", u.DeviceType), ("name", u.DeviceName), ("level", u.HighestLevel), ("token", u.FirebaseToken),
                ("now", now), ("hint", (long)u.HintUsed), ("skip", (long)u.SkipLevel), ("cont", (long)u.ContinueUsed)))
                await cmd.ExecuteNonQueryAsync(ct);
            // The new row's id doubles as the clock for the sweep below.
            long row;
            await using (var cmd = Command(conn, tx, """
                INSERT INTO uploads (device_id, at, highest_level, hint_used, skip_level, continue_used)
                VALUES (@id, @now, @level, @hint, @skip, @cont)
                RETURNING id
                """,
                ("id", u.DeviceId), ("now", now), ("level", u.HighestLevel), ("hint", u.HintUsed), ("skip", u.SkipLevel), ("cont", u.ContinueUsed)))
                row = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
            // Only the latest KeepUploads ids stay. The sweep runs on every k-th id (k up to 1 % of
            // the limit, at most 100), so most uploads pay nothing for it and the table overshoots
            // by less than k rows. An id lost to a rolled-back upload keeps one row fewer.
            long every = Math.Clamp(KeepUploads / 100, 1, 100);
            // With KeepUploads at 10,000, every is 100: id 10,100 gives a cut of 100, and ids 101
            // to 10,100 remain, which is 10,000 rows. Early on the cut is negative (id 100 gives
            // -9,900) and nothing matches. A limit below 200 sweeps on each upload, since the
            // clamp keeps the divisor at 1 or more.
            if (row % every == 0)
                await using (var cmd = Command(conn, tx, "DELETE FROM uploads WHERE id <= @cut", ("cut", row - KeepUploads)))
                    await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
    }

    public async Task<DeviceRow?> GetDeviceAsync(string deviceId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, """
            SELECT device_id, device_type, device_name, highest_level, firebase_token, first_seen, last_seen,
                   hint_used, skip_level, continue_used, uploads FROM devices WHERE device_id = @id
            """, ("id", deviceId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // Columns are read by position, so the SELECT list and these indexes must change together.
        return new DeviceRow(r.GetString(0), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)), r.GetString(4),
            r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetInt64(9), r.GetInt64(10));
    }

    /// <summary>
    /// Sums the devices table rather than uploads, because old upload rows are swept away. COALESCE
    /// turns the null that SUM gives on an empty table into 0.
    /// </summary>
    public async Task<Totals> GetTotalsAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, """
            SELECT COUNT(*), COALESCE(SUM(uploads), 0), COALESCE(SUM(hint_used), 0), COALESCE(SUM(skip_level), 0), COALESCE(SUM(continue_used), 0)
            FROM devices
            """);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // An aggregate without GROUP BY yields exactly one row even on an empty table, so the
        // result needs no check.
        await r.ReadAsync(ct);
        // PostgreSQL sums bigint columns as numeric, which arrives as a decimal; Convert takes
        // that and SQLite's long alike.
        return new Totals(Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)),
            Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4)));
    }

    /// <summary>
    /// Newest first by id. Type and name come from the devices row, so an old upload shows the
    /// device's present name, not the one it was sent with.
    /// </summary>
    public async Task<List<UploadRow>> GetLatestUploadsAsync(int count, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, """
            SELECT u.at, d.device_type, d.device_name, u.highest_level, u.hint_used, u.skip_level, u.continue_used
            FROM uploads u JOIN devices d ON d.device_id = u.device_id
            ORDER BY u.id DESC LIMIT @n
            """, ("n", count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<UploadRow>();
        while (await r.ReadAsync(ct))
            list.Add(new UploadRow(r.GetInt64(0), r.GetString(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)),
                Convert.ToInt32(r.GetValue(4)), Convert.ToInt32(r.GetValue(5)), Convert.ToInt32(r.GetValue(6))));
        return list;
    }

    /// <summary>The device's push token: the one it already holds when it names it, otherwise a new one replacing any other.</summary>
    public async Task<string> RegisterPushAsync(string deviceId, string previous, string fresh, long now, CancellationToken ct = default)
    {
        string result = fresh;
        await WriteAsync(async (conn, tx) =>
        {
            if (previous.Length > 0)
            {
                // Token and device must both match, so naming a token held by another device
                // doesn't take it over but leads to a fresh one.
                await using var check = Command(conn, tx, "SELECT COUNT(*) FROM push_tokens WHERE token = @t AND device_id = @id", ("t", previous), ("id", deviceId));
                if (Convert.ToInt64(await check.ExecuteScalarAsync(ct)) > 0)
                {
                    result = previous;
                    // Leaves only the delegate; WriteAsync still commits, here with nothing
                    // changed.
                    return;
                }
            }
            // The conflict on device_id keeps one token per device: the old one is overwritten and
            // TokenExistsAsync no longer finds it.
            await using var cmd = Command(conn, tx, """
                INSERT INTO push_tokens (token, device_id, created) VALUES (@t, @id, @now)
                ON CONFLICT (device_id) DO UPDATE SET token = excluded.token, created = excluded.created
                """, ("t", fresh), ("id", deviceId), ("now", now));
            await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
        return result;
    }

    public async Task<bool> TokenExistsAsync(string token, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null, "SELECT COUNT(*) FROM push_tokens WHERE token = @t", ("t", token));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) > 0;
    }

    public async Task AddPushAsync(string token, string from, string body, long now, CancellationToken ct = default)
    {
        await WriteAsync(async (conn, tx) =>
        {
            // Leaves delivered unset; TakePushesAsync picks out the rows where it is null.
            await using var cmd = Command(conn, tx, "INSERT INTO push_messages (token, sender, body, created) VALUES (@t, @f, @b, @now)",
                ("t", token), ("f", from), ("b", body), ("now", now));
            await cmd.ExecuteNonQueryAsync(ct);
            // Delivered on commit to every instance listening, so a poll waiting anywhere wakes at once.
            if (_postgres)
                await using (var notify = Command(conn, tx, "SELECT pg_notify(@channel, @t)", ("channel", PushChannel), ("t", token)))
                    await notify.ExecuteNonQueryAsync(ct);
        }, ct);
    }

    /// <summary>Hands out the token's waiting messages and marks them delivered in one statement, so each goes out once.</summary>
    public async Task<List<PushRow>> TakePushesAsync(string token, long now, CancellationToken ct = default)
    {
        var list = new List<PushRow>();
        await WriteAsync(async (conn, tx) =>
        {
            await using var cmd = Command(conn, tx, """
                UPDATE push_messages SET delivered = @now WHERE token = @t AND delivered IS NULL
                RETURNING id, sender, body
                """, ("t", token), ("now", now));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) list.Add(new PushRow(r.GetInt64(0), r.GetString(1), r.GetString(2)));
        }, ct);
        // RETURNING promises no row order, so sorting by id restores the order in which messages
        // were stored.
        list.Sort((a, b) => a.Id.CompareTo(b.Id));
        return list;
    }

    /// <summary>Removes every row; for tests and benchmarks that share a database.</summary>
    public void Clear() => Execute("DELETE FROM uploads; DELETE FROM devices; DELETE FROM push_messages; DELETE FROM push_tokens; DELETE FROM gallery_likes; DELETE FROM gallery_reports; DELETE FROM gallery_levels;");

    /// <summary>
    /// Runs work in one transaction and commits only if it returns; an exception skips the commit,
    /// and disposing the transaction rolls back. The work must use the connection and transaction
    /// it is given and must not call WriteAsync again: on SQLite the inner call would wait for the
    /// turn its own caller holds.
    /// </summary>
    private async Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct)
    {
        // Stays outside the try, so a wait that is cancelled doesn't release a turn it never got.
        if (_writer != null) await _writer.WaitAsync(ct);
        try
        {
            await using var conn = await OpenAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(ct);
            await work(conn, tx);
            await tx.CommitAsync(ct);
        }
        finally
        {
            _writer?.Release();
        }
    }

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = _open();
        if (_postgres) await PostgresPool.OpenAsync(conn, ct);
        else await conn.OpenAsync(ct);
        return conn;
    }

    /// <summary>
    /// Runs synchronously, outside the write queue and without an explicit transaction; the text
    /// may hold several statements, as in Clear.
    /// </summary>
    private void Execute(string sql)
    {
        using var conn = _open();
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Names are passed without the @ the SQL uses; both providers match them. A null tx is for
    /// reads outside a transaction; inside one it must be passed, since the SQLite provider refuses
    /// a command lacking its connection's open transaction. The caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Call it once no write is running, because a late Release on the disposed semaphore throws.
    /// Clearing the SQLite pools closes idle connections that would keep the file open; it reaches
    /// the pools of the whole process, not just this store's.
    /// </summary>
    public void Dispose()
    {
        _pg?.Dispose();
        _writer?.Dispose();
        if (!_postgres) SqliteConnection.ClearAllPools();
    }
}
