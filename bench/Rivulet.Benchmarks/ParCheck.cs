/*
 * Console checks of the least-drags search, run by command name with args[0] holding that name.
 * Sets times the least winning sets, on the packed levels or on generated boards. Check runs
 * DragSearch and PlainSearch from the same scatters and compares their drag counts, so PlainSearch
 * must stay independent of DragSearch for agreement to mean anything. PlainSearch shares only the
 * BoardModel's rules, such as its win test, and so cannot reveal a mistake in those.
 */
using System.Diagnostics;
using Rivulet.Game.Content;

namespace Rivulet.Benchmarks;

public static class ParCheck
{
    /// <summary>
    /// par-sets: how many least winning sets each packed level has and how long finding them takes.
    /// par-sets N: the same and the searches' cost for N generated boards a difficulty, 4 to 10, loose and tight.
    /// </summary>
    public static int Sets(string[] args)
    {
        if (args.Length > 1)
        {
            var worst = new List<(double Ms, double SearchMs, string Name, int Sets, int Count, int Expanded)>();
            foreach (bool tight in new[] { false, true })
                for (int d = 4; d <= 10; d++)
                {
                    // Loose and tight passes start from the same seed for a difficulty, so they
                    // differ by the tight option alone.
                    var gen = new Generator(777 + d);
                    for (int i = 0; i < int.Parse(args[1]); i++)
                    {
                        var made = gen.Generate(2000 + i, new GenerateOptions(d, tight), attempts: 60);
                        if (made is not { } m) continue;
                        var model = BoardModel.Parse(m.Json);
                        var c = Stopwatch.StartNew();
                        var sets = model.LeastWinningSets();
                        double ms = c.Elapsed.TotalMilliseconds;
                        c.Restart();
                        int most = 0, exp = 0;
                        // A new DragSearch is built for each scatter, so its construction counts
                        // in the search time. The drags and expansions kept are the largest over
                        // the scatters.
                        foreach (int seed in ModelProof.FigureSeeds) { var p = new DragSearch(model).LeastDrags(model.Scatter(seed)); most = Math.Max(most, p.Count); exp = Math.Max(exp, p.Expanded); }
                        worst.Add((ms, c.Elapsed.TotalMilliseconds / 5, $"d{d}{(tight ? " tight" : "")} #{i}", sets?.Count ?? -1, most, exp));
                    }
                }
            foreach (var w in worst.OrderByDescending(w => w.Ms + w.SearchMs).Take(8)) Console.WriteLine($"{w.Name}: sets {w.Sets} in {w.Ms:0.0} ms, search {w.SearchMs:0.0} ms, par up to {w.Count}, {w.Expanded} expanded");
            Console.WriteLine($"{worst.Count} boards; null sets {worst.Count(w => w.Sets < 0)}; no par {worst.Count(w => w.Count < 0)}");
            return 0;
        }
        var store = GameSession.PackedResources();
        var rows = new List<(int N, int Sets, double Ms, int Movable, int Kinds)>();
        for (int n = 1; store.LoadText($"Levels/{n}") is { } text; n++)
        {
            var model = BoardModel.Parse(text);
            // Worked out before the clock starts, so the time printed covers only the sets.
            var kinds = model.ChannelKinds();
            var clock = Stopwatch.StartNew();
            var sets = model.LeastWinningSets(kinds);
            // Max throws on an empty array, hence the zero for a level with nothing to move.
            // Otherwise the highest kind number plus one is reported: kinds 0, 0, 2 give 3.
            rows.Add((n, sets?.Count ?? -1, clock.Elapsed.TotalMilliseconds, kinds.Length, kinds.Length == 0 ? 0 : kinds.Max() + 1));
        }
        foreach (var r in rows.OrderByDescending(r => r.Ms).Take(12)) Console.WriteLine($"level {r.N}: {r.Sets} sets, {r.Ms:0.0} ms, {r.Movable} movable, {r.Kinds} kinds");
        Console.WriteLine($"most sets {rows.Max(r => r.Sets)}, slowest {rows.Max(r => r.Ms):0.0} ms, total {rows.Sum(r => r.Ms):0} ms");
        return 0;
    }

