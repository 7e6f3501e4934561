namespace Rivulet.Puzzle;

/// <summary>
/// Pure model of one level: what stands where, and where the water gets to. Knows nothing about scenes,
/// so the level checks and the game rules can share it. Placements are given as one tile index per
/// movable block, in the order of <see cref="Movable"/>.
/// </summary>
public sealed partial class BoardModel
{
    /// <summary>Bit for a centre entry, next to the four direction bits.</summary>
    public const int Centre = 4;

    public int LevelNumber { get; }
    public int LevelTime { get; }
    public IReadOnlyList<Tank> Tanks { get; }
    public IReadOnlyList<Tree> Trees { get; }
    public IReadOnlyList<BoardBlock> Blocks { get; }
    /// <summary>Indices into <see cref="Blocks"/> of the blocks the player can drag.</summary>
    public IReadOnlyList<int> Movable { get; }

    // Per block, in world terms: accepter mask (bits 0..3 = Dir, bit 4 = centre) and, per entry, the outlet mask.
    private readonly byte[] _accepts;
    private readonly byte[,] _outlets;
    private readonly byte[] _open;       // world sides a wet block can pour out of
    private readonly byte[] _alwaysOut;  // sides that pour even when entered: a hole's back
    private readonly int[] _fixedCell;   // block index standing on a tile regardless of placement, or -1
    private readonly int[] _treeCell;    // tree index on a tile, or -1
    private readonly int[] _freeTiles;   // tiles a movable block may stand on
    private readonly int[] _solvedCell;  // tile index of each block as the level text places it

    public BoardModel(int levelNumber, int levelTime, IEnumerable<Tank> tanks, IEnumerable<Tree> trees, IEnumerable<BoardBlock> blocks)
    {
        LevelNumber = levelNumber;
        LevelTime = levelTime;
        Tanks = tanks.ToArray();
        Trees = trees.ToArray();
        Blocks = blocks.ToArray();
        Movable = Enumerable.Range(0, Blocks.Count).Where(i => !Blocks[i].IsStatic).ToArray();

        _accepts = new byte[Blocks.Count];
        _outlets = new byte[Blocks.Count, 5];
        _open = new byte[Blocks.Count];
        _alwaysOut = new byte[Blocks.Count];
        for (int i = 0; i < Blocks.Count; i++)
        {
            var b = Blocks[i];
            for (int d = 0; d < 4; d++)
            {
                if (Accepts(b.Genre, b.Rotation, (Dir)d)) _accepts[i] |= (byte)(1 << d);
                _outlets[i, d] = Outlets(b.Genre, b.Rotation, (Dir)d);
            }
            if (AcceptsCentre(b.Genre)) _accepts[i] |= 1 << Centre;
            _outlets[i, Centre] = CentreOutlets(b.Genre, b.Rotation);
            _open[i] = LocalToWorld(LocalOpen(b.Genre), b.Rotation);
            _alwaysOut[i] = LocalToWorld(ToSideMask(BlockChannels.AlwaysOut(b.Genre)), b.Rotation);
        }

        _fixedCell = Enumerable.Repeat(-1, Tile.Count).ToArray();
        _treeCell = Enumerable.Repeat(-1, Tile.Count).ToArray();
        for (int i = 0; i < Blocks.Count; i++)
            if (Blocks[i].IsStatic && Blocks[i].Tile.OnBoard) _fixedCell[Blocks[i].Tile.Index] = i;
        for (int i = 0; i < Trees.Count; i++)
            if (Trees[i].Tile.OnBoard) _treeCell[Trees[i].Tile.Index] = i;
        _solvedCell = Blocks.Select(b => b.Tile.OnBoard ? b.Tile.Index : -1).ToArray();
        _freeTiles = Enumerable.Range(0, Tile.Count).Where(t => _fixedCell[t] < 0 && _treeCell[t] < 0).ToArray();
    }

    /// <summary>Tiles not taken by trees or static blocks: where movable blocks may be scattered or dropped.</summary>
    public IReadOnlyList<int> FreeTiles => _freeTiles;

    /// <summary>The movable blocks' tiles as the level text places them.</summary>
    public int[] SolvedPlacement() => Movable.Select(i => Blocks[i].Tile.Index).ToArray();

    // ---- genre tables, in the block's own frame ----

    /// <summary>Sides with a water entry, as a Side mask: every block has an entry on each side its channel opens.</summary>
    private static int LocalAccepters(BlockGenre g) => LocalOpen(g);

    private static int LocalOpen(BlockGenre g) => ToSideMask(BlockChannels.Open(g));

    public static bool AcceptsCentre(BlockGenre g) => BlockChannels.HasCentre(g);

