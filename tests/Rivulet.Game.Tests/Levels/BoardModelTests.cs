using Rivulet.Game.Puzzle;

namespace Rivulet.Game.Tests.Levels;

public class BlockFlowTests
{
    // Each genre's sides in the block's own frame, kept apart from the model's tables:
    // accepters, then what flows out after entering forward, back, right, left.
    private static readonly Dictionary<Genre, (string Accepters, string[] Flow)> Table = new()
    {
        [Genre.State] = ("RL", ["RL", "RL", "L", "R"]),
        [Genre.L] = ("FR", ["R", "FR", "F", "FR"]),
        [Genre.X] = ("FBRL", ["BRL", "FRL", "FBL", "FBR"]),
        [Genre.T] = ("FRL", ["RL", "FRL", "FL", "FR"]),
        [Genre.Half] = ("F", ["", "F", "F", "F"]),
        [Genre.InnerHole] = ("BRL", ["BRL", "BRL", "BL", "BR"]),
    };

    private const string Sides = "FBRL";

    // At 0: forward N, right E, back S, left W; each +90 turns a side one step N -> W -> S -> E -> N.
    private static char WorldOf(char side, int rotation)
    {
        char d = side switch { 'F' => 'N', 'R' => 'E', 'B' => 'S', _ => 'W' };
        for (int i = 0; i < rotation / 90; i++) d = d switch { 'N' => 'W', 'W' => 'S', 'S' => 'E', _ => 'N' };
        return d;
    }

    private static string Letters(byte mask) =>
        string.Concat(new[] { Dir.N, Dir.E, Dir.S, Dir.W }.Where(d => (mask & 1 << (int)d) != 0).Select(d => d.ToString()));

    private static string Sorted(IEnumerable<char> dirs) =>
        string.Concat("NESW".Where(dirs.Contains));

    public static TheoryData<Genre, int, Dir> EveryEntry()
    {
        var data = new TheoryData<Genre, int, Dir>();
        foreach (var g in Table.Keys)
            foreach (int rot in new[] { 0, 90, 180, 270 })
                foreach (var d in Enum.GetValues<Dir>())
                    data.Add(g, rot, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEntry))]
    public void Water_entering_from_each_side_leaves_as_the_table_says(Genre genre, int rotation, Dir from)
    {
        var (accepters, flow) = Table[genre];
        char side = Sides.Single(s => WorldOf(s, rotation).ToString() == from.ToString());
        bool accepted = accepters.Contains(side);
        string expected = accepted ? Sorted(flow[Sides.IndexOf(side)].Select(s => WorldOf(s, rotation))) : "";

        Assert.Equal(accepted, BoardModel.Accepts(genre, rotation, from));
        Assert.Equal(expected, Letters(BoardModel.Outlets(genre, rotation, from)));
    }

    // Worked by hand from the board, so a shared slip in both rotation helpers still shows.
    [Theory]
    [InlineData(Genre.L, 90, Dir.W, "N")]        // forward faces W, right faces N
    [InlineData(Genre.L, 270, Dir.S, "E")]       // right faces S, forward faces E
    [InlineData(Genre.State, 90, Dir.S, "N")]    // a straight turned a quarter runs N-S
    [InlineData(Genre.State, 90, Dir.W, "")]
    [InlineData(Genre.T, 180, Dir.E, "SW")]      // back faces N, so nothing enters from there
    [InlineData(Genre.InnerHole, 0, Dir.S, "ESW")] // entering at the back drains back out too
    public void Hand_worked_rotations(Genre genre, int rotation, Dir from, string expected) =>
        Assert.Equal(expected, Letters(BoardModel.Outlets(genre, rotation, from)));

    [Theory]
    [InlineData(Genre.Half, 0, "N")]
    [InlineData(Genre.Half, 270, "E")]
    [InlineData(Genre.InnerHole, 0, "ESW")]
    [InlineData(Genre.InnerHole, 90, "NES")]
    [InlineData(Genre.T, 0, "")]
    [InlineData(Genre.X, 0, "")]
    [InlineData(Genre.Rock, 0, "")]
    public void Entering_from_above_floods_every_accepter_and_open_side(Genre genre, int rotation, string expected) =>
        Assert.Equal(expected, Letters(BoardModel.CentreOutlets(genre, rotation)));
}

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

