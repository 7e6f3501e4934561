using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rivulet.Puzzle;

/// <summary>
/// Least number of drags that wins a level from a given start. A drag picks the top block of a tile and puts it on
/// an empty free tile or on top of a block standing alone (the game lifts the marker onto whatever stands there).
/// Stacked blocks carry no water, and a stack on a tank's tile is never a finish, since the tank would pour into it.
/// A* over board states with an estimate that never overshoots, so the answer is the least number by definition:
/// every win holds on the ground one of the board's least sets of blocks that a settled win needs
/// (<see cref="BoardModel.LeastWinningSets()"/>), and for each such set every block of a kind that has to come off one of its tiles (or off a tank's tile, or off
/// a block that has to move) and every tile of it still without its kind costs a drag of a block of that kind.
/// Blocks whose channels are the same are one kind, so swapping them counts for nothing.
/// </summary>
public sealed class DragSearch
{
    public const int MaxMovable = 10; // six bits a block in one 64-bit key

    private readonly BoardModel _model;
    private readonly int _m;
    private readonly int[] _kind;          // per movable block, its kind (blocks with equal channels share one)
    private readonly int[] _kindStart;     // movable blocks sorted by kind: first slot of each kind
    private readonly int[] _slotKind;      // slot -> kind
    private readonly int[] _order;         // slot -> movable index
    private readonly int _kinds;
    private readonly bool[] _feedTile = new bool[Tile.Count];
    private readonly uint _feeds;
    private readonly int[] _freeTiles;
    // The least winning sets, one tile mask per kind each (set i at [i * kinds, (i + 1) * kinds)), and each set's tiles.
    private readonly uint[] _setKinds;
    private readonly uint[] _setTiles;

    public DragSearch(BoardModel model)
    {
        _model = model;
        _m = model.Movable.Count;
        if (_m > MaxMovable) throw new ArgumentException($"the search handles at most {MaxMovable} movable blocks, the level has {_m}");
        _kind = model.ChannelKinds();
        _kinds = _m == 0 ? 0 : _kind.Max() + 1;
        _order = Enumerable.Range(0, _m).OrderBy(i => _kind[i]).ThenBy(i => i).ToArray();
        _slotKind = _order.Select(i => _kind[i]).ToArray();
        _kindStart = new int[_kinds + 1];
        for (int k = 0; k <= _kinds; k++) _kindStart[k] = _order.Count(i => _kind[i] < k);
        foreach (var t in model.Tanks) { _feedTile[t.Feeds.Index] = true; _feeds |= 1u << t.Feeds.Index; }
        _freeTiles = model.FreeTiles.ToArray();
        // Too many to list (never seen on a real board): the empty set stands for all of them, which leaves only
        // the tank tiles' stacks in the estimate; slow, but still exact.
        var sets = model.LeastWinningSets() ?? [new uint[_kinds]];
        _setKinds = new uint[sets.Count * _kinds];
        _setTiles = new uint[sets.Count];
        for (int i = 0; i < sets.Count; i++)
            for (int k = 0; k < _kinds; k++)
            {
                _setKinds[i * _kinds + k] = sets[i][k];
                _setTiles[i] |= sets[i][k];
            }
    }

