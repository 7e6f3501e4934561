/*
 * Checks that opening a GameStore brings its database up to the newest schema step, on SQLite from
 * an older file and on PostgreSQL with several stores racing. Both tests open stores first and
 * then look at the database over a separate connection, using Migrations or a plain count.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using Rivulet.Server;

namespace Rivulet.Online.Tests;

/// <summary>The numbered schema steps: an older database moves up keeping its rows; steps never run twice.</summary>
public class MigrationsTests
{
    [Fact]
    public void A_database_of_the_server_before_numbered_steps_keeps_its_rows_and_gains_the_gallery()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "old.db");
        using (var conn = new SqliteConnection($"Data Source={file}"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The tables as the server made them before its schema was numbered, with a device in them.
            cmd.CommandText = """
                CREATE TABLE devices (device_id TEXT PRIMARY KEY, device_type TEXT NOT NULL, device_name TEXT NOT NULL,
                    highest_level INTEGER NOT NULL, firebase_token TEXT NOT NULL, first_seen BIGINT NOT NULL, last_seen BIGINT NOT NULL,
                    hint_used BIGINT NOT NULL, skip_level BIGINT NOT NULL, continue_used BIGINT NOT NULL, uploads BIGINT NOT NULL);
                INSERT INTO devices VALUES ('old', 'Android', 'Box', 4, '', 1, 2, 7, 0, 0, 3);
                """;
            cmd.ExecuteNonQuery();
        }
        // Closed connections stay in the pool and can keep the file open, so they are let go
        // before the store opens it.
        SqliteConnection.ClearAllPools();
        using (var store = GameStore.Sqlite(file))
        {
            // Opening the store has already run the steps. The 7 is the hint_used of the row
            // inserted above, so the old data was kept.
            Assert.Equal(7, store.GetDeviceAsync("old").GetAwaiter().GetResult()!.HintUsed);
            Assert.Null(store.ReadinessProblemAsync().GetAwaiter().GetResult());
        }
        using var again = new SqliteConnection($"Data Source={file}");
        again.Open();
        // Run returns what it applied, and an empty result means the store left no step to do.
        Assert.Empty(Migrations.Run(again, postgres: false));
        Assert.Equal(Migrations.Latest, Migrations.Current(again));
    }

    [PostgresFact]
    public async Task Stores_opened_together_on_one_schema_run_each_step_once()
    {
        var (cs, drop) = Postgres.NewSchema();
        try
        {
            // Opening is a blocking call, so Task.Run is what makes the six overlap and compete
            // for the same steps.
            var stores = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => GameStore.Postgres(cs))));
            foreach (var s in stores) s.Dispose();
            await using var conn = new NpgsqlConnection(cs);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM schema_migrations", conn);
            // One row for each step: a step recorded by two stores would push the count above the
            // number of steps.
            Assert.Equal((long)Migrations.All.Length, (long)(await cmd.ExecuteScalarAsync())!);
        }
        finally { drop(); }
    }
}