public class ShippedLevelTests
{
    private static readonly string Folder = FindLevels();

    private static string FindLevels()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Rivulet.Game")))
                return Path.Combine(dir.FullName, "src", "Rivulet.Game", "Resources", "Levels");
        throw new DirectoryNotFoundException("no repository root with src/Rivulet.Game above " + AppContext.BaseDirectory);
    }

    private static BoardModel Load(int n) => BoardModel.Parse(File.ReadAllText(Path.Combine(Folder, $"{n}.json")));

    // The first two levels never scatter a block onto a solved tile.
    private static bool KeepsOffSolvedTiles(int n) => n <= 2;

    private static int[] Shipped() =>
        Directory.GetFiles(FindLevels(), "*.json").Select(f => int.Parse(Path.GetFileNameWithoutExtension(f))).Order().ToArray();

    public static TheoryData<int> Numbers() => new(Shipped());

    [Fact]
    public void Levels_are_numbered_one_to_twelve_without_gaps() =>
        Assert.Equal(Enumerable.Range(1, 12), Shipped());

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Level_is_playable_and_its_solved_layout_wins(int n)
    {
        var model = Load(n);
        Assert.Equal(n, model.LevelNumber);
        Assert.Empty(model.Validate(KeepsOffSolvedTiles(n)));
        Assert.True(model.SolvedLayoutWins());
    }

    // Water meeting itself inside a block depends on which side fills first in the game, so no level relies on it.
    [Theory]
    [MemberData(nameof(Numbers))]
    public void Water_enters_every_block_of_the_solved_layout_by_one_side(int n)
    {
        var model = Load(n);
        var result = model.EvaluateSolved();
        for (int b = 0; b < model.Blocks.Count; b++)
            Assert.True(result.EntryCount(b) <= 1,
                $"level {n}: {model.Blocks[b].Id} on tile {model.Blocks[b].Tile} takes water from {result.EntryCount(b)} sides");
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Every_tank_and_every_movable_block_is_needed(int n)
    {
        var model = Load(n);
        var solved = model.SolvedPlacement();
        for (int m = 0; m < solved.Length; m++)
        {
            var held = (int[])solved.Clone();
            held[m] = -1;
            Assert.False(model.Wins(held), $"level {n} still wins without movable block {m}");
        }
        for (int t = 0; t < model.Tanks.Count; t++)
        {
            var fewer = new BoardModel(n, model.LevelTime, model.Tanks.Where((_, i) => i != t), model.Trees, model.Blocks);
            Assert.False(fewer.SolvedLayoutWins(), $"level {n} still wins without tank {t}");
        }
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_random_scatter_almost_never_starts_solved(int n)
    {
        var model = Load(n);
        var count = model.CountWinningPlacements(KeepsOffSolvedTiles(n));
        Assert.True(count.Possible > 0);
        if (KeepsOffSolvedTiles(n)) Assert.Equal(0, count.Winning);
        else Assert.True(count.Fraction < 0.001, $"level {n}: {count.Winning} of {count.Possible} scatters already win");
    }

    [Fact]
    public void Difficulty_rises_to_five_movable_blocks_and_three_trees()
    {
        var first = Load(1);
        Assert.Equal((1, 1, 1), (first.Tanks.Count, first.Trees.Count, first.Movable.Count));
        Assert.Equal(2, Load(2).Movable.Count);
        var last = Load(12);
        Assert.InRange(last.Movable.Count, 4, 5);
        Assert.Equal(3, last.Trees.Count);
    }
}
