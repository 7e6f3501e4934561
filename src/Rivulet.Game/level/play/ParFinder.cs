using System.Globalization;
using System.Text;
using Rivulet.Game.Core;
using Rivulet.Game.Levels.Puzzle;

namespace Rivulet.Game.Levels.Play;

/// <summary>Where a movable block stands at the start of a play: its tile, and whether it is stacked on another.</summary>
public readonly record struct StartSpot(int Tile, bool Stacked);

/// <summary>The least number of drags that wins a board from a start; -1 when none was found.</summary>
public interface IParFinder
{
    int LeastDrags(BoardModel model, IReadOnlyList<StartSpot> start);
}

public static class ParFinders
{
    /// <summary>The finder the game uses.</summary>
    public static IParFinder Default { get; } = new SearchPar();

    /// <summary>The board model of a loaded level.</summary>
    public static BoardModel ModelOf(Level level) => BoardModel.Parse(ToText(level));

    /// <summary>A level as its JSON text, in the level folder's format.</summary>
    public static string ToText(Level level)
    {
        var sb = new StringBuilder();
        sb.Append("{\"levelNumber\":").Append(level.levelNumber).Append(",\"levelTime\":").Append(level.levelTime);
        void Entries(string key, IEnumerable<(string Id, bool IsStatic, System.Numerics.Vector3 P, System.Numerics.Vector3 R)> items)
        {
            sb.Append(",\"").Append(key).Append("\":[");
            bool first = true;
            foreach (var (id, isStatic, p, r) in items)
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append("{\"Id\":").Append(System.Text.Json.JsonSerializer.Serialize(id))
                  .Append(",\"isStatic\":").Append(isStatic ? "true" : "false")
                  .Append(",\"objectPosition\":").Append(Vec(p)).Append(",\"objectRotation\":").Append(Vec(r)).Append('}');
            }
            sb.Append(']');
        }
        Entries("startPoint", (level.startPoint ?? []).Select(e => (e.Id, false, e.objectPosition, e.objectRotation)));
        Entries("endPoint", (level.endPoint ?? []).Select(e => (e.Id, false, e.objectPosition, e.objectRotation)));
        Entries("blocks", (level.blocks ?? []).Select(e => (e.Id, e.isStatic, e.objectPosition, e.objectRotation)));
        return sb.Append('}').ToString();
    }

    private static string Vec(System.Numerics.Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{v.X},\"y\":{v.Y},\"z\":{v.Z}}}");
}

/// <summary>
/// Best-first search (A*) over where the movable blocks stand. A drag takes the top block of a tile onto
/// an empty free tile or onto a block standing alone; stacked blocks carry no water. Blocks with the same
/// id and turn are interchangeable, which keeps the states few. The estimate counts the solved layout's
/// tiles still missing their kind of block (one drag fills one), so the count is the least whenever the
/// level's wins are its solved layout.
/// </summary>
public sealed class SearchPar : IParFinder
{
    public const int MaxStates = 400_000;

    public int LeastDrags(BoardModel model, IReadOnlyList<StartSpot> start)
    {
        int m = model.Movable.Count;
        if (start.Count != m || m == 0 || m > 10) return -1;
        // Blocks that pass water alike form one kind; inside a kind the order does not matter.
        var kind = new int[m];
        for (int i = 0; i < m; i++)
        {
            var bi = model.Blocks[model.Movable[i]];
            kind[i] = i;
            for (int j = 0; j < i; j++)
            {
                var bj = model.Blocks[model.Movable[j]];
                if (bj.Id == bi.Id && bj.Rotation == bi.Rotation) { kind[i] = kind[j]; break; }
            }
        }
        var order = Enumerable.Range(0, m).OrderBy(i => kind[i]).ToArray();
        var free = model.FreeTiles.ToArray();
        var placement = new int[m];

        // Needed tiles: the solved layout without the blocks it wins without.
        var solved = model.SolvedPlacement();
        var needs = new List<(int Tile, int Kind)>();
        for (int i = 0; i < m; i++)
        {
            int keep = solved[i];
            solved[i] = -1;
            bool decoy = model.Wins(solved);
            solved[i] = keep;
            if (!decoy) needs.Add((keep, kind[i]));
        }

        byte[] first = new byte[m];
        for (int s = 0; s < m; s++) first[s] = (byte)(start[order[s]].Tile + (start[order[s]].Stacked ? Tile.Count : 0));
        Canonical(first);
        var depth = new Dictionary<ulong, int> { [Key(first)] = 0 };
        var closed = new HashSet<ulong>();
        var open = new PriorityQueue<byte[], int>();
        open.Enqueue(first, Estimate(first) * 64);
        Span<int> ground = stackalloc int[Tile.Count];
        Span<bool> capped = stackalloc bool[Tile.Count];
        while (open.TryDequeue(out var state, out _))
        {
            ulong key = Key(state);
            if (!closed.Add(key)) continue;
            int g = depth[key];
            if (Wins(state)) return g;
            if (closed.Count > MaxStates) return -1;
            ground.Fill(-1);
            capped.Clear();
            for (int s = 0; s < m; s++)
            {
                if (state[s] < Tile.Count) ground[state[s]] = s;
                else capped[state[s] - Tile.Count] = true;
            }
            for (int s = 0; s < m; s++)
            {
                bool stacked = state[s] >= Tile.Count;
                int from = stacked ? state[s] - Tile.Count : state[s];
                if (!stacked && capped[from]) continue; // something stands on it
                foreach (int to in free)
                {
                    if (to == from) continue;
                    byte dest;
                    if (ground[to] < 0) dest = (byte)to;
                    else if (!capped[to]) dest = (byte)(to + Tile.Count);
                    else continue;
                    var n = (byte[])state.Clone();
                    n[s] = dest;
                    Canonical(n);
                    ulong nk = Key(n);
                    if (depth.TryGetValue(nk, out int seen) && seen <= g + 1) continue;
                    depth[nk] = g + 1;
                    // Ties go to the deeper state: it is nearer a finish.
                    open.Enqueue(n, (g + 1 + Estimate(n)) * 64 - (g + 1));
                }
            }
        }
        return -1;

        int Estimate(byte[] state)
        {
            int missing = 0;
            foreach (var (tile, k) in needs)
            {
                bool filled = false;
                for (int s = 0; s < m && !filled; s++) filled = state[s] == tile && kind[order[s]] == k;
                if (!filled) missing++;
            }
            return missing;
        }

        bool Wins(byte[] state)
        {
            for (int s = 0; s < m; s++) placement[order[s]] = state[s] < Tile.Count ? state[s] : -1;
            foreach (var t in model.Tanks)
                for (int s = 0; s < m; s++)
                    if (state[s] == t.Feeds.Index + Tile.Count) return false; // the tank would pour into the top block
            return model.Wins(placement);
        }

        void Canonical(byte[] state)
        {
            int s = 0;
            while (s < m)
            {
                int e = s;
                while (e < m && kind[order[e]] == kind[order[s]]) e++;
                Array.Sort(state, s, e - s);
                s = e;
            }
        }
    }

    private static ulong Key(byte[] state)
    {
        ulong key = 0;
        foreach (byte b in state) key = key << 6 | b;
        return key;
    }
}