    /// <summary>Which sides pass water on after entering at <paramref name="entry"/>, as a Side mask.</summary>
    private static int LocalFlow(BlockGenre g, Side entry) => ToSideMask(BlockChannels.Exits(g, ToChannel(entry)));

    private static ChannelSides ToChannel(Side s) => s switch
    {
        Side.Forward => ChannelSides.Forward,
        Side.Right => ChannelSides.Right,
        Side.Back => ChannelSides.Back,
        _ => ChannelSides.Left,
    };

    private static int ToSideMask(ChannelSides sides)
    {
        int m = 0;
        for (int s = 0; s < 4; s++)
            if ((sides & ToChannel((Side)s)) != 0) m |= 1 << s;
        return m;
    }


    // ---- rotation: +90 about Y turns every side one step N -> W -> S -> E ----

    private static int Quarter(int rotation) => ((rotation / 90) % 4 + 4) % 4;

    public static Dir ToWorld(Side side, int rotation) => (Dir)(((int)side - Quarter(rotation) + 4) % 4);
    public static Side ToLocal(Dir dir, int rotation) => (Side)(((int)dir + Quarter(rotation)) % 4);
    public static Dir Opposite(Dir d) => (Dir)(((int)d + 2) % 4);

    private static byte LocalToWorld(int sideMask, int rotation)
    {
        byte m = 0;
        for (int s = 0; s < 4; s++)
            if ((sideMask & 1 << s) != 0) m |= (byte)(1 << (int)ToWorld((Side)s, rotation));
        return m;
    }

    /// <summary>Whether water can come in on the block's side facing <paramref name="from"/>.</summary>
    public static bool Accepts(BlockGenre g, int rotation, Dir from) => (LocalAccepters(g) & 1 << (int)ToLocal(from, rotation)) != 0;

    /// <summary>World directions water leaves by after entering on the side facing <paramref name="from"/> (a Dir mask; 0 if not accepted).</summary>
    public static byte Outlets(BlockGenre g, int rotation, Dir from)
    {
        var side = ToLocal(from, rotation);
        if ((LocalAccepters(g) & 1 << (int)side) == 0) return 0;
        return LocalToWorld(LocalFlow(g, side), rotation);
    }

    /// <summary>World directions water leaves by after entering from above (a Dir mask; 0 if not accepted).</summary>
    public static byte CentreOutlets(BlockGenre g, int rotation) =>
        AcceptsCentre(g) ? LocalToWorld(LocalAccepters(g) | LocalOpen(g), rotation) : (byte)0;

    // ---- water ----

    /// <summary>Wet blocks and watered trees for a placement of the movable blocks (null cells mean held or absent).</summary>
    public FlowResult Evaluate(ReadOnlySpan<int> placement)
    {
        Span<int> cells = stackalloc int[Tile.Count];
        Span<int> at = stackalloc int[Blocks.Count];
        Occupy(cells, at, placement);
        var wet = new bool[Blocks.Count];
        var watered = new bool[Trees.Count];
        var entries = new byte[Blocks.Count];
        Settle(cells, at, wet, watered, entries);
        return new FlowResult(wet, watered, entries);
    }

    public FlowResult EvaluateSolved() => Evaluate(SolvedPlacement());

    public bool Wins(ReadOnlySpan<int> placement)
    {
        Span<int> cells = stackalloc int[Tile.Count];
        Span<int> at = stackalloc int[Blocks.Count];
        Occupy(cells, at, placement);
        return Run(cells, at, stackalloc bool[Blocks.Count], stackalloc bool[Trees.Count]);
    }

    public bool SolvedLayoutWins() => Wins(SolvedPlacement());

    private void Occupy(Span<int> cells, Span<int> at, ReadOnlySpan<int> placement)
    {
        if (placement.Length != Movable.Count)
            throw new ArgumentException($"expected {Movable.Count} tiles, got {placement.Length}", nameof(placement));
        _fixedCell.CopyTo(cells);
        _solvedCell.CopyTo(at);
        for (int m = 0; m < placement.Length; m++)
        {
            int t = placement[m];
            at[Movable[m]] = t;
            if (t < 0) continue;
            if ((uint)t >= Tile.Count || cells[t] >= 0 || _treeCell[t] >= 0)
                throw new ArgumentException($"tile index {t} is off the board or taken", nameof(placement));
            cells[t] = Movable[m];
        }
    }

