
namespace Rivulet.Puzzle;

/// <summary>What a generated level should be like.</summary>
public sealed record GenerateOptions(int Difficulty, bool Tight = false, int? Tanks = null, int? Trees = null);

/// <summary>
/// Makes candidate levels: grows routes from tanks to trees over the grid, fits each route tile with a block whose
/// channels carry the water exactly where the route goes, leaves some of them for the player, adds rocks and
/// decoys, and keeps the candidate only when the model proves it and its drag count is near the difficulty asked.
/// </summary>
public sealed class Generator(int seed)
{
    private static readonly (string Id, BlockGenre BlockGenre)[] Kinds =
    [
        ("StraightBlock", BlockGenre.State), ("CornerBlock", BlockGenre.L), ("CrossBlock", BlockGenre.X),
        ("JunctionBlock", BlockGenre.T), ("HalfBlock", BlockGenre.Half), ("HoleBlock", BlockGenre.InnerHole),
    ];

    private readonly Random _rng = new(seed);

    /// <summary>Tries until a candidate passes; null after <paramref name="attempts"/> misses.</summary>
    public (string Json, LevelReport Report)? Generate(int levelNumber, GenerateOptions o, int attempts = 4000)
    {
        for (int i = 0; i < attempts; i++)
        {
            var model = TryBuild(levelNumber, o);
            if (model == null) continue;
            var json = LevelCodec.Write(model.ToLevel());
            var report = ModelProof.Check(levelNumber, json);
            if (!report.Proven) continue;
            if (Math.Abs(report.LeastDrags - o.Difficulty) > (o.Difficulty >= 6 ? 1 : 0)) continue;
            return (json, report);
        }
        return null;
    }

    private BoardModel? TryBuild(int level, GenerateOptions o)
    {
        int d = Math.Max(1, o.Difficulty);
        // A tight board gets more routes, so that most of its fixed blocks carry water.
        int treeCount = o.Trees ?? (d < 3 ? 1 : o.Tight ? _rng.Next(3, 5) : _rng.Next(1, Math.Min(3, 1 + d / 3) + 1));
        int tankCount = o.Tanks ?? ((d >= 4 || o.Tight) && _rng.NextDouble() < (o.Tight ? 0.6 : 0.3) ? 2 : 1);
        if (treeCount < tankCount) treeCount = tankCount;

        // Route: per tile, the side water comes in by (-1: poured from above by the tank) and the sides it leaves by.
        var entry = new Dictionary<int, int>();
        var outs = new Dictionary<int, int>();
        var feeds = new Dictionary<int, Dir>();
        var trees = new List<Tile>();
        var used = new HashSet<int>();
        var tanks = new List<Tank>();

        for (int k = 0; k < tankCount; k++)
        {
            var (tile, towards) = RingSpot();
            if (used.Contains(tile.Index) || tanks.Any(t => t.Feeds == tile)) return null;
            tanks.Add(new Tank(tile, towards));
            used.Add(tile.Index);
            entry[tile.Index] = (int)towards;
            outs[tile.Index] = 0;
            feeds[tile.Index] = towards;
            // A tight board's routes run longer, so its spare tiles are few and the route itself fills the board.
            if (!Walk(tile, entry, outs, used, trees, 1 + _rng.Next(1, 3 + d / 2) + (o.Tight ? 3 + _rng.Next(3) : 0))) return null;
        }
        for (int t = trees.Count; t < treeCount; t++)
        {
            var branchable = outs.Keys.Where(x => Neighbours(Tile.FromIndex(x)).Any(n => !used.Contains(n.Index))).ToList();
            if (branchable.Count == 0) return null;
            var from = Tile.FromIndex(branchable[_rng.Next(branchable.Count)]);
            if (!Walk(from, entry, outs, used, trees, _rng.Next(1, 2 + d / 3))) return null;
        }

        var blocks = new List<BoardBlock>();
        foreach (var (tileIndex, o2) in outs)
        {
            var tile = Tile.FromIndex(tileIndex);
            var fits = new List<(string, BlockGenre, int)>();
            foreach (var (id, genre) in Kinds)
                for (int rot = 0; rot < 360; rot += 90)
                {
                    var from = (Dir)entry[tileIndex];
                    bool ok = feeds.TryGetValue(tileIndex, out var tw)
                        ? (BoardModel.Accepts(genre, rot, tw) ? BoardModel.Outlets(genre, rot, tw) == o2
                            : BoardModel.AcceptsCentre(genre) && BoardModel.CentreOutlets(genre, rot) == o2)
                        : BoardModel.Outlets(genre, rot, from) == o2;
                    if (ok) fits.Add((id, genre, rot));
                }
            if (fits.Count == 0) return null;
            var (fid, fg, frot) = fits[_rng.Next(fits.Count)];
            blocks.Add(new BoardBlock(fid, fg, tile, frot, false));
        }

        // The player moves some of the route; the rest is scenery.
        // Past 8 the movable cap leaves no room for decoys unless some drags come from blocks in each other's way.
        int movable = Math.Clamp(d >= 8 ? d - _rng.Next(3) : d, 1, blocks.Count);
        var order = Enumerable.Range(0, blocks.Count).OrderBy(_ => _rng.Next()).ToList();
        var staticSet = order.Skip(movable).ToHashSet();
        for (int i = 0; i < blocks.Count; i++)
            if (staticSet.Contains(i)) blocks[i] = blocks[i] with { IsStatic = true };
        if (blocks.Count(b => !b.IsStatic) < Math.Min(d, 8) - 1) return null;

        var empty = Enumerable.Range(0, Tile.Count).Where(t => !used.Contains(t)).OrderBy(_ => _rng.Next()).ToList();
        int movableCount = blocks.Count(b => !b.IsStatic);
        // Decoys grow with the difficulty, within the movable cap.
        // A tight board takes more of them: loose wooden blocks read better than a field of fixed ones.
        int decoyRoom = Math.Min(o.Tight ? 3 : Math.Min(3, (d - 2) / 2), ModelProof.MaxMovable - movableCount);
        int decoys = level >= ModelProof.FirstFreeLevel && d >= 4 && decoyRoom > 0
            ? _rng.Next(Math.Min(decoyRoom, d >= 6 || o.Tight ? 1 : 0), decoyRoom + 1) : 0;
        var treeList = trees.Select(t => new Tree(_rng.Next(2) == 0 ? "RoundTree" : "PineTree", t)).ToList();

        for (int i = 0; i < decoys && empty.Count > 0; i++)
        {
            var (id, genre) = Kinds[_rng.Next(Kinds.Length)];
            var tile = Tile.FromIndex(empty[^1]);
            var candidate = blocks.Append(new BoardBlock(id, genre, tile, 90 * _rng.Next(4), false)).ToList();
            var m = new BoardModel(level, 60, tanks, treeList, candidate);
            if (!m.SolvedLayoutWins() || !m.Decoys().Contains(m.Movable.Count - 1)) continue;
            blocks = candidate;
            empty.RemoveAt(empty.Count - 1);
            movableCount++;
        }

        // Fillers close shortcuts and crowd the board; a tight board leaves hardly any room to park. Most are
        // fixed pipes that stay dry in the solved layout, so the board reads as plumbing rather than a rock field.
        int fillers = o.Tight ? Math.Max(0, empty.Count - (o.Difficulty >= 4 ? 1 : 0)) : _rng.Next(0, Math.Max(0, Math.Min(4, empty.Count - movableCount - 2)) + 1);
        int rocksLeft = o.Tight ? 3 : 1 + fillers / 2;
        for (int i = 0; i < fillers && empty.Count > 0; i++)
        {
            var tile = Tile.FromIndex(empty[^1]);
            empty.RemoveAt(empty.Count - 1);
            var pipe = _rng.NextDouble() < (o.Tight ? 0.7 : 0.8) ? DryPipe(level, tanks, treeList, blocks, tile) : null;
            if (pipe == null)
            {
                if (rocksLeft-- <= 0) return null;
                pipe = new BoardBlock("RockBlock", BlockGenre.Rock, tile, 0, true);
            }
            blocks.Add(pipe);
        }

        var draft = new BoardModel(level, 60, tanks, treeList, blocks);
        return new BoardModel(level, ModelProof.FittingTime(draft), tanks, treeList, blocks);
    }

