/*
 * Drives the level editor in a running game, first through its methods and then through clicks and
 * keys. Build lays out one small solvable level that most of the first class starts from. The
 * layout text from LevelText is the common yardstick: it is parsed to inspect the board, and
 * compared before and after saving, reopening or test playing. The tests also guard where a save
 * may write and which screens, popups and wins the editor must not show.
 */
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.Tests.Water;

namespace Rivulet.Game.Tests.Board;

public class LevelEditorTests
{
    private static int At(int c, int r) => new Tile(c, r).Index;

    /// <summary>A west tank into row 2: a static straight, a movable straight, a movable corner turned north into a tree.</summary>
    private static LevelEditor Build(TestGame game)
    {
        // The editor is opened and stepped once before anything is placed on its board.
        var editor = game.Scene.Editor!;
        editor.Open();
        game.Step();
        // This number becomes the file name, 3.json, and the "Level 3" title in a test play.
        editor.levelNumber = 3;
        // A tank is given a tile index too but does not occupy that tile: the next call puts a
        // block on the same index.
        Assert.NotNull(editor.Place("WaterTank", At(0, 2)));
        Assert.NotNull(editor.Place("StraightBlock", At(0, 2), isStatic: true));
        Assert.NotNull(editor.Place("StraightBlock", At(1, 2)));
        Assert.NotNull(editor.Place("CornerBlock", At(2, 2)));
        Assert.True(editor.Turn(At(2, 2))); // 0 opens N E; 90 opens W N
        Assert.NotNull(editor.Place("RoundTree", At(2, 3)));
        // Placed only to be deleted again, so that a later check can show the layout text holds no
        // trace of it.
        Assert.NotNull(editor.Place("CrossBlock", At(4, 4)));
        Assert.True(editor.Delete(At(4, 4)));
        Assert.True(editor.SetTime(80));
        game.Step();
        return editor;
    }

    [Fact]
    public void Placed_turned_and_deleted_objects_save_as_a_level_that_reloads_the_same()
    {
        using var game = TestGame.Start(editor: true);
        var editor = Build(game);
        Assert.True(game.Scene.Ground.IsLevelGenerator);
        // The movable straight already stands on this tile. A refused Place returns null and must
        // leave the layout as it was.
        Assert.Null(editor.Place("RoundTree", At(1, 2))); // taken
        Assert.Null(editor.Place("NoSuchThing", At(3, 3)));
        Assert.True(editor.Palette().Count >= 9);

        var model = BoardModel.Parse(editor.LevelText());
        Assert.Equal([90], model.Blocks.Where(b => b.Genre == BlockGenre.L).Select(b => b.Rotation));
        Assert.DoesNotContain(model.Blocks, b => b.Genre == BlockGenre.X);
        // Only the straight on (1, 2) and the corner count as movable, and 80 is the time set in
        // Build.
        Assert.Equal((2, 80), (model.Movable.Count, model.LevelTime));
        var check = editor.Check();
        // On failure the message lists the problems found by the check.
        Assert.True(check.Proven, string.Join("; ", check.Problems));
        Assert.True(check.LeastDrags >= 1);

        using var folder = new LevelFolder();
        var path = editor.Save(folder.Path);
        Assert.Equal(Path.Combine(folder.Path, "3.json"), path);
        // A second game reads the saved folder, so equal texts show that nothing was lost on the
        // way through the file.
        using var again = TestGame.Start(levelsDirectory: folder.Path, editor: true);
        var reopened = again.Scene.Editor!;
        reopened.Open(again.Loader.FindLevel(3));
        again.Step();
        Assert.Equal(editor.LevelText(), reopened.LevelText());
    }

