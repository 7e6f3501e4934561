using Rivulet.Game.Core;

namespace Rivulet.Game.Tests.Levels;

public class BoardModelTests
{
    private static string Tank(string side, int k) => side switch
    {
        "W" => Item("WaterTank", -6, 0, 4 - 2 * k, -90),
        "E" => Item("WaterTank", 6, 0, 4 - 2 * k, 90),
        "S" => Item("WaterTank", -4 + 2 * k, 0, 6, 0),
        _ => Item("WaterTank", -4 + 2 * k, 0, -6, 180),
    };

    private static string Tree(int c, int r) => Item("RoundTree", -4 + 2 * c, 0, 4 - 2 * r, 0);

    private static string Block(string id, int c, int r, int rot, bool isStatic = false) =>
        Item(id, -4 + 2 * c, 0.06, 4 - 2 * r, rot, isStatic);

    private static string Item(string id, double x, double y, double z, double rotY, bool? isStatic = null) =>
        "{\"Id\": \"" + id + "\", " + (isStatic is { } s ? $"\"isStatic\": {(s ? "true" : "false")}, " : "") +
        $"\"objectPosition\": {{\"x\": {x}, \"y\": {y}, \"z\": {z}}}, \"objectRotation\": {{\"x\": 0, \"y\": {rotY}, \"z\": 0}}}}";

    private static string Level(IEnumerable<string> tanks, IEnumerable<string> trees, IEnumerable<string> blocks, int time = 90) =>
        $"{{\"levelNumber\": 1, \"levelTime\": {time}, \"startPoint\": [{string.Join(",", tanks)}], " +
        $"\"endPoint\": [{string.Join(",", trees)}], \"blocks\": [{string.Join(",", blocks)}]}}";

    private static int At(int c, int r) => new Tile(c, r).Index;

    [Theory]
    [InlineData(-4, 4, 0, "1")]
    [InlineData(0, 0, 12, "13")]
    [InlineData(4, -4, 24, "25")]
    [InlineData(-4, -4, 4, "5")]
    public void World_positions_map_to_tile_names(double x, double z, int index, string name)
    {
        var tile = Tile.FromWorld(x, z)!.Value;
        Assert.Equal(index, tile.Index);
        Assert.Equal(name, tile.Name);
        Assert.Equal((x, z), ((double)tile.X, (double)tile.Z));
    }

    [Fact]
    public void Water_runs_down_a_chain_only_where_the_blocks_stand_now()
    {
        // Straight then corner from a west tank along row 0, turning north into the tree.
        var model = BoardModel.Parse(Level([Tank("W", 0)], [Tree(1, 1)],
            [Block("StraightBlock", 0, 0, 0, true), Block("CornerBlock", 3, 3, 90)]));

        var chained = model.Evaluate([At(1, 0)]);
        Assert.Equal([true, true], chained.WetBlocks);
        Assert.True(chained.Won);

        // Its solved tile is elsewhere: the flow must follow the placement, not the level text.
        var apart = model.Evaluate([At(2, 0)]);
        Assert.Equal([true, false], apart.WetBlocks);
        Assert.False(apart.Won);

        Assert.False(model.Evaluate([-1]).Won); // held in the hand
    }

    [Fact]
    public void A_block_without_an_accepter_facing_the_water_stays_dry()
    {
        var model = BoardModel.Parse(Level([Tank("W", 0)], [Tree(2, 0)],
            [Block("StraightBlock", 0, 0, 0, true), Block("StraightBlock", 1, 0, 90)]));
        var result = model.EvaluateSolved();
        Assert.Equal([true, false], result.WetBlocks);
        Assert.False(result.Won);
    }

    [Fact]
    public void Water_circling_a_ring_of_corners_settles()
    {
        // Four corners in a ring fed by a cross: the water meets itself in the ring and the board still settles.
        var model = BoardModel.Parse(Level([Tank("S", 0)], [Tree(2, 1)],
            [Block("CrossBlock", 0, 0, 0), Block("CornerBlock", 1, 0, 90), Block("CornerBlock", 1, 1, 180),
             Block("CornerBlock", 0, 1, 270)]));
        var result = model.EvaluateSolved();
        Assert.All(result.WetBlocks, Assert.True);
        Assert.False(result.Won); // the ring closes on itself; nothing heads east to the tree
    }

    // A north tank fills a static north-south straight; the movable block under it should turn the water west to the tree.
    private static BoardModel FeedFromAStraight(string id, int rot) =>
        BoardModel.Parse(Level([Tank("N", 1)], [Tree(0, 3)],
            [Block("StraightBlock", 1, 4, 90, true), Block(id, 1, 3, rot)]));

    [Theory]
    [InlineData("CornerBlock", 90, true)] // plain chain: in at the north, out to the west
    [InlineData("HoleBlock", 270, true)]  // fed at a side: drains west and out of its back, never into the feed
    [InlineData("HoleBlock", 180, false)] // fed at its back: drains back up into the straight, whose both ends then show water
    public void Water_running_back_into_its_feed_closes_the_feed(string id, int rot, bool wins)
    {
        var model = FeedFromAStraight(id, rot);
        Assert.Equal(wins, model.SolvedLayoutWins());
        Assert.Equal(wins, model.EvaluateSolved().Won);
        Assert.Equal(wins ? 1 : 0, model.CountWinningPlacements().Winning);
    }

