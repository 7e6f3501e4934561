namespace Rivulet.Puzzle;

/// <summary>
/// The board-model half of a level's proof: readable, solvable, never already won when scattered, and how many drags
/// a typical start needs. It needs no engine, so the generator, the editor and the server can all run it.
/// </summary>
public static class ModelProof
{
    /// <summary>Seeds of the model scatters a level's difficulty is measured over.</summary>
    public static readonly int[] FigureSeeds = [1, 2, 3, 4, 5];
    public const int MaxMovable = DragSearch.MaxMovable;

    /// <summary>Levels below this scatter off every solved tile and teach with a hand: no decoys there.</summary>
    public const int FirstFreeLevel = 3;

    public static LevelReport Check(int level, string json) => Check(level, json, out _);

    public static LevelReport Check(int level, string json, out BoardModel? model)
    {
        Level data;
        try { data = LevelCodec.Read(json); }
        catch (FormatException e)
        {
            model = null;
            return Unreadable(level, e);
        }
        return Check(level, data, out model);
    }

    public static LevelReport Check(int level, Level data, out BoardModel? model)
    {
        var problems = new List<string>();
        model = null;
        BoardModel m;
        try { m = BoardModel.From(data); }
        catch (Exception e) when (e is FormatException or ArgumentException) { return Unreadable(level, e); }
        model = m;
        if (model.LevelNumber != level) problems.Add($"text says levelNumber {model.LevelNumber}");
        bool tutorial = level < FirstFreeLevel;
        // Past the tutorial a board may be so tight that the only place to park is on top of another block.
        problems.AddRange(model.Validate(avoidSolvedTiles: tutorial)
            .Where(p => tutorial || !p.Contains("tiles to scatter") || m.FreeTiles.Count < m.Movable.Count));
        if (model.Movable.Count > MaxMovable) problems.Add($"{model.Movable.Count} movable blocks, at most {MaxMovable}");
        int time = FittingTime(model);
        if (Math.Abs(model.LevelTime - time) > 30) problems.Add($"levelTime {model.LevelTime} does not fit the board (about {time})");
        var decoys = model.Decoys();
        if (problems.Count > 0) return new LevelReport(level, -1, model.Movable.Count, decoys.Count, problems);

        var solved = model.EvaluateSolved();
        for (int b = 0; b < model.Blocks.Count; b++)
            if (solved.EntryCount(b) > 1) problems.Add($"{model.Blocks[b].Id} on tile {model.Blocks[b].Tile} takes water from {solved.EntryCount(b)} sides");
        for (int t = 0; t < model.Tanks.Count; t++)
        {
            var fewer = new BoardModel(level, model.LevelTime, model.Tanks.Where((_, i) => i != t), model.Trees, model.Blocks);
            if (fewer.SolvedLayoutWins()) problems.Add($"still wins without the tank by tile {model.Tanks[t].Feeds}");
        }
        if (decoys.Count == model.Movable.Count) problems.Add("no movable block is needed");
        if (tutorial && decoys.Count > 0) problems.Add("a tutorial level has decoy blocks");

        var search = new DragSearch(model);
        var counts = new List<int>();
        foreach (int seed in FigureSeeds)
        {
            var start = model.Scatter(seed);
            if (model.StartWins(start)) { problems.Add($"the scatter of seed {seed} is already won"); continue; }
            var plan = search.LeastDrags(start);
            if (!plan.Found) problems.Add($"no win found from the scatter of seed {seed} ({plan.Expanded} states)");
            else counts.Add(plan.Count);
        }
        counts.Sort();
        int least = counts.Count == FigureSeeds.Length ? counts[counts.Count / 2] : -1;
        return new LevelReport(level, least, model.Movable.Count, decoys.Count, problems);
    }

    private static LevelReport Unreadable(int level, Exception e) => new(level, -1, 0, 0, [$"unreadable: {e.Message}"]);

    /// <summary>Seconds a level gets: a minute, and more for every block to move and every tree to reach.</summary>
    public static int FittingTime(BoardModel model) =>
        Math.Clamp(60 + 10 * model.Movable.Count + 10 * (model.Trees.Count - 1), 60, 180);
}
