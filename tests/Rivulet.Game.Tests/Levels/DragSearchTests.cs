using Rivulet.Game.Core;

namespace Rivulet.Game.Tests.Levels;

public class DragSearchTests
{
    // A west tank feeds row 0: straight, cross, corner turning north into the tree on (2, 1).
    private static readonly BoardBlock Straight = new("StraightBlock", BlockGenre.State, new Tile(0, 0), 0, false);
    private static readonly BoardBlock Cross = new("CrossBlock", BlockGenre.X, new Tile(1, 0), 0, false);
    private static readonly BoardBlock Corner = new("CornerBlock", BlockGenre.L, new Tile(2, 0), 90, false);

    private static BoardModel Board(bool tight, params BoardBlock[] extra)
    {
        var blocks = new List<BoardBlock> { Straight, Cross, Corner };
        blocks.AddRange(extra);
        if (tight)
            for (int t = 0; t < Tile.Count; t++)
            {
                var tile = Tile.FromIndex(t);
                if (tile.Row == 0 && tile.Column <= 2 || tile == new Tile(2, 1) || blocks.Any(b => b.Tile == tile)) continue;
                blocks.Add(new BoardBlock("RockBlock", BlockGenre.Rock, tile, 0, true));
            }
        return new BoardModel(3, 90, [new Tank(new Tile(0, 0), Dir.W)], [new Tree("RoundTree", new Tile(2, 1))], blocks);
    }

    private static Spot On(int c, int r) => new(new Tile(c, r).Index, false);

    /// <summary>Plays a plan by the drag rules, independent of the search: only top blocks move, never onto a stack.</summary>
    private static bool Replay(BoardModel model, Spot[] start, IReadOnlyList<Rivulet.Puzzle.Drag> drags)
    {
        var spots = (Spot[])start.Clone();
        foreach (var d in drags)
            if (!Drag(model, spots, d)) return false;
        return model.StartWins(spots) && !spots.Any(x => x.Stacked && model.Tanks.Any(t => t.Feeds.Index == x.Tile));
    }

