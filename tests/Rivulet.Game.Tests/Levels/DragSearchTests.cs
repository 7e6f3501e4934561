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
        {
            int top = Array.FindIndex(spots, s => s.Tile == d.FromTile && s.Stacked);
            if (top < 0) top = Array.FindIndex(spots, s => s.Tile == d.FromTile && !s.Stacked);
            if (top < 0 || !model.FreeTiles.Contains(d.ToTile)) return false;
            bool occupied = spots.Any(s => s.Tile == d.ToTile && !s.Stacked);
            if (spots.Any(s => s.Tile == d.ToTile && s.Stacked)) return false;
            spots[top] = new Spot(d.ToTile, occupied);
        }
        return model.StartWins(spots);
    }

    public static TheoryData<bool, Spot[], int> Starts() => new()
    {
        { false, [On(0, 0), On(1, 0), On(4, 4)], 1 },           // one block away
        { false, [On(0, 0), On(2, 0), On(1, 0)], 3 },           // two swapped: park one, move, move back
        { false, [On(1, 0), On(2, 0), On(0, 0)], 4 },           // a cycle of three with room to park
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
        Assert.True(Replay(model, start, plan.Drags!), string.Join(", ", plan.Drags!.Select(d => d.ScriptLine)));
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
        // Level 73 from seed 2's start takes a long search (over 20,000 states).
        var model = BoardModel.Parse(ShippedLevelModelTests.Text(73));
        var start = model.Scatter(2);
        var search = new DragSearch(model);
        var full = search.LeastDrags(start);
        Assert.True(full.Found && full.Expanded > 1024, $"level 73 took {full.Expanded} states");
        var plan = search.LeastDrags(start, cancel: new CancellationToken(canceled: true));
        Assert.False(plan.Found);
        Assert.True(plan.Expanded <= 1024, $"{plan.Expanded} states expanded after the cancel");
    }

    /// <summary>
    /// The least drags of every packed level from its five proof scatters, as the search found them
    /// before it was made faster (Fixtures/pack-pars.txt): a change to the search must not move a par.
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
