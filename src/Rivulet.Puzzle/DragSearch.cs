using System.Runtime.InteropServices;

namespace Rivulet.Puzzle;

/// <summary>
/// Least number of drags that wins a level from a given start. A drag picks the top block of a tile and puts it on
/// an empty free tile or on top of a block standing alone (the game lifts the marker onto whatever stands there).
/// Stacked blocks carry no water, and a stack on a tank's tile is never a finish, since the tank would pour into it.
/// A* over board states; the estimate is the number of the solved layout's needed tiles that do not yet hold a
/// block of the kind that belongs there (one drag fills at most one). Blocks whose channels are the same are one
/// kind, so swapping them counts for nothing. The answer is exact whenever the level's wins are its solved layout,
/// up to such swaps and the decoys' places; a shorter win of another shape would be found only if it is not longer
/// than that estimate allows.
/// </summary>
public sealed class DragSearch
{
    public const int MaxMovable = 10; // six bits a block in one 64-bit key

    private readonly BoardModel _model;
    private readonly int _m;
    private readonly int[] _kind;          // per movable block, its kind (blocks with equal channels share one)
    private readonly int[] _kindStart;     // movable blocks sorted by kind: first slot of each kind
    private readonly int[] _order;         // slot -> movable index
    private readonly (int Tile, int Kind)[] _needs;
    private readonly bool[] _feedTile = new bool[Tile.Count];
    private readonly int[] _freeTiles;

    public DragSearch(BoardModel model)
    {
        _model = model;
        _m = model.Movable.Count;
        if (_m > MaxMovable) throw new ArgumentException($"the search handles at most {MaxMovable} movable blocks, the level has {_m}");
        _kind = new int[_m];
        var kinds = new List<int>();
        for (int i = 0; i < _m; i++)
        {
            int found = kinds.FindIndex(k => model.SameChannels(model.Movable[k], model.Movable[i]));
            if (found < 0) { kinds.Add(i); found = kinds.Count - 1; }
            _kind[i] = found;
        }
        _order = Enumerable.Range(0, _m).OrderBy(i => _kind[i]).ThenBy(i => i).ToArray();
        _kindStart = new int[kinds.Count + 1];
        for (int k = 0; k <= kinds.Count; k++) _kindStart[k] = _order.Count(i => _kind[i] < k);
        var decoys = model.Decoys();
        _needs = Enumerable.Range(0, _m).Where(i => !decoys.Contains(i))
            .Select(i => (model.Blocks[model.Movable[i]].Tile.Index, _kind[i])).ToArray();
        foreach (var t in model.Tanks) _feedTile[t.Feeds.Index] = true;
        _freeTiles = model.FreeTiles.ToArray();
    }

    /// <summary>Shortest drags from <paramref name="start"/> (one spot per movable block, in the order of Movable) to a win.</summary>
    public DragPlan LeastDrags(IReadOnlyList<Spot> start, int maxExpanded = 200_000, CancellationToken cancel = default)
    {
        if (start.Count != _m) throw new ArgumentException($"expected {_m} spots, got {start.Count}", nameof(start));
        var first = new byte[_m];
        for (int s = 0; s < _m; s++) first[s] = Code(start[_order[s]]);
        Canonical(first);

        // One table for what was reached, how, and whether it was expanded: a hard level reaches a
        // million states, and every successor costs one lookup in it.
        var parent = new Dictionary<ulong, Reached>();
        // The queue holds packed keys, not arrays: a hard level enqueues millions of successors.
        var open = new PriorityQueue<ulong, int>();
        ulong firstKey = Key(first);
        parent[firstKey] = new Reached(firstKey, 0, 0, 0, false);
        open.Enqueue(firstKey, Priority(0, Estimate(first)));
        int expanded = 0;
        Span<int> ground = stackalloc int[Tile.Count];
        Span<bool> capped = stackalloc bool[Tile.Count];
        var placement = new int[_m];
        var state = new byte[_m];
        var next = new byte[_m];

        while (open.TryDequeue(out var key, out _))
        {
            ref var here = ref CollectionsMarshal.GetValueRefOrNullRef(parent, key);
            if (here.Closed) continue;
            here.Closed = true;
            int g = here.G;
            Unpack(key, state);
            if (IsWin(state, placement)) return new DragPlan(Path(parent, key, firstKey), expanded);
            if (++expanded > maxExpanded) break;
            // A search nobody waits for any more (the board was dealt again) gives up early.
            if ((expanded & 1023) == 0 && cancel.IsCancellationRequested) break;

            ground.Fill(-1);
            capped.Clear();
            for (int s = 0; s < _m; s++)
            {
                if (state[s] < Tile.Count) ground[state[s]] = s;
                else capped[state[s] - Tile.Count] = true;
            }
            for (int s = 0; s < _m; s++)
            {
                int code = state[s];
                bool stacked = code >= Tile.Count;
                int from = stacked ? code - Tile.Count : code;
                if (!stacked && capped[from]) continue; // something stands on it: it cannot be lifted
                foreach (int to in _freeTiles)
                {
                    if (to == from) continue;
                    byte dest;
                    if (ground[to] < 0) dest = (byte)to;
                    else if (!capped[to]) dest = (byte)(to + Tile.Count);
                    else continue;
                    state.CopyTo(next, 0);
                    next[s] = dest;
                    Resort(next, s);
                    ulong nk = Key(next);
                    ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(parent, nk, out bool known);
                    if (known && seen.G <= g + 1) continue;
                    // Reached again by a shorter way: the way is remembered and the state queued
                    // again, but one already expanded is not expanded twice.
                    seen = new Reached(key, (byte)from, (byte)to, (ushort)(g + 1), known && seen.Closed);
                    open.Enqueue(nk, Priority(g + 1, Estimate(next)));
                }
            }
        }
        return new DragPlan(null, expanded);
    }