    /// <summary>Shortest drags from <paramref name="start"/> (one spot per movable block, in the order of Movable) to a win.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public DragPlan LeastDrags(IReadOnlyList<Spot> start, int maxExpanded = 200_000, CancellationToken cancel = default)
    {
        if (start.Count != _m) throw new ArgumentException($"expected {_m} spots, got {start.Count}", nameof(start));
        var first = new byte[_m];
        for (int s = 0; s < _m; s++) first[s] = Code(start[_order[s]]);
        Canonical(first);
        // No set of blocks waters every tree: nothing wins.
        if (_setTiles.Length == 0) return new DragPlan(null, 0);

        var ground = new uint[_kinds];
        var stacked = new uint[_kinds];
        var near = new List<int>();

        // One table for what was reached, how, and whether it was expanded: a hard level reaches a
        // million states, and every successor costs one lookup in it.
        var parent = new Dictionary<ulong, Reached>();
        // The queue holds packed keys, not arrays: a hard level enqueues millions of successors.
        var open = new PriorityQueue<ulong, int>();
        ulong firstKey = Key(first);
        Masks(first, ground, stacked, out uint all);
        int h0 = Estimate(ground, stacked, all, null, int.MaxValue);
        parent[firstKey] = new Reached(firstKey, 0, 0, 0, (byte)h0, false);
        open.Enqueue(firstKey, Priority(0, h0));
        int expanded = 0;
        Span<int> onGround = stackalloc int[Tile.Count];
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
            // A search nobody waits for any more (the board was dealt again) gives up early.
            if ((expanded & 255) == 0 && cancel.IsCancellationRequested) break;
            if (++expanded > maxExpanded) break;

            // The sets within one drag of the estimate here are the only ones a single drag can bring lower
            // than one above it, so each successor reads those first.
            Masks(state, ground, stacked, out all);
            int h = Estimate(ground, stacked, all, near, here.H + 1);

            onGround.Fill(-1);
            capped.Clear();
            for (int s = 0; s < _m; s++)
            {
                if (state[s] < Tile.Count) onGround[state[s]] = s;
                else capped[state[s] - Tile.Count] = true;
            }
            for (int s = 0; s < _m; s++)
            {
                int code = state[s];
                bool isStacked = code >= Tile.Count;
                int from = isStacked ? code - Tile.Count : code;
                if (!isStacked && capped[from]) continue; // something stands on it: it cannot be lifted
                int k = _slotKind[s];
                uint keepGround = ground[k], keepStacked = stacked[k], keepAll = all;
                if (isStacked) stacked[k] &= ~(1u << from);
                else { ground[k] &= ~(1u << from); all &= ~(1u << from); }
                uint liftedGround = ground[k], liftedStacked = stacked[k], liftedAll = all;
                foreach (int to in _freeTiles)
                {
                    if (to == from) continue;
                    byte dest;
                    if (onGround[to] < 0) dest = (byte)to;
                    else if (!capped[to]) dest = (byte)(to + Tile.Count);
                    else continue;
                    state.CopyTo(next, 0);
                    next[s] = dest;
                    Resort(next, s);
                    ulong nk = Key(next);
                    ref var seen = ref CollectionsMarshal.GetValueRefOrAddDefault(parent, nk, out bool known);
                    if (known && seen.G <= g + 1) continue;
                    if (dest < Tile.Count) { ground[k] = liftedGround | 1u << to; all = liftedAll | 1u << to; }
                    else stacked[k] = liftedStacked | 1u << to;
                    int hn = known ? seen.H : Successor(ground, stacked, all, near, h);
                    ground[k] = liftedGround; stacked[k] = liftedStacked; all = liftedAll;
                    // Reached again by a shorter way: the way is remembered and the state queued again (the
                    // estimate never drops by more than a drag, so an expanded state is never reached so).
                    seen = new Reached(key, (byte)from, (byte)to, (ushort)(g + 1), (byte)hn, known && seen.Closed);
                    open.Enqueue(nk, Priority(g + 1, hn));
                }
                ground[k] = keepGround; stacked[k] = keepStacked; all = keepAll;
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
    private record struct Reached(ulong From, byte FromTile, byte ToTile, ushort G, byte H, bool Closed);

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

    private static byte Code(Spot s) => (byte)(s.Tile + (s.Stacked ? Tile.Count : 0));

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

    /// <summary>Ground and stacked tiles of each kind, and every tile with a block on the ground.</summary>
    private void Masks(byte[] state, uint[] ground, uint[] stacked, out uint all)
    {
        Array.Clear(ground);
        Array.Clear(stacked);
        all = 0;
        for (int s = 0; s < _m; s++)
        {
            int code = state[s], k = _slotKind[s];
            if (code < Tile.Count) { ground[k] |= 1u << code; all |= 1u << code; }
            else stacked[k] |= 1u << code - Tile.Count;
        }
    }

    /// <summary>
    /// Drags set <paramref name="i"/> still needs at least: per kind, the more of the blocks of that kind that must
    /// move (on one of its tiles meant for another kind, stacked on a tank's tile or on such a block) and of its
    /// tiles without a block of that kind on the ground. A drag moves one block, so it serves one of each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Needs(int i, uint[] ground, uint[] stacked, uint all)
    {
        uint tiles = _setTiles[i], right = 0;
        int at = i * _kinds;
        for (int k = 0; k < _kinds; k++) right |= ground[k] & _setKinds[at + k];
        uint hot = all & tiles & ~right | _feeds;
        int sum = 0;
        for (int k = 0; k < _kinds; k++)
        {
            uint want = _setKinds[at + k];
            int arrive = System.Numerics.BitOperations.PopCount(want & ~ground[k]);
            int leave = System.Numerics.BitOperations.PopCount(ground[k] & tiles & ~want) + System.Numerics.BitOperations.PopCount(stacked[k] & hot);
            sum += Math.Max(arrive, leave);
        }
        return sum;
    }

    /// <summary>The least of every set's needs; the sets needing at most <paramref name="keep"/> go into <paramref name="near"/>.</summary>
    private int Estimate(uint[] ground, uint[] stacked, uint all, List<int>? near, int keep)
    {
        near?.Clear();
        int least = int.MaxValue;
        for (int i = 0; i < _setTiles.Length; i++)
        {
            int n = Needs(i, ground, stacked, all);
            if (n < least) least = n;
            if (n <= keep) near?.Add(i);
        }
        return least;
    }

    /// <summary>
    /// The estimate one drag on from a state estimated at <paramref name="h"/>: one drag changes any set's needs by
    /// at most one, so a set needing more than h + 1 there needs more than h here, and h + 1 is what the near
    /// sets give unless all of them went up; only then are all the sets read.
    /// </summary>
    private int Successor(uint[] ground, uint[] stacked, uint all, List<int> near, int h)
    {
        int least = int.MaxValue;
        foreach (int i in near)
        {
            int n = Needs(i, ground, stacked, all);
            if (n < least) { least = n; if (n <= h - 1) return n; }
        }
        return least <= h + 1 ? least : Estimate(ground, stacked, all, null, 0);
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