    /// <summary>Whether every tree has water once the board settles.</summary>
    /// <param name="cells">block index on each tile, or -1</param>
    /// <param name="at">tile index of each block, or -1 when it is held</param>
    private bool Run(ReadOnlySpan<int> cells, ReadOnlySpan<int> at, Span<bool> wet, Span<bool> watered)
    {
        // Closing entered sides only ever takes outlets away, so a layout the open closure cannot win is lost for good;
        // that cheap check turns away nearly every placement before the settling below.
        if (!Reaches(cells, at, wet, watered)) return false;
        wet.Clear();
        watered.Clear();
        return Settle(cells, at, wet, watered, default);
    }

    /// <summary>Closure of (block, entry) pairs from the tanks, each entry flowing as if it were the only one.</summary>
    private bool Reaches(ReadOnlySpan<int> cells, ReadOnlySpan<int> at, Span<bool> wet, Span<bool> watered)
    {
        int n = Blocks.Count;
        Span<byte> entered = stackalloc byte[n];
        entered.Clear();
        // Each block can be entered at most five ways, so this queue never overflows.
        Span<int> queue = stackalloc int[n * 5 + 1];
        int head = 0, tail = 0, left = Trees.Count;

        foreach (var tank in Tanks)
        {
            int b = cells[tank.Feeds.Index];
            int entry = b < 0 ? -1 : TankEntry(b, tank);
            if (entry < 0 || (entered[b] & 1 << entry) != 0) continue;
            entered[b] |= (byte)(1 << entry);
            queue[tail++] = b * 5 + entry;
        }

        while (head < tail)
        {
            int b = queue[head] / 5, entry = queue[head] % 5;
            head++;
            wet[b] = true;
            var from = Tile.FromIndex(at[b]);
            int outs = _outlets[b, entry];
            for (int d = 0; d < 4; d++)
            {
                if ((outs & 1 << d) == 0) continue;
                var to = from.Step((Dir)d);
                if (!to.OnBoard) continue;
                int tree = _treeCell[to.Index];
                if (tree >= 0)
                {
                    if (!watered[tree]) { watered[tree] = true; left--; }
                    continue;
                }
                int next = cells[to.Index];
                if (next < 0) continue;
                int side = (int)Opposite((Dir)d);
                if ((_accepts[next] & 1 << side) == 0 || (entered[next] & 1 << side) != 0) continue;
                entered[next] |= (byte)(1 << side);
                queue[tail++] = next * 5 + side;
            }
        }
        return left == 0;
    }

    /// <summary>
    /// Lets the water run step by step as the game does. A wet block shows a water piece on every side water has
    /// entered, and no water leaves through a shown piece; pieces stay until the block has no feed left and dries.
    /// Every side a wet neighbour reaches counts as entered, which is the worst case when water could arrive at
    /// two sides in either order. A board that never settles counts as lost.
    /// </summary>
    private bool Settle(ReadOnlySpan<int> cells, ReadOnlySpan<int> at, Span<bool> wet, Span<bool> watered, Span<byte> entries)
    {
        int n = Blocks.Count;
        Span<byte> entered = stackalloc byte[n];
        Span<byte> fed = stackalloc byte[n];
        entered.Clear();
        int limit = 16 * (n + 1);

        for (int step = 0; step <= limit; step++)
        {
            fed.Clear();
            watered.Clear();
            foreach (var tank in Tanks)
            {
                int b = cells[tank.Feeds.Index];
                int entry = b < 0 ? -1 : TankEntry(b, tank);
                if (entry >= 0) fed[b] |= (byte)(1 << entry);
            }

            for (int b = 0; b < n; b++)
            {
                if (entered[b] == 0) continue;
                var from = Tile.FromIndex(at[b]);
                int outs = Outflow(b, entered[b]);
                for (int d = 0; d < 4; d++)
                {
                    if ((outs & 1 << d) == 0) continue;
                    var to = from.Step((Dir)d);
                    if (!to.OnBoard) continue;
                    int tree = _treeCell[to.Index];
                    if (tree >= 0) { watered[tree] = true; continue; }
                    int next = cells[to.Index];
                    int side = (int)Opposite((Dir)d);
                    if (next >= 0 && (_accepts[next] & 1 << side) != 0) fed[next] |= (byte)(1 << side);
                }
            }

            bool settled = true;
            for (int b = 0; b < n; b++)
            {
                byte now = fed[b] == 0 ? (byte)0 : (byte)(entered[b] | fed[b]);
                if (now != entered[b]) { entered[b] = now; settled = false; }
            }
            if (!settled) continue;

            for (int b = 0; b < n; b++) wet[b] = entered[b] != 0;
            if (!entries.IsEmpty) entered.CopyTo(entries);
            foreach (bool w in watered) if (!w) return false;
            return true;
        }

        for (int b = 0; b < n; b++) wet[b] = entered[b] != 0;
        if (!entries.IsEmpty) entered.CopyTo(entries);
        watered.Clear();
        return false;
    }

