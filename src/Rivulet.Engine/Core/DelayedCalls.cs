using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rivulet.Engine;

/// <summary>
/// Calls of parameterless methods by name after a delay in game time. Several calls of one
/// method may be pending at once; cancelling by name removes them all.
/// </summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Owner;
        public string Method;
        public double Due;
        public long Sequence;
        public Action<Component> Call;
        public bool Cancelled;
    }

    // Its own comparer: the default one for the pair is built by the runtime on the first lookup
    // that finds a key, in the middle of play.
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> s_invokers = new(new InvokerKeys());

    private sealed class InvokerKeys : IEqualityComparer<(Type, string)>
    {
        public bool Equals((Type, string) a, (Type, string) b) => ReferenceEquals(a.Item1, b.Item1) && string.Equals(a.Item2, b.Item2);
        public int GetHashCode((Type, string) key) => HashCode.Combine(key.Item1, key.Item2);
    }
    private readonly List<Entry> _entries = new();
    private readonly World _world;
    private long _sequence;

    internal DelayedCalls(World world) => _world = world;

    public int PendingCount => _entries.Count;

    /// <summary>
    /// Builds the caller of a method that will first be scheduled later on, while the scene opens:
    /// the build compiles an expression, a few kilobytes of garbage in the middle of play otherwise.
    /// </summary>
    public void Prepare(Component owner, string method) => InvokerFor(owner, method);

    private static Action<Component>? InvokerFor(Component owner, string method) =>
        s_invokers.GetOrAdd((owner.GetType(), method), static key => BuildInvoker(key.Item1, key.Item2, System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled));

    internal void Schedule(Component owner, string method, float delay)
    {
        var call = InvokerFor(owner, method);
        if (call == null)
        {
            _world.Log.ErrorOnce($"invoke:{owner.GetType().Name}.{method}", $"{owner.GetType().Name} has no parameterless method '{method}' to call later");
            return;
        }
        var entry = new Entry
        {
            Owner = owner,
            Method = method,
            Due = _world.Time.TimeExact + Math.Max(0f, delay),
            Sequence = _sequence++,
            Call = call,
        };
        // Kept sorted by due time; equal delays append, so this is almost always the end.
        int at = _entries.Count;
        while (at > 0 && _entries[at - 1].Due > entry.Due) at--;
        _entries.Insert(at, entry);
    }

    internal void Cancel(Component owner, string? method)
    {
        RemoveWhere(owner, method);
        // A call already taken out for this frame's run is cancelled too.
        for (int i = _runIndex; i < _runCount; i++)
            if (_due[i].Owner == owner && (method == null || _due[i].Method == method)) _due[i].Cancelled = true;
    }

    internal bool IsPending(Component owner, string method)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && e.Method == method) return true;
        for (int i = _runIndex; i < _runCount; i++)
            if (!_due[i].Cancelled && _due[i].Owner == owner && _due[i].Method == method) return true;
        return false;
    }

    private Entry[] _due = new Entry[16];
    private int _runIndex, _runCount;

    /// <summary>Runs the calls that are due, oldest due time first. Calls scheduled meanwhile wait for a later frame.</summary>
    internal void RunDue()
    {
        double now = _world.Time.TimeExact + 1e-6;
        int count = 0;
        while (count < _entries.Count && _entries[count].Due <= now) count++;
        if (count == 0) return;
        if (_due.Length < count) _due = new Entry[Math.Max(count, _due.Length * 2)];
        _entries.CopyTo(0, _due, 0, count);
        _entries.RemoveRange(0, count);
        _runCount = count;
        for (int i = 0; i < count; i++)
        {
            var entry = _due[i];
            _due[i] = default;
            _runIndex = i + 1;
            if (entry.Cancelled || entry.Owner.IsDestroyed) continue;
            try { entry.Call(entry.Owner); }
            catch (Exception ex)
            {
                _world.Fault(entry.Owner.GetType(), $"delayed call {entry.Method}", entry.Owner.Node.Name, ex);
            }
        }
        _runCount = 0;
        _runIndex = 0;
    }

    internal void DropOwner(Component owner) => RemoveWhere(owner, null);

    // In place, order kept: a capturing RemoveAll would allocate on every cancel, and games cancel every frame.
    private void RemoveWhere(Component owner, string? method)
    {
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Owner == owner && (method == null || e.Method == method)) continue;
            if (kept != i) _entries[kept] = e;
            kept++;
        }
        if (kept < _entries.Count) _entries.RemoveRange(kept, _entries.Count - kept);
    }

    /// <param name="compiled">A compiled expression; false takes a reflection call instead.</param>
    internal static Action<Component>? BuildInvoker(Type type, string method, bool compiled)
    {
        MethodInfo? info = null;
        for (var t = type; t != null && info == null; t = t.BaseType)
            info = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (info == null) return null;
        // Without a JIT (the native build) a compiled expression is interpreted, which allocates on
        // every call; a reflection call of a parameterless method does not.
        if (!compiled) return c => info.Invoke(c, BindingFlags.DoNotWrapExceptions, null, null, null);
        var p = Expression.Parameter(typeof(Component), "c");
        var body = Expression.Call(Expression.Convert(p, type), info);
        return Expression.Lambda<Action<Component>>(body, p).Compile();
    }
}