    [Fact]
    public void Static_blocks_can_be_dragged_and_the_packed_levels_are_never_written()
    {
        using var game = TestGame.Start(editor: true);
        var editor = Build(game);
        // The block on (0, 2) is static; in the editor a drag has to move it all the same.
        game.Drag(At(0, 2), At(0, 3));
        var dragged = BoardModel.Parse(editor.LevelText()).Blocks.Single(b => b.IsStatic);
        Assert.Equal(new Tile(0, 3), dragged.Tile);

        var packed = Levels.ShippedLevelModelTests.Folder;
        // Both the packed levels and the Levels folder beside the program are refused, and the
        // refusal must come before a temp file is written.
        Assert.Throws<UnauthorizedAccessException>(() => editor.Save(packed));
        Assert.Throws<UnauthorizedAccessException>(() => editor.Save(Path.Combine(AppContext.BaseDirectory, "Levels")));
        Assert.False(File.Exists(Path.Combine(packed, "3.json.tmp")));
    }

    /// <summary>
    /// The first two cases make the save folder itself a link and must be refused. In the other two
    /// the folder is real but a file name in it is already a link; there the save must succeed and
    /// leave the link's target alone.
    /// </summary>
    [Theory]
    [InlineData("the folder is a link to the installed game")]
    [InlineData("the folder is a link to a link to the packed levels")]
    [InlineData("N.json.tmp is a planted link")]
    [InlineData("N.json is a planted link")]
    public void A_link_planted_in_the_save_folder_never_leads_the_save_outside_it(string plant)
    {
        using var game = TestGame.Start(editor: true);
        var editor = Build(game);
        using var folder = new LevelFolder();
        // Stands beside the save folder, not in it, so any change to its text means that a save
        // followed a link.
        var victim = Path.Combine(folder.Path, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var installed = AppContext.BaseDirectory;
        // Single also demands that exactly one shipped file is named 3 with some extension.
        var shipped = Directory.GetFiles(Levels.ShippedLevelModelTests.Folder, "3.*").Single();
        var shippedText = File.ReadAllText(shipped);
        var saveTo = Path.Combine(folder.Path, "out");
        switch (plant)
        {
            case "the folder is a link to the installed game":
                Directory.CreateSymbolicLink(saveTo, installed);
                break;
            case "the folder is a link to a link to the packed levels":
                // Two links in a row: looking only at the first would show a harmless temp path,
                // so the chain has to be followed to its end.
                Directory.CreateSymbolicLink(saveTo + "-hop", Levels.ShippedLevelModelTests.Folder);
                Directory.CreateSymbolicLink(saveTo, saveTo + "-hop");
                break;
            case "N.json.tmp is a planted link":
                Directory.CreateDirectory(saveTo);
                File.CreateSymbolicLink(Path.Combine(saveTo, "3.json.tmp"), victim);
                break;
            default:
                Directory.CreateDirectory(saveTo);
                File.CreateSymbolicLink(Path.Combine(saveTo, "3.json"), victim);
                break;
        }

        if (plant.StartsWith("the folder"))
            Assert.Throws<UnauthorizedAccessException>(() => editor.Save(saveTo));
        else
            Assert.Equal(editor.LevelText(), File.ReadAllText(editor.Save(saveTo)));

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(shippedText, File.ReadAllText(shipped));
        Assert.False(File.Exists(Path.Combine(installed, "3.json")));
        // A leftover .tmp file is accepted only if it is a link, as the planted one may be; an
        // ordinary one would be an unfinished save.
        Assert.DoesNotContain(Directory.GetFiles(folder.Path, "*.tmp", SearchOption.AllDirectories), f => !new FileInfo(f).Exists || new FileInfo(f).LinkTarget == null);
    }

    [Fact]
    public void A_test_play_starts_scattered_wins_without_saving_stars_and_returns_to_the_layout()
    {
        using var game = TestGame.Start(editor: true);
        var editor = Build(game);
        var layout = editor.LevelText();

        // Test leaves authoring mode and starts the layout as a playable level.
        editor.Test();
        game.Step();
        Assert.False(game.Scene.Ground.IsLevelGenerator);
        Assert.Contains("Level 3", game.State()["texts"]!.AsArray().Select(t => (string)t!));
        var movable = game.Blocks.Where(b => !b.IsStaticBlock).ToList();
        Assert.Equal(2, movable.Count);
        // At least one movable block must be away from its target, or the test play would start
        // solved.
        Assert.Contains(movable, b => b.Node.Position != b.targetPosition);
        // Puts the blocks on their solution, so the win depends only on the water reaching the
        // tree.
        game.PlaceSolved();
        Assert.True(game.RunUntil(() => game.GM.IsGameWin, 8f));
        // Gives whatever follows a win time to run before the results are read.
        game.Seconds(5.2f);
        Assert.Equal(0, PlayerData.GetLevelStar(1));

        editor.EndTest();
        game.Step();
        Assert.True(game.Scene.Ground.IsLevelGenerator);
        // Ending the test must clear the win as well, and the layout must return unscattered and
        // unsolved, exactly as it was before.
        Assert.False(game.GM.IsGameWin);
        Assert.Equal(layout, editor.LevelText());
    }

    [Theory]
    [InlineData("btnWinMenu")]
    [InlineData("btnNextLevel")]
    public void Leaving_a_won_test_play_by_the_win_card_goes_back_to_the_layout(string button)
    {
        using var game = TestGame.Start(editor: true);
        var editor = Build(game);
        var layout = editor.LevelText();
        editor.Test();
        game.Step();
        game.PlaceSolved();
        // The buttons under test belong to the win card, so the click has to wait until that popup
        // is open.
        Assert.True(game.RunUntil(() => game.Popups.Contains("win"), 10f));
        game.Click(button);
        game.Seconds(0.5f);
        Assert.False(editor.IsTestPlaying);
        Assert.True(game.Scene.Ground.IsLevelGenerator);
        Assert.Equal(layout, editor.LevelText());
        // Even the next-level button must leave the editor on level 3.
        Assert.Equal(3, editor.levelNumber);
        Assert.Empty(game.Popups);
    }

    [Fact]
    public void The_editor_and_its_test_play_show_no_home_island_drag_hint_or_hint_bar()
    {
        using var game = TestGame.Start(editor: true);
        var editor = Build(game);
        var ui = game.Scene.UI;
        // Called at each stage; the argument names the stage in the failure message.
        void Clean(string when)
        {
            Assert.False(game.Scene.Home!.Base3D!.ActiveSelf, $"{when}: the home island shows");
            Assert.False(ui.swipeButton!.ActiveInHierarchy, $"{when}: the drag hint shows");
            Assert.False(ui.gameTopHintPanel!.ActiveInHierarchy, $"{when}: the hint bar shows");
        }
        Clean("editor");
        editor.Test();
        game.Step();
        Clean("test play");
        // Switched on by hand so that EndTest has something to hide; without it the last check
        // would pass even if EndTest ignored the bar.
        ui.gameTopHintPanel!.SetActive(true); // as hint mode leaves it
        editor.EndTest();
        game.Step();
        Clean("back in the editor");
    }
}

/// <summary>
/// Works the editor as a player would, through pointer, buttons and keys, and reads the result from
/// the layout text and the status line.
/// </summary>
public class LevelEditorScreenTests
{
    [Fact]
    public void The_palette_and_tools_act_on_the_clicked_tile()
    {
        using var game = TestGame.Start(editor: true);
        var editor = game.Scene.Editor!;
        editor.Open();
        game.Step(2);
        // The click needs screen coordinates, so the world position of the centre tile is
        // projected first.
        var centre = game.Screen(game.Scene.Ground.groundsList[12].Position);
        game.Input.Press(centre.X, centre.Y).Release(centre.X, centre.Y);
        // Order matters: the static switch is pressed before the corner, so the corner is placed
        // as static. The clicks are passed as functions, so no button is looked up on this line.
        foreach (var name in new[] { "btnStatic", "btnCornerBlock" })
            game.Input.Add(Rivulet.Engine.ScriptStep.Later(w => Rivulet.Engine.UiClicks.Steps(w, name)));
        game.Input.Add(Rivulet.Engine.ScriptStep.Do(w => w.Input.TurnPressed = true));
        game.PlayScript();
        Assert.Equal(12, editor.selectedTile);
        var corner = BoardModel.Parse(editor.LevelText()).Blocks.Single();
        // The one turn after placing took the corner from 0 to 90.
        Assert.Equal((BlockGenre.L, true, 90, 12), (corner.Genre, corner.IsStatic, corner.Rotation, corner.Tile.Index));

        game.Input.Add(Rivulet.Engine.ScriptStep.Later(w => Rivulet.Engine.UiClicks.Steps(w, "btnCheck")));
        game.PlayScript();
        // A lone corner has neither tank nor tree, so the check cannot call the level ready.
        Assert.StartsWith("Not ready", editor.status);
        game.Input.Add(Rivulet.Engine.ScriptStep.Later(w => Rivulet.Engine.UiClicks.Steps(w, "btnDelete")));
        game.PlayScript();
        Assert.Empty(BoardModel.Parse(editor.LevelText()).Blocks);
    }

