using System.Runtime.CompilerServices;

namespace Rivulet.Puzzle;

public sealed partial class BoardModel
{
    private int[]? _channelKinds;
    private List<uint[]>? _leastSets;
    private bool _leastSetsKnown;
    private readonly object _leastSetsLock = new();

    /// <summary>Per movable block, its kind: blocks that pass water alike wherever they stand share one, numbered in order of first use.</summary>
    public int[] ChannelKinds()
    {
        if (_channelKinds is { } known) return known;
        var kinds = new int[Movable.Count];
        var firsts = new List<int>();
        for (int i = 0; i < kinds.Length; i++)
        {
            int found = firsts.FindIndex(k => SameChannels(Movable[k], Movable[i]));
            if (found < 0) { firsts.Add(i); found = firsts.Count - 1; }
            kinds[i] = found;
        }
        return _channelKinds = kinds;
    }

    /// <summary>
    /// <see cref="LeastWinningSets(int[], int)"/> by <see cref="ChannelKinds"/>, worked out once per board:
    /// every search of the board's pars reads them.
    /// </summary>
    public List<uint[]>? LeastWinningSets()
    {
        lock (_leastSetsLock)
        {
            if (!_leastSetsKnown)
            {
                _leastSets = LeastWinningSets(ChannelKinds());
                _leastSetsKnown = true;
            }
            return _leastSets;
        }
    }

