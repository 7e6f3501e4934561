
/*
 * Checks the shipped level files as one pack: numbering, the tutorial at the start, how difficulty
 * grows and how early each idea appears. The files are read from the source tree, which FindLevels
 * locates by climbing from the test binaries, and other test classes use Folder and Text to reach
 * them. Difficulty here means the LeastDrags that ModelProof.Check reports for a level.
 */
namespace Rivulet.Game.Tests.Levels;

public class ShippedLevelModelTests
{
    /// <summary>
    /// Set when the class is initialized, so a missing repository root surfaces as a
    /// TypeInitializationException around the DirectoryNotFoundException.
    /// </summary>
    internal static readonly string Folder = FindLevels();

    private static string FindLevels()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Rivulet.Game")))
                return Path.Combine(dir.FullName, "src", "Rivulet.Game", "Resources", "Levels");
        throw new DirectoryNotFoundException("no repository root with src/Rivulet.Game above " + AppContext.BaseDirectory);
    }

    internal static string Text(int n) => File.ReadAllText(Path.Combine(Folder, $"{n}.json"));

    /// <summary>
    /// Names are parsed before sorting, so 10 comes after 9 and not after 1; a file name that is no
    /// number makes the parse throw.
    /// </summary>
    private static int[] Shipped() =>
        Directory.GetFiles(Folder, "*.json").Select(f => int.Parse(Path.GetFileNameWithoutExtension(f))).Order().ToArray();

    [Fact]
    public void At_least_a_hundred_levels_numbered_without_gaps()
    {
        var numbers = Shipped();
        Assert.True(numbers.Length >= 100, $"only {numbers.Length} levels");
        Assert.Equal(Enumerable.Range(1, numbers.Length), numbers);
    }

    [Fact]
    public void Levels_one_and_two_stay_the_tutorial_with_one_and_two_blocks()
    {
        var first = BoardModel.Parse(Text(1));
        Assert.Equal((1, 1, 1), (first.Tanks.Count, first.Trees.Count, first.Movable.Count));
        Assert.Equal(2, BoardModel.Parse(Text(2)).Movable.Count);
    }

    [Fact]
    public void Difficulty_rises_through_the_pack_on_the_whole()
    {
        // AsOrdered keeps the results in level order despite the parallel work; the slices below
        // rely on it.
        var drags = Shipped().AsParallel().AsOrdered().Select(n => ModelProof.Check(n, Text(n)).LeastDrags).ToArray();
        // Breathers are fine; each tenth of the pack is on average no easier than the one before.
        int tenth = drags.Length / 10;
        // Whole tenths only: with 105 levels each slice holds 10, and the last 5 levels enter no
        // average.
        var means = Enumerable.Range(0, 10).Select(i => drags.Skip(i * tenth).Take(tenth).Average()).ToArray();
        for (int i = 1; i < means.Length; i++)
            Assert.True(means[i] >= means[i - 1] - 0.5, $"tenth {i + 1} averages {means[i]:0.0} drags after {means[i - 1]:0.0}");
        // The loop lets each tenth slip by half a drag, so a pack that sinks slowly could pass it;
        // this compares the two ends.
        Assert.True(means[^1] >= means[0] + 3, "the last levels are hardly harder than the first");
    }
    [Fact]
    public void The_figure_never_sits_still_for_long()
    {
        var drags = Shipped().AsParallel().AsOrdered().Select(n => ModelProof.Check(n, Text(n)).LeastDrags).ToArray();
        int run = 1;
        for (int i = 1; i < drags.Length; i++)
        {
            // At index 36 a run of 6 covers levels 32 to 37, since the index counts from 0 and
            // levels from 1.
            run = drags[i] == drags[i - 1] ? run + 1 : 1;
            // Six in a row at most: with the least drags counted exactly, levels 32 to 37 all take 5.
            Assert.True(run <= 6, $"levels {i - run + 2} to {i + 1} all take {drags[i]} drags");
        }
    }

    // Each idea the pack teaches has a level of its own early on, before the pack starts mixing them.
    [Theory]
    [InlineData("corner")]
    [InlineData("crossing")]
    [InlineData("junction feeding two trees")]
    [InlineData("half block")]
    [InlineData("hole block")]
    [InlineData("two tanks")]
    [InlineData("stacking")]
    public void Every_idea_is_taught_in_the_first_levels(string idea)
    {
        // Only movable blocks count, so a static corner does not teach the corner.
        bool Has(BoardModel m, BlockGenre g) => m.Movable.Any(i => m.Blocks[i].Genre == g);
        Func<BoardModel, bool> shows = idea switch
        {
            "corner" => m => Has(m, BlockGenre.L),
            "crossing" => m => Has(m, BlockGenre.X),
            "junction feeding two trees" => m => Has(m, BlockGenre.T) && m.Trees.Count >= 2,
            "half block" => m => Has(m, BlockGenre.Half),
            "hole block" => m => Has(m, BlockGenre.InnerHole),
            "two tanks" => m => m.Tanks.Count >= 2,
            // Every free tile is some block's solved tile: the only parking is on top of another block.
            _ => m => m.FreeTiles.Count == m.Movable.Count,
        };
        Assert.Contains(Enumerable.Range(1, 15), n => shows(BoardModel.Parse(Text(n))));
    }
}
