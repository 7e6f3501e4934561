namespace Rivulet.Game.Puzzle;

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

/// <summary>Writes a board back as a level text, one entry a line, positions at the solved layout.</summary>
public static class LevelTextWriter
{
    public static string Write(BoardModel model) =>
        Write(model.LevelNumber, model.LevelTime, model.Tanks, model.Trees, model.Blocks);

    public static string Write(int levelNumber, int levelTime, IEnumerable<Tank> tanks, IEnumerable<Tree> trees, IEnumerable<Block> blocks)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("{\n  \"levelNumber\": ").Append(levelNumber).Append(",\n  \"levelTime\": ").Append(levelTime).Append(",\n");
        sb.Append("  \"startPoint\": [\n").AppendJoin(",\n", tanks.Select(Tank)).Append("\n  ],\n");
        sb.Append("  \"endPoint\": [\n").AppendJoin(",\n", trees.Select(t => Entry(t.Id, null, t.Tile.X, 0, t.Tile.Z, 0))).Append("\n  ],\n");
        sb.Append("  \"blocks\": [\n").AppendJoin(",\n", blocks.Select(b => Entry(b.Id, b.IsStatic, b.Tile.X, 0.06, b.Tile.Z, b.Rotation))).Append("\n  ]\n}\n");
        return sb.ToString().Replace("[\n\n  ]", "[]");
    }

    private static string Tank(Tank t)
    {
        var (x, z, yaw) = t.Towards switch
        {
            Dir.W => (-6.0, (double)t.Feeds.Z, -90),
            Dir.E => (6.0, (double)t.Feeds.Z, 90),
            Dir.S => ((double)t.Feeds.X, 6.0, 0),
            _ => ((double)t.Feeds.X, -6.0, 180),
        };
        return Entry("WaterTank", null, x, 0, z, yaw);
    }

    private static string Entry(string id, bool? isStatic, double x, double y, double z, int yaw)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string s = isStatic is bool b ? $", \"isStatic\": {(b ? "true" : "false")}" : "";
        return string.Format(inv, "    {{\"Id\": \"{0}\"{1}, \"objectPosition\": {{\"x\": {2}, \"y\": {3}, \"z\": {4}}}, \"objectRotation\": {{\"x\": 0, \"y\": {5}, \"z\": 0}}}}",
            id, s, x, y, z, yaw);
    }
}