    /// <summary>A static channel block for <paramref name="tile"/> that the solved layout leaves dry; null if none fits.</summary>
    private BoardBlock? DryPipe(int level, List<Tank> tanks, List<Tree> trees, List<BoardBlock> blocks, Tile tile)
    {
        foreach (int k in Enumerable.Range(0, 4 * Kinds.Length).OrderBy(_ => _rng.Next()))
        {
            var (id, genre) = Kinds[k % Kinds.Length];
            if (genre == BlockGenre.X && _rng.Next(3) != 0) continue;
            var pipe = new BoardBlock(id, genre, tile, 90 * (k / Kinds.Length), true);
            var m = new BoardModel(level, 60, tanks, trees, blocks.Append(pipe));
            var flow = m.EvaluateSolved();
            if (flow.Won && !flow.WetBlocks[blocks.Count]) return pipe;
        }
        return null;
    }

    /// <summary>Extends the route from <paramref name="from"/> by a walk of <paramref name="length"/> new tiles and a tree after them.</summary>
    private bool Walk(Tile from, Dictionary<int, int> entry, Dictionary<int, int> outs, HashSet<int> used, List<Tile> trees, int length)
    {
        var at = from;
        for (int step = 0; step <= length; step++)
        {
            var next = Neighbours(at).Where(n => !used.Contains(n.Index)).ToList();
            if (next.Count == 0) return false;
            var to = next[_rng.Next(next.Count)];
            var dir = DirBetween(at, to);
            outs[at.Index] |= 1 << (int)dir;
            used.Add(to.Index);
            if (step == length)
            {
                trees.Add(to);
                return true;
            }
            entry[to.Index] = (int)BoardModel.Opposite(dir);
            outs[to.Index] = 0;
            at = to;
        }
        return false;
    }

    private (Tile, Dir) RingSpot()
    {
        int k = _rng.Next(5);
        return _rng.Next(4) switch
        {
            0 => (new Tile(0, k), Dir.W),
            1 => (new Tile(4, k), Dir.E),
            2 => (new Tile(k, 0), Dir.S),
            _ => (new Tile(k, 4), Dir.N),
        };
    }

    private static IEnumerable<Tile> Neighbours(Tile t) =>
        new[] { Dir.N, Dir.E, Dir.S, Dir.W }.Select(t.Step).Where(n => n.OnBoard);

    private static Dir DirBetween(Tile a, Tile b) =>
        b.Column > a.Column ? Dir.E : b.Column < a.Column ? Dir.W : b.Row > a.Row ? Dir.N : Dir.S;
}
