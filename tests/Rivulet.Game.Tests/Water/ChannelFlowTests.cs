using System.Numerics;
using Rivulet.Game.Core;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Water;

namespace Rivulet.Game.Tests.Water;

/// <summary>
/// Which sides of a wet block pass water on, for every block, turn and side that water comes in
/// by, on the real board: a tank pours into a half block from above, whose spout feeds the block.
/// (A straight feeder would not do for a hole entered at its back: the hole drains back into it.)
/// </summary>
public class ChannelFlowTests
{
    // Sides that flow once water enters at one side (F, B, R, L in the block's own frame).
    private static readonly Dictionary<string, Dictionary<char, string>> Flow = new()
    {
        ["StraightBlock"] = new() { ['F'] = "RL", ['B'] = "RL", ['R'] = "L", ['L'] = "R" },
        ["CornerBlock"] = new() { ['F'] = "R", ['B'] = "FR", ['R'] = "F", ['L'] = "FR" },
        ["CrossBlock"] = new() { ['F'] = "BRL", ['B'] = "FRL", ['R'] = "FBL", ['L'] = "FBR" },
        ["JunctionBlock"] = new() { ['F'] = "RL", ['B'] = "FRL", ['R'] = "FL", ['L'] = "FR" },
        ["HalfBlock"] = new() { ['F'] = "", ['B'] = "F", ['R'] = "F", ['L'] = "F" },
        ["HoleBlock"] = new() { ['F'] = "BRL", ['B'] = "BRL", ['R'] = "BL", ['L'] = "BR" },
    };

    // One feed per world direction; the four blocks under test sit around the empty centre and
    // cannot reach each other. (tank position, tank turn, feeder tile, feeder turn, tested tile)
    private static readonly (Vector3 Tank, float TankYaw, int Feeder, float FeederYaw, int Tested)[] Feeds =
    {
        (new(-6, 0, 0), -90, BoardKit.Tile(-4, 0), 270, BoardKit.Tile(-2, 0)),
        (new(6, 0, 0), 90, BoardKit.Tile(4, 0), 90, BoardKit.Tile(2, 0)),
        (new(0, 0, 6), 0, BoardKit.Tile(0, 4), 0, BoardKit.Tile(0, 2)),
        (new(0, 0, -6), 180, BoardKit.Tile(0, -4), 180, BoardKit.Tile(0, -2)),
    };

    public static TheoryData<string, int> BlocksAndTurns()
    {
        var data = new TheoryData<string, int>();
        foreach (var id in Flow.Keys)
            foreach (var yaw in new[] { 0, 90, 180, 270 }) data.Add(id, yaw);
        return data;
    }

    [Theory]
    [MemberData(nameof(BlocksAndTurns))]
    public void Water_entering_any_side_leaves_by_the_sides_of_the_flow_table(string id, int yaw)
    {
        var text = new LevelText();
        foreach (var f in Feeds) text.Tank(f.Tank, f.TankYaw).Static(f.Feeder, "HalfBlock", f.FeederYaw).Static(f.Tested, id, yaw);
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, text);

        var problems = new List<string>();
        foreach (float at in new[] { 1.6f, 2.5f })
        {
            game.Seconds(at - game.Now());
            foreach (var f in Feeds)
            {
                var tested = game.BlockOn(f.Tested);
                var feeder = game.BlockOn(f.Feeder).Node.Position;
                char entry = SideFacing(tested, feeder);
                bool hasEntry = tested.Node.Find(ActivateWater.AccepterPath + Word(entry)) != null;
                string expected = hasEntry ? Flow[id][entry] : "";
                string actual = tested.Flowing();
                if (actual != expected || tested.Caster().isOn != hasEntry)
                    problems.Add($"{at}s, fed at {entry}: flows '{actual}' (want '{expected}'), wet {tested.Caster().isOn} (want {hasEntry})");
            }
        }
        Assert.Empty(problems);
        Assert.Empty(game.World.Log.Errors);
    }

    /// <summary>The block's own side that looks at a point, read from where its casters really are.</summary>
    private static char SideFacing(Block b, Vector3 point) =>
        new[] { 'F', 'B', 'R', 'L' }
            .OrderBy(s => Vector3.DistanceSquared(b.Node.Find(RayCaster.CasterPath + Word(s))!.Position with { Y = 0 }, point with { Y = 0 }))
            .First();

    private static string Word(char side) => side switch { 'F' => "Forward", 'B' => "Back", 'R' => "Right", _ => "Left" };
}
