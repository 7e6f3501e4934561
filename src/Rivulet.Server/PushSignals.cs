using System.Collections.Concurrent;

namespace Rivulet.Server;

/// <summary>Wakes the long polls of a token on this instance when a message for it arrives.</summary>
public sealed class PushSignals
{
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _signals = new(StringComparer.Ordinal);

    public SemaphoreSlim For(string token) => _signals.GetOrAdd(token, _ => new SemaphoreSlim(0));

    public void Wake(string token)
    {
        if (_signals.TryGetValue(token, out var s)) s.Release();
    }
}

internal static class SemaphoreWait
{
    public static async Task WaitAsync(this SemaphoreSlim s, TimeSpan timeout, CancellationToken ct)
    {
        if (timeout <= TimeSpan.Zero) return;
        if (!await s.WaitAsync(timeout, ct)) throw new TimeoutException();
    }
}
