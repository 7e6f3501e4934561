using Rivulet.Game.Core;

namespace Rivulet.Game.Tests.Levels;

public class BlockFlowTests
{
    // Each genre's sides in the block's own frame, kept apart from the model's tables:
    // accepters, then what flows out after entering forward, back, right, left.
    private static readonly Dictionary<BlockGenre, (string Accepters, string[] Flow)> Table = new()
    {
        [BlockGenre.State] = ("RL", ["RL", "RL", "L", "R"]),
        [BlockGenre.L] = ("FR", ["R", "FR", "F", "FR"]),
        [BlockGenre.X] = ("FBRL", ["BRL", "FRL", "FBL", "FBR"]),
        [BlockGenre.T] = ("FRL", ["RL", "FRL", "FL", "FR"]),
        [BlockGenre.Half] = ("F", ["", "F", "F", "F"]),
        [BlockGenre.InnerHole] = ("BRL", ["BRL", "BRL", "BL", "BR"]),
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

    public static TheoryData<BlockGenre, int, Dir> EveryEntry()
    {
        var data = new TheoryData<BlockGenre, int, Dir>();
        foreach (var g in Table.Keys)
            foreach (int rot in new[] { 0, 90, 180, 270 })
                foreach (var d in Enum.GetValues<Dir>())
                    data.Add(g, rot, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryEntry))]
    public void Water_entering_from_each_side_leaves_as_the_table_says(BlockGenre genre, int rotation, Dir from)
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
    [InlineData(BlockGenre.L, 90, Dir.W, "N")]        // forward faces W, right faces N
    [InlineData(BlockGenre.L, 270, Dir.S, "E")]       // right faces S, forward faces E
    [InlineData(BlockGenre.State, 90, Dir.S, "N")]    // a straight turned a quarter runs N-S
    [InlineData(BlockGenre.State, 90, Dir.W, "")]
    [InlineData(BlockGenre.T, 180, Dir.E, "SW")]      // back faces N, so nothing enters from there
    [InlineData(BlockGenre.InnerHole, 0, Dir.S, "ESW")] // entering at the back drains back out too
    public void Hand_worked_rotations(BlockGenre genre, int rotation, Dir from, string expected) =>
        Assert.Equal(expected, Letters(BoardModel.Outlets(genre, rotation, from)));

    [Theory]
    [InlineData(BlockGenre.Half, 0, "N")]
    [InlineData(BlockGenre.Half, 270, "E")]
    [InlineData(BlockGenre.InnerHole, 0, "ESW")]
    [InlineData(BlockGenre.InnerHole, 90, "NES")]
    [InlineData(BlockGenre.T, 0, "")]
    [InlineData(BlockGenre.X, 0, "")]
    [InlineData(BlockGenre.Rock, 0, "")]
    public void Entering_from_above_floods_every_accepter_and_open_side(BlockGenre genre, int rotation, string expected) =>
        Assert.Equal(expected, Letters(BoardModel.CentreOutlets(genre, rotation)));
}
