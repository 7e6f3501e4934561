using Rivulet.Game.Blocks;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Moves;

/// <summary>Par: the least drags that win from a start, checked by hand on a small board.</summary>
public class ParTests
{
    // A tank west of tile 1 pours east through two straight blocks into the tree on tile 11.
    private const string Line = """
        {"levelNumber": 3, "levelTime": 60,
         "startPoint": [{"Id": "WaterTank", "objectPosition": {"x": -6, "y": 0, "z": 4}, "objectRotation": {"x": 0, "y": 270, "z": 0}}],
         "endPoint": [{"Id": "RoundTree", "objectPosition": {"x": 0, "y": 0, "z": 4}, "objectRotation": {"x": 0, "y": 0, "z": 0}}],
         "blocks": [
           {"Id": "StraightBlock", "isStatic": false, "objectPosition": {"x": -4, "y": 0.06, "z": 4}, "objectRotation": {"x": 0, "y": 0, "z": 0}},
           {"Id": "StraightBlock", "isStatic": false, "objectPosition": {"x": -2, "y": 0.06, "z": 4}, "objectRotation": {"x": 0, "y": 0, "z": 0}},
           {"Id": "RockBlock", "isStatic": true, "objectPosition": {"x": -4, "y": 0.06, "z": 2}, "objectRotation": {"x": 0, "y": 0, "z": 0}}]}
        """;

    public static TheoryData<int, bool, int, bool, int> Starts => new()
    {
        { 12, false, 13, false, 2 },  // both far away
        { 0, false, 13, false, 1 },   // one already home
        { 5, false, 0, false, 0 },    // home, swapped: the two are alike
        { 0, false, 0, true, 1 },     // the second stacked on the first: lift it over
        { 5, true, 5, false, 1 },     // stacked on a home tile: lift the top one over
        { 12, true, 12, false, 2 },   // a stack far away: both across
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Least_drags_from_hand_checked_starts(int a, bool aStacked, int b, bool bStacked, int expected)
    {
        var model = BoardModel.Parse(Line);
        Assert.Equal(expected, ParFinders.Default.LeastDrags(model, [new Spot(a, aStacked), new Spot(b, bStacked)]));
    }

    [Fact]
    public void A_loaded_level_gets_the_par_of_its_dealt_start()
    {
        using var game = TestGame.Start(11);
        game.Load(3);
        var h = MoveHistory.Instance;
        Assert.True(h.WaitForPar() > 0);
        Assert.False(h.ParPending);
        // Playing the search's count is a win in that many moves: the plan of the test kit is no shorter.
        var plan = PlayKit.Plan(game);
        Assert.True(plan.Count >= h.Par, $"plan of {plan.Count} drags beats par {h.Par}");
    }

    [Fact]
    public void A_level_text_survives_the_trip_to_the_model()
    {
        using var game = TestGame.Start(1);
        foreach (int n in new[] { 1, 3, 7, 12 })
        {
            var level = game.Loader.FindLevel(n)!;
            var model = BoardModel.From(level);
            Assert.True(model.SolvedLayoutWins(), $"level {n}");
            Assert.Equal(level.blocks.Count(b => !b.isStatic && b.Id != "RockBlock"), model.Movable.Count);
        }
    }
}
