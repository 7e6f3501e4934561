/*
 * Checks what the loader builds from level texts: where movable blocks are drawn or stacked, which
 * entries are left out with an error, and what the menu, buttons and tutorial list look like
 * afterwards. Most tests write a small level 3 into a temporary folder, start a seeded game on it,
 * load the level and read the board back. Placement is random, so those tests repeat over a range
 * of seeds. Block positions are turned into tile names before they are compared.
 */
using System.Numerics;
using Rivulet.Game.Core;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Board;

/// <summary>Where the loader puts movable blocks, which tiles it keeps free, and the tutorial's list.</summary>
public class LoaderPlacementTests
{
    /// <summary>A non-tutorial level whose static blocks cover every tile but <paramref name="free"/>.</summary>
    private static LevelText Crowded(int[] free, int movable)
    {
        var text = new LevelText();
        // Indexes 0 to 24 are the 25 board tiles; with free = {3, 19} the other 23 get a static
        // block.
        for (int i = 0; i < 25; i++) if (!free.Contains(i)) text.Static(i);
        // The tile numbers wrap round, so more blocks than free tiles still name free ones: five
        // blocks on {4, 8} name 4, 8, 4, 8, 4.
        for (int m = 0; m < movable; m++) text.Movable(free[m % free.Length], "CornerBlock");
        return text;
    }

    /// <summary>
    /// Keeps the order of game.Blocks, which the stacking test needs to tell resting blocks from
    /// stacked ones.
    /// </summary>
    private static List<Block> Movable(TestGame game) => game.Blocks.Where(b => !b.IsStaticBlock).ToList();

    /// <summary>
    /// A single free tile is drawn, but of several the last is left out: {2, 11, 24} may give 2 or
    /// 11, not 24.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7 }, new[] { 7 })]
    [InlineData(new[] { 3, 19 }, new[] { 3 })]
    [InlineData(new[] { 2, 11, 24 }, new[] { 2, 11 })]
    public void The_draw_takes_the_only_value_and_never_the_last_of_several(int[] free, int[] drawable)
    {
        using var levels = new LevelFolder().Add(3, Crowded(free, movable: 1).ToString());
        var seen = new HashSet<int>();
        // The final comparison needs each drawable tile to come up at least once, so one seed
        // would not do; a forbidden tile fails at once inside the loop.
        for (int seed = 1; seed <= 40; seed++)
        {
            using var game = TestGame.Start(seed, levels.Path);
            game.Load(3);
            var block = Assert.Single(Movable(game));
            // Tile names count from 1 and indexes from 0, so a block on tile "8" has index 7.
            int index = int.Parse(TestGame.TileOf(block.Node.Position)) - 1;
            Assert.Contains(index, drawable);
            seen.Add(index);
        }
        Assert.Equal(drawable.OrderBy(v => v), seen.OrderBy(v => v));
    }

    /// <summary>
    /// With three free tiles, five blocks make three resting and two stacked, and six fill both
    /// layers.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void Blocks_beyond_the_free_tiles_are_stacked_one_per_tile(int movable)
    {
        int[] free = { 0, 6, 12 };
        using var levels = new LevelFolder().Add(3, Crowded(free, movable).ToString());
        for (int seed = 1; seed <= 10; seed++)
        {
            using var game = TestGame.Start(seed, levels.Path);
            game.Load(3);
            Assert.Empty(game.World.Log.Errors);
            var blocks = Movable(game);
            Assert.Equal(movable, blocks.Count);
            // The split goes by list order, so the test also requires that the ground is filled
            // before any block is stacked.
            var resting = blocks.Take(free.Length).ToList();
            var stacked = blocks.Skip(free.Length).ToList();
            // A resting block stands at 0.06 and one on top of it exactly one unit higher, at
            // 1.06.
            Assert.All(resting, b => Assert.Equal(0.06f, b.Node.Position.Y, 4));
            Assert.All(stacked, b => Assert.Equal(1.06f, b.Node.Position.Y, 4));
            var restTiles = resting.Select(b => TestGame.TileOf(b.Node.Position)).ToList();
            var stackTiles = stacked.Select(b => TestGame.TileOf(b.Node.Position)).ToList();
            // Both sides are sorted as strings, so "13" comes before "7" in each and only the set
            // of tiles matters.
            Assert.Equal(free.Select(i => (i + 1).ToString()).OrderBy(s => s), restTiles.OrderBy(s => s));
            // No two stacked blocks share a tile, and each stands over a resting one, so no tile
            // holds more than two.
            Assert.Equal(stackTiles.Count, stackTiles.Distinct().Count());
            Assert.All(stackTiles, t => Assert.Contains(t, restTiles));
        }
    }