    [Fact]
    public void A_side_stays_entered_after_the_block_feeding_it_dries()
    {
        // The hole pours back into the straight and then runs dry, but the straight keeps both ends entered
        // while the tank keeps it wet, so it never feeds the hole again.
        var result = FeedFromAStraight("HoleBlock", 180).EvaluateSolved();
        Assert.Equal([true, false], result.WetBlocks);
        Assert.Equal(2, result.EntryCount(0));
        Assert.Equal((1 << (int)Dir.N) | (1 << (int)Dir.S), result.Entries[0]);
        Assert.Equal(0, result.Entries[1]);
        Assert.False(result.Won);
    }

    [Theory]
    [InlineData("HalfBlock", 270, true)]  // spout faces away: the tank pours in from above
    [InlineData("HalfBlock", 90, false)]  // spout faces the tank: water enters it and stops
    [InlineData("HoleBlock", 90, true)]   // closed side to the tank: fed from above, drains east
    [InlineData("CornerBlock", 0, false)] // no way in from the west and no centre entry
    public void A_tank_falls_back_to_the_centre_entry(string id, int rot, bool watered)
    {
        var model = BoardModel.Parse(Level([Tank("W", 2)], [Tree(1, 2)], [Block(id, 0, 2, rot)]));
        Assert.Equal(watered, model.SolvedLayoutWins());
    }

    [Fact]
    public void Counting_tells_blocks_apart_and_can_keep_off_the_solved_tiles()
    {
        // Two identical straights filling two gaps: swapping them is a second winning placement.
        var model = BoardModel.Parse(Level([Tank("W", 2)], [Tree(4, 2)],
            [Block("StraightBlock", 0, 2, 0, true), Block("StraightBlock", 1, 2, 0), Block("StraightBlock", 2, 2, 0, true),
             Block("StraightBlock", 3, 2, 0)]));
        int free = 25 - 1 - 2;
        Assert.Equal(new PlacementCount(2, free * (free - 1)), model.CountWinningPlacements());
        Assert.Equal(new PlacementCount(0, (free - 2) * (free - 3)), model.CountWinningPlacements(avoidSolvedTiles: true));
        Assert.True(model.ScatterWins([At(3, 2), At(1, 2)]));
        Assert.False(model.ScatterWins([At(3, 2), At(0, 0)]));
    }

    [Fact]
    public void Rocks_are_static_whatever_the_text_says()
    {
        var model = BoardModel.Parse(Level([Tank("W", 2)], [Tree(4, 2)],
            [Block("StraightBlock", 0, 2, 0), Block("RockBlock", 2, 2, 0, false)]));
        Assert.Equal([0], model.Movable);
        Assert.DoesNotContain(At(2, 2), model.FreeTiles);
    }

    public static TheoryData<string, string> BrokenTexts() => new()
    {
        { Level([Item("WaterTank", -6, 0, 0, 90)], [Tree(4, 2)], [Block("StraightBlock", 0, 2, 0)]), "rotation" },
        { Level([Item("WaterTank", -6, 0, -6, -90)], [Tree(4, 2)], [Block("StraightBlock", 0, 2, 0)]), "water ring" },
        { Level([Tank("W", 2)], [Tree(4, 2)], [Block("PipeBlock", 0, 2, 0)]), "unknown block id" },
        { Level([Tank("W", 2)], [Item("OakTree", 4, 0, 0, 0)], [Block("StraightBlock", 0, 2, 0)]), "unknown tree id" },
        { Level([Tank("W", 2)], [Tree(4, 2)], [Item("StraightBlock", -3, 0.06, 0, 0, false)]), "not on a tile" },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void Unreadable_level_texts_are_refused(string json, string reason)
    {
        var error = Assert.Throws<FormatException>(() => BoardModel.Parse(json));
        Assert.Contains(reason, error.Message);
    }

    public static TheoryData<string, string> FaultyLevels() => new()
    {
        { Level([Tank("W", 2)], [Tree(4, 2)], [Block("StraightBlock", 0, 2, 0), Block("RockBlock", 0, 2, 0, true)]), "shares tile" },
        { Level([Tank("W", 2)], [Tree(0, 2)], [Block("StraightBlock", 0, 2, 0)]), "shares tile" },
        { Level([Tank("W", 2)], [Tree(4, 2)], [Block("StraightBlock", 0, 2, 0)]), "stays dry" },
        { Level([Tank("W", 2)], [Tree(1, 2)], [Block("StraightBlock", 0, 2, 0)], time: 30), "levelTime" },
        { Level([Tank("W", 2)], [Tree(1, 2)], [Block("StraightBlock", 0, 2, 45)]), "rotation" },
        { Level([Tank("W", 2), Tank("W", 2)], [Tree(1, 2)], [Block("StraightBlock", 0, 2, 0)]), "two tanks" },
    };

    [Theory]
    [MemberData(nameof(FaultyLevels))]
    public void Validation_names_what_is_wrong(string json, string problem) =>
        Assert.Contains(BoardModel.Parse(json).Validate(), p => p.Contains(problem));
}