    /// <summary>
    /// par-check [generated count] [state cap] [levels]: the search's answer against the plain breadth-first
    /// search for every packed level's proof scatters and generated ones; prints each disagreement.
    /// </summary>
    public static int Check(string[] args)
    {
        int generated = args.Length > 1 ? int.Parse(args[1]) : 100;
        int cap = args.Length > 2 ? int.Parse(args[2]) : 2_000_000;
        // The filter applies to packed levels only; pass 0 as the generated count to check just
        // the listed ones.
        var only = args.Length > 3 ? args[3].Split(',').Select(int.Parse).ToHashSet() : null;
        var store = GameSession.PackedResources();
        var cases = new List<(string Name, string Json)>();
        for (int n = 1; store.LoadText($"Levels/{n}") is { } text; n++)
            if (only == null || only.Contains(n)) cases.Add(($"level {n}", text));
        // The seeds, difficulties and attempts match those in ParSweep, so a board named here can
        // be looked up there. Index 7 has difficulty 3. Failed generations are skipped, so fewer
        // boards than asked for may be checked.
        var gen = new Generator(12345);
        for (int i = 0; i < generated; i++)
            if (gen.Generate(1000 + i, new GenerateOptions(1 + i % 5), attempts: 400) is { } made) cases.Add(($"generated {i}", made.Json));
        var work = new List<(string Name, BoardModel Model, int Seed)>();
        foreach (var (name, json) in cases)
        {
            var model = BoardModel.Parse(json);
            if (model.Movable.Count == 0 || model.Movable.Count > DragSearch.MaxMovable) continue;
            foreach (int seed in ModelProof.FigureSeeds) work.Add((name, model, seed));
        }
        var lines = new System.Collections.Concurrent.ConcurrentBag<(int Order, string Text)>();
        int agree = 0, differ = 0, unchecked_ = 0;
        // Workers finish in any order, so counters go through Interlocked and each line carries
        // its work index for sorting afterwards. Scatters of one board share its BoardModel across
        // threads, while each gets its own DragSearch.
        Parallel.ForEach(Enumerable.Range(0, work.Count), new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var (name, model, seed) = work[i];
            var start = model.Scatter(seed);
            int fast = new DragSearch(model).LeastDrags(start).Count;
            var plain = PlainSearch.LeastDrags(model, start, cap);
            if (plain == null) { Interlocked.Increment(ref unchecked_); lines.Add((i, $"{name} scatter {seed}: {fast} (plain search past {cap} states)")); }
            else if (plain == fast) Interlocked.Increment(ref agree);
            else { Interlocked.Increment(ref differ); lines.Add((i, $"{name} scatter {seed}: search {fast}, plain {plain} DIFFER")); }
        });
        foreach (var line in lines.OrderBy(l => l.Order)) Console.WriteLine(line.Text);
        Console.WriteLine($"agree {agree}, differ {differ}, too big for the plain search {unchecked_}");
        // Only a disagreement fails the run; cases past the cap are printed but still exit with 0.
        return differ == 0 ? 0 : 1;
    }
}

/// <summary>
/// A plain breadth-first search over the drag rules, written apart from <see cref="DragSearch"/>: slow, but
/// the least number of drags by construction. Gives up (null) past <c>cap</c> states.
/// </summary>
public static class PlainSearch
{
    /// <summary>
    /// Returns 0 if the start already wins, -1 if every reachable state was tried without a win,
    /// and null once the cap is passed.
    /// </summary>
    public static int? LeastDrags(BoardModel model, Spot[] start, int cap)
    {
        var kinds = model.ChannelKinds();
        int n = start.Length;
        var free = model.FreeTiles.ToArray();
        var feeds = model.Tanks.Select(t => t.Feeds.Index).ToHashSet();
        // A spot as a number: tile, plus 25 when stacked.
        var first = start.Select(s => s.Tile + (s.Stacked ? 25 : 0)).ToArray();
        var seen = new HashSet<ulong> { Key(first) };
        var layer = new List<int[]> { first };
        // Scratch buffer shared by all calls of Wins, which overwrites every entry before use.
        var placement = new int[n];
        // A layer holds the states first reached after exactly depth drags, so the first win found
        // has the least drags.
        for (int depth = 0; layer.Count > 0; depth++)
        {
            var next = new List<int[]>();
            foreach (var spots in layer)
            {
                if (Wins(spots)) return depth;
                for (int b = 0; b < n; b++)
                {
                    int from = spots[b] % 25;
                    bool stacked = spots[b] >= 25;
                    if (!stacked && spots.Contains(from + 25)) continue; // something stands on it
                    foreach (int to in free)
                    {
                        if (to == from) continue;
                        // An empty tile takes the block on the ground, a tile with one block takes
                        // it stacked, and a full tile is refused. Moving to tile 7 stores 7, or 32
                        // if a block is already there.
                        bool groundThere = spots.Contains(to);
                        if (groundThere && spots.Contains(to + 25)) continue;
                        var moved = (int[])spots.Clone();
                        moved[b] = to + (groundThere ? 25 : 0);
                        if (seen.Add(Key(moved))) next.Add(moved);
                    }
                }
                // Tested after a state is fully expanded, so the count can overshoot the cap by
                // one state's moves.
                if (seen.Count > cap) return null;
            }
            layer = next;
        }
        return -1;

        bool Wins(int[] spots)
        {
            for (int b = 0; b < n; b++)
            {
                // A block stacked on a tile fed by a tank rules out a win. Other stacked blocks go
                // to the model as -1, without a tile.
                if (spots[b] >= 25 && feeds.Contains(spots[b] - 25)) return false;
                placement[b] = spots[b] >= 25 ? -1 : spots[b];
            }
            return model.Wins(placement);
        }

        // Blocks of one kind told apart by nothing: the state is which kind stands where.
        ulong Key(int[] spots)
        {
            var pairs = new int[n];
            // Spots run from 0 to 49 and fit in six bits, with the kind above them, so sorting
            // groups blocks by kind and then by spot.
            for (int b = 0; b < n; b++) pairs[b] = kinds[b] << 6 | spots[b];
            Array.Sort(pairs);
            ulong key = 0;
            // The kind can be dropped because each kind fills the same sorted positions in every
            // state. Kinds 0, 0, 1 at spots 7, 3, 30 sort to 3, 7, 30 and give 12766, as they do
            // with the first two swapped. Ten blocks take 60 bits; an eleventh would overflow the
            // key and states could collide.
            foreach (int p in pairs) key = key * 64 + (ulong)(p & 63);
            return key;
        }
    }
}