    public static TheoryData<bool, Spot[], int> Starts() => new()
    {
        { false, [On(0, 0), On(1, 0), On(4, 4)], 1 },           // one block away
        // Two swapped: the corner, a tile early, turns the water north, and the cross dragged above it
        // pours east into the tree: one drag, not the three that put the solved layout back.
        { false, [On(0, 0), On(2, 0), On(1, 0)], 1 },
        { false, [On(1, 0), On(2, 0), On(0, 0)], 2 },           // a cycle of three: a shape of its own in two
        { true, [On(0, 0), On(2, 0), On(1, 0)], 3 },            // swapped, no tile to spare: park on top of the straight
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Least_drags_are_found_and_replay_to_a_win(bool tight, Spot[] start, int least)
    {
        var model = Board(tight);
        Assert.False(model.StartWins(start));
        var plan = new DragSearch(model).LeastDrags(start);
        Assert.True(plan.Found);
        Assert.Equal(least, plan.Count);
        Assert.Equal(least, PlainLeastDrags(model, start, least));
        Assert.True(Replay(model, start, plan.Drags!), string.Join(", ", plan.Drags!.Select(d => d.ScriptLine)));
    }

    /// <summary>
    /// Breadth-first over every drag the rules allow, up to <paramref name="depth"/> drags; -1 when nothing wins
    /// that soon. Slow, and the least number of drags by construction: the search must agree with it.
    /// </summary>
    private static int PlainLeastDrags(BoardModel model, Spot[] start, int depth)
    {
        var kinds = model.ChannelKinds();
        string Key(Spot[] spots) => string.Join(";", spots.Select((x, i) => $"{kinds[i]}:{x}").Order());
        bool Won(Spot[] spots) => model.StartWins(spots) && !spots.Any(x => x.Stacked && model.Tanks.Any(t => t.Feeds.Index == x.Tile));
        var layer = new List<Spot[]> { start };
        var seen = new HashSet<string> { Key(start) };
        for (int d = 0; d <= depth; d++)
        {
            if (layer.Any(Won)) return d;
            var next = new List<Spot[]>();
            foreach (var spots in layer)
                foreach (var from in spots.Select(x => x.Tile).Distinct())
                    foreach (int to in model.FreeTiles)
                    {
                        var moved = (Spot[])spots.Clone();
                        if (to != from && Drag(model, moved, new Rivulet.Puzzle.Drag(from, to)) && seen.Add(Key(moved))) next.Add(moved);
                    }
            layer = next;
        }
        return -1;
    }

    /// <summary>Plays one drag by the rules (only a top block moves, never onto a stack); false when it may not be made.</summary>
    private static bool Drag(BoardModel model, Spot[] spots, Rivulet.Puzzle.Drag d)
    {
        int top = Array.FindIndex(spots, s => s.Tile == d.FromTile && s.Stacked);
        if (top < 0) top = Array.FindIndex(spots, s => s.Tile == d.FromTile && !s.Stacked);
        if (top < 0 || !model.FreeTiles.Contains(d.ToTile)) return false;
        if (spots.Any(s => s.Tile == d.ToTile && s.Stacked)) return false;
        spots[top] = new Spot(d.ToTile, spots.Any(s => s.Tile == d.ToTile && !s.Stacked));
        return true;
    }

    // Packed starts the search used to overshoot: it steered for the solved layout, and these win sooner in
    // another shape. The plain search confirms the short ones; every plan replays to a win.
    [Theory]
    [InlineData(23, 5, 2, true)]   // was 5
    [InlineData(23, 3, 2, true)]   // was 3
    [InlineData(79, 2, 5, false)]  // was 8
    [InlineData(80, 5, 5, false)]  // was 7
    public void Packed_starts_take_the_fewest_drags_there_are(int level, int seed, int least, bool plainToo)
    {
        var model = BoardModel.Parse(ShippedLevelModelTests.Text(level));
        var start = model.Scatter(seed);
        var plan = new DragSearch(model).LeastDrags(start);
        Assert.Equal(least, plan.Count);
        Assert.True(Replay(model, start, plan.Drags!), string.Join(", ", plan.Drags!.Select(d => d.ScriptLine)));
        if (plainToo) Assert.Equal(least, PlainLeastDrags(model, start, least));
    }

    [Fact]
    public void A_tight_board_is_solved_by_stacking_and_a_stack_on_the_tank_tile_is_no_win()
    {
        var model = Board(tight: true);
        var start = new[] { On(0, 0), On(2, 0), On(1, 0) };
        var plan = new DragSearch(model).LeastDrags(start);
        Assert.Contains(plan.Drags!, d => start.Any(s => s.Tile == d.ToTile));

        // Solved, with a decoy stacked on the tank's tile: the tank would pour into the decoy.
        var decoy = new BoardBlock("HalfBlock", BlockGenre.Half, new Tile(4, 4), 0, false);
        var withDecoy = Board(false, decoy);
        var stackedOnTank = new[] { On(0, 0), On(1, 0), On(2, 0), new Spot(new Tile(0, 0).Index, true) };
        Assert.True(withDecoy.StartWins(stackedOnTank)); // stacked blocks carry no water in the model...
        var fix = new DragSearch(withDecoy).LeastDrags(stackedOnTank);
        Assert.Equal(1, fix.Count); // ...but the decoy still has to come off the tank's tile
        Assert.Contains(3, withDecoy.Decoys());
    }

    [Fact]
    public void Swapping_blocks_of_the_same_channels_costs_nothing()
    {
        // Two straights on row 0 and a third kind: straight turned half round is the same channel.
        var twin = Straight with { Tile = new Tile(1, 0), Rotation = 180 };
        var model = new BoardModel(3, 90, [new Tank(new Tile(0, 0), Dir.W)], [new Tree("RoundTree", new Tile(3, 0))],
            [Straight, twin, Corner with { Tile = new Tile(2, 0), Rotation = 0, Genre = BlockGenre.State, Id = "StraightBlock" }]);
        Assert.True(model.SameChannels(model.Movable[0], model.Movable[1]));
        Assert.Equal(1, new DragSearch(model).LeastDrags([On(1, 0), On(0, 0), On(4, 4)]).Count);
    }

    [Fact]
    public void A_cancelled_search_gives_up_without_a_plan()
    {
        // Level 93 from seed 5's start takes one of the pack's longest searches (several hundred states).
        var model = BoardModel.Parse(ShippedLevelModelTests.Text(93));
        var start = model.Scatter(5);
        var search = new DragSearch(model);
        var full = search.LeastDrags(start);
        Assert.True(full.Found && full.Expanded > 256, $"level 93 took {full.Expanded} states");
        var plan = search.LeastDrags(start, cancel: new CancellationToken(canceled: true));
        Assert.False(plan.Found);
        Assert.True(plan.Expanded <= 256, $"{plan.Expanded} states expanded after the cancel");
    }

    /// <summary>
    /// The estimate's sets on every packed level: the solved layout, a win, holds one of them on the ground (every
    /// win must, or the search could overshoot), and each of them alone on the board wins as the water settles.
    /// </summary>
    [Fact]
    public void Every_packed_win_holds_a_least_set_and_each_set_wins_alone()
    {
        var store = Rivulet.Game.Content.GameSession.PackedResources();
        for (int n = 1; store.LoadText($"Levels/{n}") is { } text; n++)
        {
            var model = BoardModel.Parse(text);
            var kinds = model.ChannelKinds();
            var sets = model.LeastWinningSets();
            Assert.True(sets is { Count: > 0 }, $"level {n} has no least winning sets");
            var solved = model.SolvedPlacement();
            Assert.Contains(sets, set => Enumerable.Range(0, set.Length).All(k =>
                Enumerable.Range(0, Tile.Count).All(t => (set[k] & 1u << t) == 0 || Enumerable.Range(0, kinds.Length).Any(m => kinds[m] == k && solved[m] == t))));
            foreach (var set in sets)
            {
                var placement = Enumerable.Repeat(-1, kinds.Length).ToArray();
                for (int k = 0; k < set.Length; k++)
                {
                    var free = Enumerable.Range(0, kinds.Length).Where(m => kinds[m] == k).GetEnumerator();
                    for (int t = 0; t < Tile.Count; t++)
                        if ((set[k] & 1u << t) != 0 && free.MoveNext()) placement[free.Current] = t;
                }
                Assert.True(model.Wins(placement), $"level {n}: a set does not win on its own");
            }
        }
    }

    /// <summary>
    /// The least drags of every packed level from its five proof scatters (Fixtures/pack-pars.txt): the pars
    /// the game shows and the pack's difficulty figures. A change to the search must not move one.
    /// </summary>
    [Fact]
    public void The_pars_of_the_whole_pack_are_unchanged()
    {
        var expected = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Levels", "Fixtures", "pack-pars.txt"));
        var store = Rivulet.Game.Content.GameSession.PackedResources();
        var found = new List<string>();
        for (int n = 1; store.LoadText($"Levels/{n}") is { } text; n++)
        {
            var model = BoardModel.Parse(text);
            if (model.Movable.Count == 0 || model.Movable.Count > DragSearch.MaxMovable) continue;
            foreach (int seed in ModelProof.FigureSeeds)
                found.Add($"level {n} scatter {seed}: {new DragSearch(model).LeastDrags(model.Scatter(seed)).Count}");
        }
        Assert.Equal(expected, found);
    }
}
