namespace Rivulet.Server;

/// <summary>
/// Wakes the long polls of a token on this instance when a message for it arrives. An entry lives
/// only while a poll waits on it, so tokens that stopped polling cost nothing.
/// </summary>
public sealed class PushSignals
{
    internal sealed class Entry
    {
        public readonly SemaphoreSlim Signal = new(0);
        public int Waiters;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>How many tokens have a poll waiting now.</summary>
    public int Count { get { lock (_gate) return _entries.Count; } }

    /// <summary>Starts waiting for the token's messages; dispose the lease when the poll ends, however it ends.</summary>
    public Lease Listen(string token)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(token, out var e)) _entries[token] = e = new Entry();
            e.Waiters++;
            return new Lease(this, token, e);
        }
    }

    /// <summary>How many polls wait now, over all tokens.</summary>
    public int Waiting { get { lock (_gate) return _entries.Values.Sum(e => e.Waiters); } }

    /// <summary>Wakes every waiting poll to look again: after wake-ups from other instances may have been missed.</summary>
    public void WakeAll()
    {
        lock (_gate)
            foreach (var e in _entries.Values) e.Signal.Release(e.Waiters);
    }

    public void Wake(string token)
    {
        lock (_gate)
            if (_entries.TryGetValue(token, out var e)) e.Signal.Release(e.Waiters);
    }

    private void Leave(string token, Entry e)
    {
        lock (_gate)
            if (--e.Waiters == 0) _entries.Remove(token);
    }

    public sealed class Lease : IDisposable
    {
        private readonly PushSignals _owner;
        private readonly string _token;
        private readonly Entry _entry;
        private int _done;

        internal Lease(PushSignals owner, string token, Entry entry) => (_owner, _token, _entry) = (owner, token, entry);

        /// <summary>Waits until a wake or the time-out; false on the time-out.</summary>
        public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken ct) =>
            timeout <= TimeSpan.Zero ? Task.FromResult(false) : _entry.Signal.WaitAsync(timeout, ct);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) _owner.Leave(_token, _entry);
        }
    }
}
