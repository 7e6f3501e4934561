namespace Rivulet.Puzzle;

public sealed partial class BoardModel
{
    /// <summary>Whether two blocks pass water alike wherever they stand (same genre, turned to the same channels).</summary>
    public bool SameChannels(int a, int b)
    {
        if (_accepts[a] != _accepts[b] || _open[a] != _open[b] || _alwaysOut[a] != _alwaysOut[b]) return false;
        for (int e = 0; e < 5; e++)
            if (_outlets[a, e] != _outlets[b, e]) return false;
        return true;
    }

    /// <summary>Movable blocks (indices into Movable) the solved layout still wins without: no solution needs them.</summary>
    public HashSet<int> Decoys()
    {
        var decoys = new HashSet<int>();
        var placement = SolvedPlacement();
        for (int m = 0; m < placement.Length; m++)
        {
            int keep = placement[m];
            placement[m] = -1;
            if (Wins(placement)) decoys.Add(m);
            placement[m] = keep;
        }
        return decoys;
    }

    /// <summary>
    /// A scatter dealt the way the level loader deals one: movable blocks in level order, each onto a tile drawn
    /// from the free ones (never the list's last), stacked onto a block only once every free tile holds one.
    /// Levels below 3 keep off every block's solved tile. <paramref name="range"/>(n) draws an integer in [0, n).
    /// </summary>
    public Spot[] Scatter(Func<int, int> range)
    {
        var available = Enumerable.Range(0, Tile.Count).Where(t => _fixedCell[t] < 0 && _treeCell[t] < 0).ToList();
        var free = new List<int>(available);
        if (LevelNumber < 3)
            foreach (var b in Blocks) free.Remove(b.Tile.Index);
        var spots = new Spot[Movable.Count];
        for (int m = 0; m < spots.Length; m++)
        {
            if (free.Count > 0) spots[m] = new Spot(Take(free), false);
            else if (available.Count > 0) spots[m] = new Spot(Take(available), true);
            else throw new InvalidOperationException($"no tile is left for movable block {m}");
        }
        return spots;

        int Take(List<int> values)
        {
            int k = values.Count >= 2 ? range(values.Count - 1) : 0;
            int v = values[k];
            values.RemoveAt(k);
            return v;
        }
    }

    /// <summary>The scatter of <see cref="Scatter"/> from a seeded generator, for repeatable figures.</summary>
    public Spot[] Scatter(int seed)
    {
        var random = new Random(seed);
        return Scatter(n => random.Next(n));
    }

    /// <summary>Whether a start of spots already wins (stacked blocks carry no water).</summary>
    public bool StartWins(IReadOnlyList<Spot> spots) =>
        Wins(spots.Select(s => s.Stacked ? -1 : s.Tile).ToArray());
}