    /// <summary>
    /// A spare of -1 adds no block. The space after "drag" and the bracket after "decoy" pin the
    /// singular: "1 drags (" or "1 decoys)" would not match.
    /// </summary>
    [Theory]
    [InlineData(1, -1, "Solvable in 1 drag (", "0 decoys)")]
    [InlineData(3, 11, "Solvable in 2 drags (", ", 1 decoy)")] // a spare straight on tile 12
    public void The_check_line_counts_drags_and_decoys_in_words_that_agree(int level, int spare, string starts, string ends)
    {
        using var game = TestGame.Start(editor: true);
        var editor = game.Scene.Editor!;
        editor.Open(game.Loader.FindLevel(level));
        game.Step();
        if (spare >= 0) Assert.NotNull(editor.Place("StraightBlock", spare));
        game.Step();
        editor.CheckAndTell();
        Assert.StartsWith(starts, editor.status);
        Assert.EndsWith(ends, editor.status);
    }

    [Fact]
    public void A_solved_layout_in_the_editor_wins_nothing_and_the_back_key_opens_no_pause_menu()
    {
        using var game = TestGame.Start(editor: true);
        game.Scene.Editor!.Open(game.Loader.FindLevel(3));
        game.Step();
        game.Input.Back();
        game.PlayScript();
        // The opened level stands in its solved layout, so these six seconds would be enough to
        // win it in normal play.
        game.Seconds(6f);
        Assert.False(game.GM.IsGameWin);
        Assert.Empty(game.Popups);
        Assert.Equal(0, PlayerData.GetLevelStar(3));
    }

