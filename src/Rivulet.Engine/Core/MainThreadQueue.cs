using System.Collections.Concurrent;

namespace Rivulet.Engine;

/// <summary>
/// Work handed to the main thread from any other thread (network replies, push messages). Posting
/// never blocks; the world runs what was posted once per frame, right after the input poll, so a
/// posted callback may touch the scene and the settings like any component.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly World _world;
    private volatile bool _closed;

    internal MainThreadQueue(World world) => _world = world;

    /// <summary>How many posted actions wait for the next frame.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues <paramref name="action"/> for the next frame; false (and dropped) once the world is closed.</summary>
    public bool Post(Action action)
    {
        if (_closed) return false;
        _queue.Enqueue(action);
        return true;
    }

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    internal void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { _world.Log.Error($"posted work failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    internal void Close()
    {
        _closed = true;
        _queue.Clear();
    }
}