    /// <summary>
    /// Sets of movable blocks, by kind (one tile mask per kind), such that every win holds one of them on the
    /// ground, none holding another. When the water has settled on a win, each tree is poured onto by a wet
    /// block, which is fed by a wet neighbour or a tank, and so on back to a tank: a path of entries per tree.
    /// A block on those paths pours out of no side it is entered by (its back, for a hole, excepted), or, entered
    /// from above, only where its basin pours; and it is entered by more than the paths: a tank pours onto its
    /// tile, a wet hole out of its back and a block entered from above out of every open side, onto whatever
    /// stands beside them. So every win holds the blocks of one path per tree that together keep that rule with
    /// those entries too; the sets are the least such unions. Null when finding them would take more than
    /// <paramref name="budget"/> steps.
    /// </summary>
    /// <param name="kindOf">kind of each movable block (index into Movable); blocks of one kind pass water alike</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<uint[]>? LeastWinningSets(int[] kindOf, int budget = 1 << 20)
    {
        int kinds = kindOf.Length == 0 ? 0 : kindOf.Max() + 1;
        var members = new List<int>[kinds];
        for (int k = 0; k < kinds; k++) members[k] = [];
        for (int m = 0; m < kindOf.Length; m++) members[kindOf[m]].Add(Movable[m]);
        var supply = members.Select(l => l.Count).ToArray();
        int steps = 0;

        var paths = Paths(kinds, members, supply, ref steps, budget);
        if (steps > budget) return null;
        var order = Enumerable.Range(0, Trees.Count).OrderBy(i => paths[i].Count).ToArray();
        var trees = paths.Select(PathTree.Of).ToArray();

        var kindAt = Enumerable.Repeat(-1, Tile.Count).ToArray();
        var entries = new byte[Tile.Count];
        var exits = new byte[Tile.Count];
        var used = new int[kinds];
        var seen = new HashSet<uint[]>(MasksComparer.Instance);
        var found = new List<uint[]>();
        var union = new uint[kinds];
        uint occupied = 0, flowing = 0; // tiles with a block of the union; tiles on a path so far
        int taken = 0, total = kindOf.Length;
        Join(0);
        if (steps > budget) return null;

        // None holding another: a set that holds another never gives the least estimate.
        var least = new List<uint[]>();
        var leastTiles = new List<uint>();
        foreach (var set in found.OrderBy(Count))
        {
            uint tiles = Tiles(set);
            bool holds = false;
            for (int i = 0; i < least.Count && !holds; i++) holds = (leastTiles[i] & ~tiles) == 0 && Within(least[i], set);
            if (holds) continue;
            least.Add(set);
            leastTiles.Add(tiles);
        }
        return least;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Join(int j)
        {
            if (++steps > budget) return;
            if (j == order.Length)
            {
                if (seen.Contains(union) || !Settles()) return;
                var masks = (uint[])union.Clone();
                seen.Add(masks);
                found.Add(masks);
                return;
            }
            // Sure entries only grow as paths join, and so do exits (a block on a tank's tile has the tank's
            // entry from the moment it joins): a union that breaks the rule now breaks it whatever joins.
            if (j > 0 && !Settles()) return;
            Span<int> added = stackalloc int[Tile.Count];
            Span<byte> keepIn = stackalloc byte[Tile.Count];
            Span<byte> keepOut = stackalloc byte[Tile.Count];
            var candidates = new List<Chain>();
            Span<int> extra = stackalloc int[kinds];
            extra.Clear();
            Gather(trees[order[j]], 0, extra, candidates);
            foreach (var path in candidates)
            {
                if (taken + System.Numerics.BitOperations.PopCount(path.Tiles & ~occupied) > total) continue;
                if (!Fits(path)) continue;
                int n = 0;
                foreach (int step in path.Steps)
                {
                    int t = step & 31;
                    keepIn[t] = entries[t];
                    keepOut[t] = exits[t];
                }
                foreach (int step in path.Steps)
                {
                    int t = step & 31;
                    entries[t] |= (byte)(step >> 5 & 31);
                    exits[t] |= (byte)(step >> 10 & 15);
                    int k = KindOf(step);
                    if (k < 0 || kindAt[t] >= 0) continue;
                    kindAt[t] = k;
                    used[k]++;
                    union[k] |= 1u << t;
                    added[n++] = t;
                }
                uint keepFlowing = flowing;
                occupied |= path.Tiles;
                flowing |= path.Ways;
                taken += n;
                Join(j + 1);
                taken -= n;
                flowing = keepFlowing;
                for (int a = 0; a < n; a++)
                {
                    int t = added[a], k = kindAt[t];
                    used[k]--;
                    union[k] &= ~(1u << t);
                    kindAt[t] = -1;
                    occupied &= ~(1u << t);
                }
                foreach (int step in path.Steps)
                {
                    int t = step & 31;
                    entries[t] = keepIn[t];
                    exits[t] = keepOut[t];
                }
                if (steps > budget) return;
            }
        }

        // Besides the paths' own entries, some are sure to be there once the water settles: a tank pours onto
        // its tile, a wet hole out of its back and a block entered from above out of every open side, onto
        // whatever stands beside it (the union's blocks and the static ones), which is then wet as well.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        bool Settles()
        {
            Span<byte> sure = stackalloc byte[Tile.Count];
            Span<int> queue = stackalloc int[Tile.Count];
            entries.CopyTo(sure);
            uint wet = flowing;
            foreach (var tank in Tanks)
            {
                int t = tank.Feeds.Index, b = BlockAt(t);
                if (b >= 0 && TankEntry(b, tank) is var e && e >= 0) { sure[t] |= (byte)(1 << e); wet |= 1u << t; }
            }
            int tail = 0;
            for (uint rest = wet; rest != 0; rest &= rest - 1) queue[tail++] = System.Numerics.BitOperations.TrailingZeroCount(rest);
            // What a wet block surely pours depends on its entries only through the one from above, which
            // only a tank gives: each wet tile is looked at once.
            for (int head = 0; head < tail; head++)
            {
                int t = queue[head], b = BlockAt(t);
                int pours = _alwaysOut[b] | exits[t] | ((sure[t] & 1 << Centre) != 0 ? _outlets[b, Centre] : 0);
                var from = Tile.FromIndex(t);
                for (int d = 0; d < 4; d++)
                {
                    if ((pours & 1 << d) == 0) continue;
                    var to = from.Step((Dir)d);
                    if (!to.OnBoard) continue;
                    int z = to.Index, c = BlockAt(z), side = (int)Opposite((Dir)d);
                    if (c < 0 || (_accepts[c] & 1 << side) == 0) continue;
                    sure[z] |= (byte)(1 << side);
                    if ((wet & 1u << z) == 0) { wet |= 1u << z; queue[tail++] = z; }
                }
            }
            for (uint rest = flowing; rest != 0; rest &= rest - 1)
            {
                int t = System.Numerics.BitOperations.TrailingZeroCount(rest);
                if (!Keeps(BlockAt(t), sure[t], exits[t])) return false;
            }
            return true;
        }

        int BlockAt(int t) => _fixedCell[t] >= 0 ? _fixedCell[t] : kindAt[t] >= 0 ? members[kindAt[t]][0] : -1;

        // The paths that fit the union so far: no tile wanted for two kinds, no more blocks than there are,
        // no block pouring out of a side the union enters it by.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Gather(PathTree node, int added, Span<int> extra, List<Chain> into)
        {
            into.AddRange(node.Ends);
            foreach (var (step, k, next) in node.Branches)
            {
                int t = step & 31;
                bool fresh = false;
                if (k >= 0)
                {
                    if (kindAt[t] >= 0 && kindAt[t] != k) continue;
                    if (kindAt[t] < 0)
                    {
                        if (taken + added + 1 > total || used[k] + extra[k] + 1 > supply[k]) continue;
                        fresh = true;
                    }
                }
                if ((flowing & 1u << t) != 0)
                {
                    int b = _fixedCell[t] >= 0 ? _fixedCell[t] : members[k][0];
                    if (!Keeps(b, (byte)(entries[t] | step >> 5 & 31), (byte)(exits[t] | step >> 10 & 15))) continue;
                }
                if (fresh) extra[k]++;
                Gather(next, added + (fresh ? 1 : 0), extra, into);
                if (fresh) extra[k]--;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        bool Fits(Chain path)
        {
            for (int k = 0; k < kinds; k++)
            {
                uint mine = path.Masks[k];
                if (mine == 0) continue;
                if ((mine & occupied & ~union[k]) != 0) return false;
                if (used[k] + System.Numerics.BitOperations.PopCount(mine & ~union[k]) > supply[k]) return false;
            }
            if ((path.Ways & flowing) == 0) return true;
            foreach (int step in path.Steps)
            {
                int t = step & 31;
                if ((flowing & 1u << t) == 0) continue;
                int b = _fixedCell[t] >= 0 ? _fixedCell[t] : members[KindOf(step)][0];
                if (!Keeps(b, (byte)(entries[t] | step >> 5 & 31), (byte)(exits[t] | step >> 10 & 15))) return false;
            }
            return true;
        }
    }

    /// <summary>Whether a block entered by <paramref name="entries"/> (sides, bit 4 from above) still pours out of every side in <paramref name="exits"/>.</summary>
    private bool Keeps(int b, byte entries, byte exits) =>
        (entries & 1 << Centre) != 0 ? (exits & ~_outlets[b, Centre]) == 0 : (exits & entries & ~_alwaysOut[b]) == 0;

    /// <summary>One path of entries from a tank to a tree: its movable blocks by kind, its steps in order (see <see cref="KindOf"/>) and the tiles they stand on.</summary>
    /// <summary>A tree's paths by their steps from the tank, so that paths with a first part in common are read once.</summary>
    private sealed class PathTree
    {
        public readonly List<(int Step, int Kind, PathTree Next)> Branches = [];
        public readonly List<Chain> Ends = [];
        private readonly Dictionary<int, int> _branch = [];

        public static PathTree Of(List<Chain> paths)
        {
            var root = new PathTree();
            foreach (var path in paths)
            {
                var node = root;
                foreach (int step in path.Steps)
                {
                    if (!node._branch.TryGetValue(step, out int i))
                    {
                        i = node.Branches.Count;
                        node._branch[step] = i;
                        node.Branches.Add((step, KindOf(step), new PathTree()));
                    }
                    node = node.Branches[i].Next;
                }
                node.Ends.Add(path);
            }
            return root;
        }
    }

    private sealed record Chain(uint[] Masks, uint Tiles, int[] Steps, uint Ways);

    /// <summary>The kind a path step's movable block is of (-1 for a static one): a step is tile | entry bit &lt;&lt; 5 | exit bit &lt;&lt; 10 | kind + 1 &lt;&lt; 15.</summary>
    private static int KindOf(int step) => (step >> 15) - 1;

    private sealed class MasksComparer : IEqualityComparer<uint[]>
    {
        public static readonly MasksComparer Instance = new();
        public bool Equals(uint[]? a, uint[]? b) => a.AsSpan().SequenceEqual(b);
        public int GetHashCode(uint[] masks)
        {
            var hash = new HashCode();
            foreach (uint m in masks) hash.Add(m);
            return hash.ToHashCode();
        }
    }

    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        public static readonly BytesComparer Instance = new();
        public bool Equals(byte[]? a, byte[]? b) => a.AsSpan().SequenceEqual(b);
        public int GetHashCode(byte[] bytes)
        {
            var hash = new HashCode();
            hash.AddBytes(bytes);
            return hash.ToHashCode();
        }
    }

    private static uint Tiles(uint[] masks) { uint all = 0; foreach (uint m in masks) all |= m; return all; }

    private static int Count(uint[] masks) => System.Numerics.BitOperations.PopCount(Tiles(masks));

    /// <summary>
    /// Per tree, every simple path of entries from a tank to it, a block of some kind on each empty tile of
    /// it, that pours onto the tree from its last block only. A path that crosses itself can
    /// always be cut short: leaving a tile the second time by a side other than the one it first came in by,
    /// the first visit could have left that way; leaving by that side, it retraces itself back to the tank,
    /// where the same holds. Cut so, a path keeps or drops each block's entries and exits, so it keeps the
    /// rule of <see cref="LeastWinningSets(int[], int)"/>; a path that pours onto the tree earlier, likewise.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private List<Chain>[] Paths(int kinds, List<int>[] members, int[] supply, ref int steps, int budget)
    {
        var kindAt = Enumerable.Repeat(-1, Tile.Count).ToArray();
        var used = new int[kinds];
        var onPath = new bool[Tile.Count];
        // Sides each tile is poured onto from the path so far (one tile lies beyond each side, so a bit is enough).
        var poured = new byte[Tile.Count];
        var way = new int[Tile.Count + 1];
        // One search for every tree: the trees' paths share their first tiles. A way on is tried while it
        // can still reach some tree with the blocks left.
        var rest = new int[Tile.Count * 5];
        Array.Fill(rest, int.MaxValue);
        foreach (var tree in Trees)
        {
            var toTree = BlocksToReach(tree.Tile, kinds, members);
            for (int i = 0; i < rest.Length; i++) rest[i] = Math.Min(rest[i], toTree[i]);
        }
        int placed = 0, total = supply.Sum(), stepCount = steps;
        var found = Trees.Select(_ => new List<Chain>()).ToArray();

        for (int i = 0; i < Tanks.Count; i++)
        {
            var tank = Tanks[i];
            int f = tank.Feeds.Index;
            if (rest.AsSpan(f * 5, 5).IndexOfAnyInRange(0, total) < 0) continue;
            if (_fixedCell[f] >= 0)
            {
                int e = TankEntry(_fixedCell[f], tank);
                if (e >= 0) Enter(f, e, 0);
            }
            else if (_treeCell[f] < 0)
                for (int k = 0; k < kinds; k++)
                {
                    if (used[k] == supply[k]) continue;
                    int e = TankEntry(members[k][0], tank);
                    if (e < 0) continue;
                    Place(f, k);
                    Enter(f, e, 0);
                    Unplace(f);
                }
        }
        steps = stepCount;
        return found;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Enter(int t, int entry, int depth)
        {
            if (++stepCount > budget) return;
            onPath[t] = true;
            int b = _fixedCell[t] >= 0 ? _fixedCell[t] : members[kindAt[t]][0];
            int outs = _outlets[b, entry];
            var from = Tile.FromIndex(t);
            int mark = 0;
            for (int d = 0; d < 4; d++)
            {
                if ((outs & 1 << d) == 0) continue;
                var to = from.Step((Dir)d);
                if (!to.OnBoard) continue;
                int side = 1 << (int)Opposite((Dir)d);
                if ((poured[to.Index] & side) == 0) { poured[to.Index] |= (byte)side; mark |= 1 << d; }
            }
            for (int d = 0; d < 4; d++)
            {
                if ((outs & 1 << d) == 0) continue;
                var to = from.Step((Dir)d);
                if (!to.OnBoard) continue;
                int z = to.Index, side = (int)Opposite((Dir)d);
                way[depth] = t | 1 << entry + 5 | 1 << d + 10 | kindAt[t] + 1 << 15;
                if (_treeCell[z] >= 0)
                {
                    // Watered by a block before this one as well: the path up to that block is shorter.
                    if (poured[z] == 1 << side) Record(_treeCell[z], depth + 1);
                    continue;
                }
                if (onPath[z] || rest[z * 5 + side] > total - placed) continue;
                if (_fixedCell[z] >= 0)
                {
                    if ((_accepts[_fixedCell[z]] & 1 << side) != 0) Enter(z, side, depth + 1);
                    continue;
                }
                for (int k = 0; k < kinds; k++)
                {
                    if (used[k] == supply[k] || (_accepts[members[k][0]] & 1 << side) == 0) continue;
                    Place(z, k);
                    Enter(z, side, depth + 1);
                    Unplace(z);
                }
            }
            for (int d = 0; d < 4; d++)
                if ((mark & 1 << d) != 0) poured[from.Step((Dir)d).Index] &= (byte)~(1 << (int)Opposite((Dir)d));
            onPath[t] = false;
        }

        void Place(int t, int k) { kindAt[t] = k; used[k]++; placed++; }
        void Unplace(int t) { used[kindAt[t]]--; kindAt[t] = -1; placed--; }

        void Record(int tree, int length)
        {
            var masks = new uint[kinds];
            for (int t = 0; t < Tile.Count; t++) if (kindAt[t] >= 0) masks[kindAt[t]] |= 1u << t;
            // Each path is met once: two ways through the search differ in a tile, a kind or a side.
            var ordered = way.AsSpan(0, length).ToArray();
            uint ways = 0;
            foreach (int step in ordered) ways |= 1u << (step & 31);
            found[tree].Add(new Chain(masks, Tiles(masks), ordered, ways));
        }
    }

    /// <summary>
    /// Per tile and entry (tile * 5 + entry), the fewest blocks still to place for water coming in there to reach
    /// <paramref name="target"/>: a block of any kind on each empty free tile, the static blocks as they stand.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int[] BlocksToReach(Tile target, int kinds, List<int>[] members)
    {
        const int Far = 1 << 20;
        var rest = Enumerable.Repeat(Far, Tile.Count * 5).ToArray();
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int t = 0; t < Tile.Count; t++)
            {
                if (_treeCell[t] >= 0) continue;
                var from = Tile.FromIndex(t);
                for (int e = 0; e < 5; e++)
                {
                    int best = Far;
                    if (_fixedCell[t] >= 0) best = Onward(_fixedCell[t], e);
                    else
                        for (int k = 0; k < kinds; k++) best = Math.Min(best, Onward(members[k][0], e) + 1);
                    if (best < rest[t * 5 + e]) { rest[t * 5 + e] = best; changed = true; }
                }

                int Onward(int b, int e)
                {
                    if ((_accepts[b] & 1 << e) == 0) return Far;
                    int outs = _outlets[b, e], best = Far;
                    for (int d = 0; d < 4; d++)
                    {
                        if ((outs & 1 << d) == 0) continue;
                        var to = from.Step((Dir)d);
                        if (!to.OnBoard) continue;
                        if (to == target) return 0;
                        if (_treeCell[to.Index] >= 0) continue;
                        best = Math.Min(best, rest[to.Index * 5 + (int)Opposite((Dir)d)]);
                    }
                    return best;
                }
            }
        }
        return rest;
    }

    private static bool Within(uint[] small, uint[] big)
    {
        for (int k = 0; k < small.Length; k++) if ((small[k] & ~big[k]) != 0) return false;
        return true;
    }
}