    /// <summary>
    /// Takes the button names from the state report, so a test can ask what is on offer without
    /// clicking it.
    /// </summary>
    private static string[] Buttons(TestGame game) => game.State()["buttons"]!.AsArray().Select(b => (string)b!["name"]!).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_home_screen_offers_the_editor_only_with_its_setting_and_its_home_button_comes_back_to_plain_play(bool setting)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The settings file has to exist before the game starts on this folder. The other case has
        // no file at all, which must mean no editor.
        if (setting) File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"Editor\": 1 }");
        using var game = TestGame.Start(dataDirectory: dir);
        game.Step(2);
        Assert.Equal("home", game.Screen);
        Assert.Equal(setting, Buttons(game).Contains("btnEditor"));
        // Without the setting there is no editor button to follow, so the rest applies to one case
        // only.
        if (!setting) return;

        game.Click("btnEditor");
        Assert.Equal("game", game.Screen);
        Assert.True(game.Scene.Ground.IsLevelGenerator);
        Assert.Contains("btnCheck", Buttons(game));
        game.Click("btnEditorHome");
        Assert.Equal("home", game.Screen);
        Assert.False(game.Scene.Ground.IsLevelGenerator);
        Assert.DoesNotContain("btnCheck", Buttons(game));

        // A second visit opens the editor built on the first.
        game.Click("btnEditor", "btnEditorHome");
        Assert.Single(game.World.FindObjectsOfType<LevelEditor>());

        // Plain play must work after the editor was used: authoring mode stays off and the level
        // brings its blocks.
        game.Click("btnPlay", "level1");
        Assert.Equal("game", game.Screen);
        Assert.False(game.Scene.Ground.IsLevelGenerator);
        Assert.NotEmpty(game.Blocks);
    }
}
