using Rivulet.Game.Core;
using Rivulet.Game.Levels.Puzzle;

namespace Rivulet.Game.Tests.Levels;

public class ShippedLevelModelTests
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