    /// <summary>Least drags from each of the given starts; the middle value is what a typical start costs.</summary>
    public int TypicalLeastDrags(IEnumerable<IReadOnlyList<Spot>> starts)
    {
        var counts = starts.Select(s => LeastDrags(s).Count).OrderBy(c => c).ToArray();
        if (counts.Length == 0 || counts[0] < 0) return -1;
        return counts[counts.Length / 2];
    }

    // Sixteen bytes: a hard level keeps a million of these, and every successor reads one.
    private record struct Reached(ulong From, byte FromTile, byte ToTile, ushort G, bool Closed);

    /// <summary>
    /// Puts slot <paramref name="s"/>, the only one changed, back in order within its kind: the
    /// same state <see cref="Canonical"/> gives, without sorting the rest again.
    /// </summary>
    private void Resort(byte[] state, int s)
    {
        int k = 0;
        while (_kindStart[k + 1] <= s) k++;
        int lo = _kindStart[k], hi = _kindStart[k + 1] - 1;
        byte v = state[s];
        while (s > lo && state[s - 1] > v) { state[s] = state[s - 1]; s--; }
        while (s < hi && state[s + 1] < v) { state[s] = state[s + 1]; s++; }
        state[s] = v;
    }

    private static int Priority(int g, int h) => (g + h) * 64 - g; // ties: the deeper state first

    private byte Code(Spot s) => (byte)(s.Tile + (s.Stacked ? Tile.Count : 0));

    private void Canonical(byte[] state)
    {
        for (int k = 0; k + 1 < _kindStart.Length; k++)
            Array.Sort(state, _kindStart[k], _kindStart[k + 1] - _kindStart[k]);
    }

    private static ulong Key(byte[] state)
    {
        ulong key = 0;
        foreach (byte b in state) key = key << 6 | b;
        return key;
    }

    /// <summary>The state a key packs (six bits a block, the last block lowest).</summary>
    private static void Unpack(ulong key, byte[] state)
    {
        for (int s = state.Length - 1; s >= 0; s--)
        {
            state[s] = (byte)(key & 63);
            key >>= 6;
        }
    }

    private int Estimate(byte[] state)
    {
        int missing = 0;
        foreach (var (tile, kind) in _needs)
        {
            bool filled = false;
            for (int s = _kindStart[kind]; s < _kindStart[kind + 1]; s++)
                if (state[s] == tile) { filled = true; break; }
            if (!filled) missing++;
        }
        return missing;
    }

    private bool IsWin(byte[] state, int[] placement)
    {
        for (int s = 0; s < _m; s++)
        {
            int code = state[s];
            if (code >= Tile.Count && _feedTile[code - Tile.Count]) return false;
            placement[_order[s]] = code < Tile.Count ? code : -1;
        }
        return _model.Wins(placement);
    }

    private static List<Drag> Path(Dictionary<ulong, Reached> parent, ulong key, ulong first)
    {
        var drags = new List<Drag>();
        while (key != first)
        {
            var p = parent[key];
            drags.Add(new Drag(p.FromTile, p.ToTile));
            key = p.From;
        }
        drags.Reverse();
        return drags;
    }
}
