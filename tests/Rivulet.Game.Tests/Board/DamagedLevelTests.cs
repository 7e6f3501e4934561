/*
 * Builds small level texts with one damaged entry each, loads them through the real loader after a
 * good level, and checks the logged error and which level is current afterwards. A null entry is
 * skipped and the rest of the level is played, while a vector of the wrong JSON kind refuses the
 * whole level. A second test covers which file names count as level numbers.
 */
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Board;

/// <summary>Level texts that are damaged: the game refuses or skips what is wrong, says so, and keeps running.</summary>
public class DamagedLevelTests
{
    /// <summary>
    /// The Replace calls in Texts search for the exact spelling of the vectors in these entries. A
    /// changed space or digit here would leave the text undamaged without any complaint from
    /// Replace.
    /// </summary>
    private const string Tank = """{"Id": "WaterTank", "objectPosition": {"x": -6, "y": 0, "z": 0}, "objectRotation": {"x": 0, "y": -90, "z": 0}}""";
    private const string Tree = """{"Id": "RoundTree", "objectPosition": {"x": 4, "y": 0, "z": 4}, "objectRotation": {"x": 0, "y": 0, "z": 0}}""";
    private const string Block = """{"Id": "StraightBlock", "isStatic": true, "objectPosition": {"x": -4, "y": 0.06, "z": 0}, "objectRotation": {"x": 0, "y": 0, "z": 0}}""";

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single braces stay plain
    /// JSON.
    /// </summary>
    private static string Text(string tanks, string trees, string blocks) =>
        $$"""{"levelNumber": 3, "levelTime": 60, "startPoint": [{{tanks}}], "endPoint": [{{trees}}], "blocks": [{{blocks}}]}""";

    public static TheoryData<string, string, bool, string> Texts => new()
    {
        // why, text, level is played, error names
        { "null tank", Text($"null, {Tank}", Tree, Block), true, "'startPoint[0]' is null" },
        { "null tree", Text(Tank, $"{Tree}, null", Block), true, "'endPoint[1]' is null" },
        { "null block", Text(Tank, Tree, $"null, {Block}"), true, "'blocks[0]' is null" },
        { "position as an array", Text(Tank, Tree, Block.Replace("""{"x": -4, "y": 0.06, "z": 0}""", "[-4, 0.06, 0]")), false, "blocks[0].objectPosition" },
        { "rotation as a number", Text(Tank.Replace("""{"x": 0, "y": -90, "z": 0}""", "-90"), Tree, Block), false, "startPoint[0].objectRotation" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_damaged_entry_is_refused_with_an_error_that_names_it(string why, string text, bool played, string named)
    {
        using var levels = new LevelFolder();
        // Level 1 is a copy of shipped level 3. It is loaded first, so a refused level 3 leaves a
        // known level to fall back on.
        levels.AddShipped(3, 1).Add(3, text);
        using var game = TestGame.Start(levelsDirectory: levels.Path);
        game.Load(1);
        game.Load(3);
        game.Seconds(0.5f);
        Assert.Contains(game.World.Log.Errors, e => e.Contains(named));
        Assert.DoesNotContain(game.World.Log.Errors, e => e.Contains(" failed: "));
        Assert.Equal(played ? 3 : 1, game.Loader.CurrentLevel);
        // Only a level that was built is the one the next start opens.
        Assert.Equal(played ? 3 : 1, PlayerData.LastLoadedLevel);
        // The null was added beside a good entry, so one of each kind must remain.
        if (played) Assert.Equal((1, 1, 1), (game.Blocks.Count, game.Trees.Count, game.Tanks.Count));
        // The reason only labels the case in the test list; the discard counts as a use of the
        // parameter.
        _ = why;
    }

    /// <summary>
    /// The refused names have a leading zero, a sign, a decimal point, the value zero, or a number
    /// too large for an int.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("12", true)]
    [InlineData("0", false)]
    [InlineData("007", false)]
    [InlineData("01", false)]
    [InlineData("-3", false)]
    [InlineData("+4", false)]
    [InlineData("3.0", false)]
    [InlineData("99999999999", false)]
    public void Only_plain_numbers_from_one_are_level_names(string name, bool level) =>
        Assert.Equal(level, Rivulet.Game.Levels.LevelLoader.IsLevelName(name));
}