    [Fact]
    public void A_block_with_no_tile_left_even_for_stacking_is_left_out_with_an_error()
    {
        // Two free tiles take two resting and two stacked blocks, which leaves the fifth without a
        // place.
        using var levels = new LevelFolder().Add(3, Crowded(new[] { 4, 8 }, movable: 5).ToString());
        using var game = TestGame.Start(3, levels.Path);
        game.Load(3);
        Assert.Equal(4, Movable(game).Count);
        Assert.Contains(game.World.Log.Errors, e => e.Contains("CornerBlock"));
        // Play must go on for a second without throwing although one block is missing.
        game.Seconds(1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Tutorial_blocks_never_start_on_a_solved_tile_and_are_listed_in_level_order(int level)
    {
        for (int seed = 1; seed <= 60; seed++)
        {
            using var game = TestGame.Start(seed);
            game.Load(level);
            // Static entries are included, so a movable block may start neither on its own solved
            // tile nor on one that another block belongs to.
            var solvedTiles = game.Loader.level!.blocks.Select(e => TestGame.TileOf(e.objectPosition)).ToHashSet();
            var movable = Movable(game);
            Assert.NotEmpty(movable);
            Assert.All(movable, b => Assert.DoesNotContain(TestGame.TileOf(b.Node.Position), solvedTiles));
            Assert.All(movable, b => Assert.Equal(0.06f, b.Node.Position.Y, 4));

            // The lists are compared in sequence: the tutorial must follow the order of the
            // level's entries with the static ones skipped, wherever the blocks were drawn.
            var expected = game.Loader.level.blocks.Where(e => !e.isStatic).Select(e => e.objectPosition).ToList();
            var listed = game.Scene.Tutorial.blockList.Select(n => n.GetComponent<Block>()!.targetPosition).ToList();
            Assert.Equal(expected, listed);
        }
    }

    [Fact]
    public void Hint_and_skip_buttons_are_hidden_on_tutorial_levels_only()
    {
        using var game = TestGame.Start();
        var ui = game.Scene.UI;
        // Tutorial and other levels alternate because a load has to bring the buttons back as well
        // as hide them; level 1 is entered from 3 and again from 12.
        foreach (var (level, shown) in new[] { (3, true), (1, false), (2, false), (12, true), (1, false), (4, true) })
        {
            game.Load(level);
            Assert.True(shown == ui.hintButton!.ActiveSelf, $"hint button on level {level}");
            Assert.True(shown == ui.skipLevelButton!.ActiveSelf, $"skip button on level {level}");
        }
    }

    [Fact]
    public void A_level_without_blocks_keeps_every_free_tile_and_the_tutorial_list()
    {
        // The tree occupies one of the 25 tiles and there are no blocks, hence the 24 free tiles
        // expected below.
        var empty = new LevelText().Tank(new Vector3(-6, 0, 0)).Tree(12);
        using var levels = new LevelFolder().AddShipped(1, 1).Add(3, empty.ToString());
        using var game = TestGame.Start(2, levels.Path);
        game.Load(1);
        // Copied before the next load, so a change made to the list in place would show. Level 1
        // is loaded first because the list must hold something worth keeping.
        var tutorialList = game.Scene.Tutorial.blockList.ToList();
        Assert.Single(tutorialList);
        game.Load(3);
        Assert.Empty(game.World.Log.Errors);
        Assert.Empty(game.Blocks);
        Assert.Equal(24, game.Loader.availableGround.Count);
        Assert.Equal(game.Loader.availableGround, game.Loader.tmpAvailableGround);
        Assert.Equal(tutorialList, game.Scene.Tutorial.blockList);
    }

    [Fact]
    public void The_later_of_two_catalogue_entries_with_the_same_id_is_used()
    {
        using var game = TestGame.Start();
        var catalogue = game.GM.objectContainer!;
        var twin = Rivulet.Engine.World.CreateTemplate("StraightBlock");
        twin.AddComponent<Block>().genre = BlockGenre.X;
        // Appending makes the twin the later entry, and its genre X lets the built blocks show
        // which template they came from.
        catalogue.Objects = catalogue.Objects.Append(new Prefab { Object = twin, Object_type = ObjectType.Block }).ToArray();

        Assert.Same(twin, game.Loader.GetObjectById("StraightBlock"));
        game.Load(1);
        var straights = game.Blocks.Where(b => b.Node.Name == "StraightBlock").ToList();
        Assert.Equal(4, straights.Count);
        Assert.All(straights, b => Assert.Equal(BlockGenre.X, b.genre));
    }

    [Fact]
    public void An_id_with_no_catalogue_entry_is_left_out_and_the_rest_is_built()
    {
        // Known and unknown ids are mixed among trees, static and movable blocks, so a failed
        // entry is followed by ones that must still be built.
        var text = new LevelText()
            .Tank(new Vector3(-6, 0, 0)).Tank(new Vector3(-6, 0, 2), 0).Tree(24).Tree(20, "Baobab")
            .Static(0, "NoSuchBlock").Static(1).Movable(2, "Ghost").Movable(3, "CornerBlock");
        using var levels = new LevelFolder().Add(3, text.ToString());
        using var game = TestGame.Start(4, levels.Path);
        game.Load(3);
        game.Seconds(1);

        Assert.Equal(2, game.Tanks.Count);
        Assert.Equal("RoundTree", Assert.Single(game.Trees).Node.Name);
        // The order of the level text is kept, with the missing blocks simply absent.
        Assert.Equal(new[] { "StraightBlock", "CornerBlock" }, game.Blocks.Select(b => b.Node.Name));
        var errors = game.World.Log.Errors;
        foreach (var id in new[] { "Baobab", "NoSuchBlock", "Ghost" }) Assert.Contains(errors, e => e.Contains($"'{id}'"));
        // Exactly three errors means one for each unknown id and none for the entries that were
        // built.
        Assert.Equal(3, errors.Count);
        Assert.True(game.Scene.UI.gameWindow!.ActiveSelf);
    }

    [Fact]
    public void A_level_number_without_a_level_text_leaves_the_game_on_the_menu_and_usable()
    {
        using var game = TestGame.Start();
        var ui = game.Scene.UI;
        // Read before the failed load, which must not overwrite the remembered level.
        int lastLoaded = Rivulet.Game.Progress.PlayerData.LastLoadedLevel;
        game.Loader.LoadLevel(999);
        game.Step(10);
        Assert.Contains(game.World.Log.Errors, e => e.Contains("999"));
        Assert.True(ui.mainMenuUI!.ActiveSelf);
        Assert.False(ui.gameWindow!.ActiveSelf);
        Assert.Equal(lastLoaded, Rivulet.Game.Progress.PlayerData.LastLoadedLevel);

        // A valid load after the failed one shows that no half-loaded state is left behind.
        game.Load(2);
        Assert.True(ui.gameWindow.ActiveSelf);
        Assert.False(ui.mainMenuUI.ActiveSelf);
        Assert.Equal(2, game.Loader.CurrentLevel);
        Assert.Equal(5, game.Blocks.Count);
    }

    [Fact]
    public void Next_level_past_the_last_text_goes_back_to_the_menu_without_the_old_board()
    {
        using var levels = new LevelFolder().AddShipped(3, 3);
        using var game = TestGame.Start(1, levels.Path);
        int ticks = 0;
        Rivulet.Game.Levels.GameManager.onTimerEvent += _ => ticks++;
        game.Load(3);
        game.Loader.OnNextLevel();
        game.Step();
        Assert.True(game.Scene.UI.mainMenuUI!.ActiveSelf);
        Assert.Empty(game.Blocks);
        Assert.Empty(game.Trees);
        // Taken after the return to the menu, because ticks raised during play are allowed; three
        // more seconds must add none.
        int before = ticks;
        game.Seconds(3);
        Assert.Equal(before, ticks);
    }
}
