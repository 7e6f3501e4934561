using Npgsql;

namespace Rivulet.Server.Instances;

/// <summary>
/// Listens on the database's push channel, so a message stored through any instance wakes the polls
/// waiting on this one. A lost connection is made again; once it is back every waiting poll looks
/// again, since announcements in the gap are gone (the poll's own periodic look covers the gap too).
/// </summary>
public sealed class PushWakeups(GameStore store, PushSignals signals, ILogger<PushWakeups> log) : BackgroundService
{
    /// <summary>Whether the channel is being listened on now; readiness waits for it.</summary>
    public bool Listening { get; private set; }

    /// <summary>Announcements received from the channel, for the metrics.</summary>
    public long Received;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (store.DataSource is not { } source) return;
        bool first = true;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var conn = await source.OpenConnectionAsync(stop);
                conn.Notification += (_, e) =>
                {
                    Interlocked.Increment(ref Received);
                    signals.Wake(e.Payload);
                };
                await using (var cmd = new NpgsqlCommand("LISTEN " + GameStore.PushChannel, conn))
                    await cmd.ExecuteNonQueryAsync(stop);
                Listening = true;
                if (!first) signals.WakeAll();
                first = false;
                while (!stop.IsCancellationRequested)
                {
                    // A quiet half-minute is checked with a round trip, so a dead connection is noticed.
                    if (!await conn.WaitAsync(TimeSpan.FromSeconds(30), stop))
                        await using (var ping = new NpgsqlCommand("SELECT 1", conn))
                            await ping.ExecuteNonQueryAsync(stop);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException or TimeoutException)
            {
                Listening = false;
                log.LogWarning("push wake-ups: the listening connection failed ({Message}); trying again in 2 s", e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(2), stop); } catch (OperationCanceledException) { }
            }
            finally { Listening = false; }
        }
    }
}