    /// <summary>The entry a tank fills: the side facing it, or from above when that side is closed; -1 for none.</summary>
    private int TankEntry(int b, Tank tank) =>
        (_accepts[b] & 1 << (int)tank.Towards) != 0 ? (int)tank.Towards
        : (_accepts[b] & 1 << Centre) != 0 ? Centre : -1;

    /// <summary>World sides a wet block pours out of, given every entry it shows.</summary>
    private int Outflow(int b, int entered) =>
        (entered & 1 << Centre) != 0 ? _outlets[b, Centre] : (_open[b] & ~entered & 0b1111) | _alwaysOut[b];

    // ---- level tool helpers ----

    /// <summary>
    /// Counts placements of the movable blocks (each on its own free tile, blocks told apart) that win.
    /// With <paramref name="avoidSolvedTiles"/> no block may stand on any movable block's solved tile,
    /// as the early levels scatter them.
    /// </summary>
    public PlacementCount CountWinningPlacements(bool avoidSolvedTiles = false)
    {
        var solved = new HashSet<int>(SolvedPlacement());
        int[] tiles = avoidSolvedTiles ? _freeTiles.Where(t => !solved.Contains(t)).ToArray() : _freeTiles;
        int k = Movable.Count;
        if (k > tiles.Length) return new PlacementCount(0, 0);

        // Arrays, not spans: the recursive local function below has to capture them.
        var cells = (int[])_fixedCell.Clone();
        var at = (int[])_solvedCell.Clone();
        var wet = new bool[Blocks.Count];
        var watered = new bool[Trees.Count];
        long winning = 0, possible = 0;
        Place(0);
        return new PlacementCount(winning, possible);

        void Place(int m)
        {
            if (m == k)
            {
                possible++;
                Array.Clear(wet);
                Array.Clear(watered);
                if (Run(cells, at, wet, watered)) winning++;
                return;
            }
            foreach (int t in tiles)
            {
                if (cells[t] >= 0) continue;
                cells[t] = Movable[m];
                at[Movable[m]] = t;
                Place(m + 1);
                cells[t] = -1;
            }
        }
    }

    /// <summary>Whether the scatter the game dealt already wins, so it can deal again.</summary>
    public bool ScatterWins(ReadOnlySpan<int> scatter) => Wins(scatter);

    /// <summary>Everything wrong with the level as a list of readable problems; empty when it is playable.</summary>
    public IReadOnlyList<string> Validate(bool avoidSolvedTiles = false)
    {
        var problems = new List<string>();
        if (LevelTime is < 60 or > 180) problems.Add($"levelTime {LevelTime} is outside 60..180");
        if (Tanks.Count == 0) problems.Add("no tank");
        if (Trees.Count == 0) problems.Add("no tree");
        if (Movable.Count == 0) problems.Add("no movable block");

        var tankSpots = new HashSet<(Tile, Dir)>();
        foreach (var t in Tanks)
            if (!tankSpots.Add((t.Feeds, t.Towards))) problems.Add($"two tanks at the same ring spot by tile {t.Feeds}");

        var taken = new Dictionary<int, string>();
        void Take(Tile tile, string what)
        {
            if (!tile.OnBoard) { problems.Add($"{what} is off the board"); return; }
            if (taken.TryGetValue(tile.Index, out var other)) problems.Add($"{what} shares tile {tile} with {other}");
            else taken[tile.Index] = what;
        }
        foreach (var tree in Trees) Take(tree.Tile, $"tree {tree.Id}");
        foreach (var b in Blocks.Where(b => b.IsStatic)) Take(b.Tile, $"static {b.Id}");
        foreach (var b in Blocks.Where(b => !b.IsStatic)) Take(b.Tile, $"movable {b.Id}");
        foreach (var b in Blocks)
        {
            if (b.Rotation is not (0 or 90 or 180 or 270)) problems.Add($"{b.Id} on {b.Tile} has rotation {b.Rotation}");
            if (b.Genre == BlockGenre.Rock && !b.IsStatic) problems.Add($"rock on {b.Tile} is not static");
        }
        if (problems.Count > 0) return problems;

        int room = FreeTiles.Count - (avoidSolvedTiles ? Movable.Count : 0);
        if (room < Movable.Count + 2) problems.Add($"only {room} tiles to scatter {Movable.Count} blocks over");

        var result = EvaluateSolved();
        for (int i = 0; i < Trees.Count; i++)
            if (!result.WateredTrees[i]) problems.Add($"tree on {Trees[i].Tile} stays dry in the solved layout");
        return problems;
    }

