using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Water;

namespace Rivulet.Game.Tests.Water;

/// <summary>A wet block shows water along the whole path it takes: from its entry to every side it pours out of.</summary>
public class WaterShownTests
{
    private static readonly (string Id, string Open)[] Genres =
    {
        ("StraightBlock", "RL"), ("CornerBlock", "FR"), ("CrossBlock", "FBRL"), ("JunctionBlock", "FRL"), ("HalfBlock", "F"), ("HoleBlock", "BRL"),
    };

    public static TheoryData<string, int> EveryGenreAndTurn()
    {
        var data = new TheoryData<string, int>();
        foreach (var (id, _) in Genres)
            foreach (int rot in new[] { 0, 90, 180, 270 }) data.Add(id, rot);
        return data;
    }

    // Side letters in the block's own frame, clockwise from forward: F, R, B, L. World: N (-z), E, S, W.
    private static char WorldOf(char side, int rotation) => "NESW"[("FRBL".IndexOf(side) - rotation / 90 + 4) % 4];

    [Theory]
    [MemberData(nameof(EveryGenreAndTurn))]
    public void Water_is_drawn_from_the_entry_to_every_exit(string id, int rotation)
    {
        // Feed the block through its first open side from a tank on the ring beyond it.
        char entry = Genres.Single(g => g.Id == id).Open[0];
        var (tile, tank, yaw) = WorldOf(entry, rotation) switch
        {
            'W' => (BoardKit.Tile(-4, 0), new Vector3(-6, 0, 0), -90f),
            'E' => (BoardKit.Tile(4, 0), new Vector3(6, 0, 0), 90f),
            'N' => (BoardKit.Tile(0, -4), new Vector3(0, 0, -6), 180f),
            _ => (BoardKit.Tile(0, 4), new Vector3(0, 0, 6), 0f),
        };
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, new LevelText().Tank(tank, yaw).Static(tile, id, rotation).Tree(BoardKit.Tile(4, 4)));
        game.Seconds(1.5f);
        var block = game.BlockOn(tile);
        Assert.True(block.Caster().isOn, "the tank did not feed the block");

        var names = new Dictionary<char, string> { ['F'] = "Forward", ['B'] = "Back", ['R'] = "Right", ['L'] = "Left" };
        string flowing = block.Flowing();
        if (id != "HalfBlock") Assert.NotEqual("", flowing);
        Assert.True(block.Piece(names[entry]).ActiveSelf, "no water at the entry");
        foreach (var (side, name) in names)
        {
            var flow = block.Node.Find(ActivateWater.FlowPath + name)?.GetChild(0);
            bool shown = flow is { ActiveSelf: true };
            Assert.True(shown == flowing.Contains(side), $"{id} turned {rotation}: water drawn on {name} is {shown}, it flows on {flowing}");
        }
        // Half and hole blocks: the water reaches the basin or hole in the middle too.
        var centre = block.Node.Find(ActivateWater.FlowPath + "Center")?.GetChild(0);
        if (BlockChannels.HasCentre(block.genre)) Assert.True(centre is { ActiveSelf: true }, "no water in the middle");
    }

    [Fact]
    public void Lifting_a_wet_block_dries_every_drawn_path()
    {
        using var levels = new LevelFolder();
        int tile = BoardKit.Tile(-4, 0);
        using var game = BoardKit.Play(levels, new LevelText().Tank(new Vector3(-6, 0, 0), -90).Movable(tile, "CrossBlock").Tree(BoardKit.Tile(4, 4)));
        var block = game.Blocks.Single();
        block.Node.Position = BoardKit.Rest(tile);
        game.Seconds(1.5f);
        Assert.True(block.Caster().isOn);
        var grab = game.Grab(block);
        game.Input.Press(grab.X, grab.Y).Move(grab.X + 30, grab.Y + 30);
        game.Step(4);
        Assert.All(block.Node.Find(ActivateWater.FlowPath.TrimEnd('/'))!.Children, side => Assert.False(side.GetChild(0).ActiveSelf));
    }
}