    // ---- level text ----

    public static BlockGenre GenreOf(string id) =>
        BlockChannels.GenreOf(id) ?? throw new FormatException($"unknown block id '{id}'");

    /// <summary>Reads a level text; throws <see cref="FormatException"/> for what the board cannot hold.</summary>
    public static BoardModel Parse(string json) => From(LevelCodec.Read(json));

    /// <summary>
    /// The board a level describes, blocks at their solved places. Null entries name nothing and are
    /// skipped, as the game skips them; unknown ids and places off the board throw <see cref="FormatException"/>.
    /// </summary>
    public static BoardModel From(Level level)
    {
        var tanks = (level.startPoint ?? []).Where(p => p != null).Select(p => ParseTank(p.Id, p.objectPosition, p.objectRotation));
        var trees = (level.endPoint ?? []).Where(p => p != null).Select(p =>
        {
            if (p.Id is not ("RoundTree" or "PineTree")) throw new FormatException($"unknown tree id '{p.Id}'");
            return new Tree(p.Id, TileAt(p.objectPosition, p.Id));
        });
        var blocks = (level.blocks ?? []).Where(p => p != null).Select(p =>
        {
            var genre = GenreOf(p.Id);
            // Rocks are scenery: never draggable whatever the text says.
            return new BoardBlock(p.Id, genre, TileAt(p.objectPosition, p.Id), Yaw(p.objectRotation), p.isStatic || genre == BlockGenre.Rock);
        });
        return new BoardModel(level.levelNumber, level.levelTime, tanks, trees, blocks);
    }

    /// <summary>The board as a level at its solved layout: what a level text of it holds.</summary>
    public Level ToLevel() => ToLevel(LevelNumber);

    /// <summary>The board as a level under another number (a code's board has none of its own).</summary>
    public Level ToLevel(int levelNumber) => new()
    {
        levelNumber = levelNumber,
        levelTime = LevelTime,
        startPoint = Tanks.Select(t =>
        {
            var (x, z, yaw) = t.Towards switch
            {
                Dir.W => (-6f, t.Feeds.Z, -90f),
                Dir.E => (6f, t.Feeds.Z, 90f),
                Dir.S => (t.Feeds.X, 6f, 0f),
                _ => (t.Feeds.X, -6f, 180f),
            };
            return new StartingPoint { Id = "WaterTank", objectPosition = new(x, 0, z), objectRotation = new(0, yaw, 0) };
        }).ToArray(),
        endPoint = Trees.Select(t => new EndingPoint { Id = t.Id, objectPosition = new(t.Tile.X, 0, t.Tile.Z) }).ToArray(),
        blocks = Blocks.Select(b => new BlocksPoint
        {
            Id = b.Id, isStatic = b.IsStatic,
            objectPosition = new(b.Tile.X, RestHeight, b.Tile.Z), objectRotation = new(0, b.Rotation, 0),
        }).ToArray(),
    };

    /// <summary>How far above its tile a block rests in a level text.</summary>
    public const float RestHeight = 0.06f;

    private static int Yaw(System.Numerics.Vector3 rotation) => ((int)Math.Round(rotation.Y) % 360 + 360) % 360;

    private static Tile TileAt(System.Numerics.Vector3 p, string what) =>
        Tile.FromWorld(p.X, p.Z) ?? throw new FormatException($"{what} at ({p.X}, {p.Z}) is not on a tile");

    private static Tank ParseTank(string id, System.Numerics.Vector3 position, System.Numerics.Vector3 rotation)
    {
        if (id != "WaterTank") throw new FormatException($"unknown start id '{id}'");
        double x = position.X, z = position.Z;
        int yaw = Yaw(rotation);
        // The tank must face into the board, or the scene shows it pouring the wrong way.
        (Dir towards, Tile? tile, int expectedYaw) = (x, z) switch
        {
            (-6, _) => (Dir.W, Tile.FromWorld(-4, z), 270),
            (6, _) => (Dir.E, Tile.FromWorld(4, z), 90),
            (_, 6) => (Dir.S, Tile.FromWorld(x, 4), 0),
            (_, -6) => (Dir.N, Tile.FromWorld(x, -4), 180),
            _ => (Dir.N, null, 0),
        };
        if (tile is null) throw new FormatException($"tank at ({x}, {z}) is not on the water ring next to an edge tile");
        if (yaw != expectedYaw) throw new FormatException($"tank at ({x}, {z}) has rotation {rotation.Y}, expected {expectedYaw}");
        return new Tank(tile.Value, towards);
    }
}
