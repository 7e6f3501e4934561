/*
 * Puts the game in bad surroundings and checks that it keeps running, reports the trouble and
 * keeps the player's progress. One group covers a lost pointer release, oversized or unreadable
 * level files, a vanished data folder and non-finite numbers in the summary. Two more classes fill
 * a small mounted disk around a win and plant odd files in the data folder before a start. The
 * recurring pattern is to damage the surroundings, play on, and then open a second World on the
 * same folder to see what really reached the disk. Named pipes come from the C library, so those
 * cases need a Unix system.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rivulet.Engine;
using Rivulet.Game.Progress;
using Rivulet.Game.Content;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.Tests.Water;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Hardening;

/// <summary>Lost releases, hostile level files, a data folder that goes away, odd numbers in the summary.</summary>
public class HardeningTests
{
    private static readonly int A = BoardKit.Tile(-2, 2), B = BoardKit.Tile(2, -2), C = BoardKit.Tile(-4, -2);

    [Fact]
    public void A_press_while_a_block_is_held_drops_it_on_its_marker_first()
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, new LevelText().Movable(A).Movable(B).Tree(BoardKit.Tile(4, 4)).Tree(BoardKit.Tile(-4, -4)));
        // Pairs the blocks with the tiles in level order, the first with A and the second with B,
        // as their starting positions are not those tiles.
        foreach (var (b, tile) in game.Blocks.Zip(new[] { A, B })) b.Node.Position = BoardKit.Rest(tile);
        game.Step();
        var first = game.BlockOn(A);
        // The whole drag but its release, as when the release is lost.
        var steps = Rivulet.Game.Blocks.DragScripts.DragTile(game.World, BoardKit.Name(A), BoardKit.Name(C)).ToList();
        // Leaves out the last step, the release, so the first block is still held when the script
        // runs out.
        foreach (var s in steps.Take(steps.Count - 1)) game.Input.Add(s);
        game.PlayScript();
        Assert.True(first.isInControl);
        // Must be read now: the next drag moves the same marker.
        var marker = game.Scene.Movement.shadow!.Position;

        // Tile A is where the held block came from. The second block can land there because the
        // first is put down on C before the new drag takes hold.
        game.Drag(B, A);

        Assert.False(first.isInControl);
        // Exact equality: the block lands on the marker itself and not merely on the same tile.
        Assert.Equal(marker, first.Node.Position);
        Assert.Equal(BoardKit.Name(C), TestGame.TileOf(first.Node.Position));
        var second = game.Blocks.Single(b => b != first);
        Assert.False(second.isInControl);
        Assert.Equal(BoardKit.Name(A), TestGame.TileOf(second.Node.Position));
        Assert.Empty(game.Escaped());
    }

    [Theory]
    [InlineData(LevelLoaderLimit.Max, true)]
    [InlineData(LevelLoaderLimit.Max + 1, false)]
    [InlineData(5_000, false)]
    public void A_level_with_more_objects_than_the_board_and_ring_hold_is_refused(int objects, bool plays)
    {
        // The tree is the first object and the loop starts at 1, so the level holds exactly the
        // number asked for.
        var text = new LevelText().Tree(BoardKit.Tile(4, 4));
        // Tiles repeat after 25, so blocks share them: object 26 goes to tile 1 again. Only the
        // count is under test, not a playable layout.
        for (int i = 1; i < objects; i++) text.Movable(i % 25);
        using var levels = new LevelFolder();
        levels.Add(3, text.ToString());
        using var game = TestGame.Start(levelsDirectory: levels.Path);
        game.Load(3);

        Assert.Equal(plays, game.Loader.level != null);
        if (!plays) Assert.Contains(game.World.Log.Errors, e => e.Contains("level text '3' is refused") && e.Contains($"{objects} objects"));
    }

    /// <summary>
    /// Each row names what to put in place of the level file and the words the error must contain.
    /// The folder row's reason is not compared, as that case returns before the log is read.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles() => new()
    {
        { "fifo", "not a regular file" },
        { "/dev/zero", "not a regular file" },
        { "/dev/urandom", "not a regular file" },
        { "dangling", "link to nothing" },
        { "loop", "" },
        { "huge", "larger than 1024 KB" },
        { "folder", "folder" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_level_file_that_is_not_a_readable_regular_file_is_an_unreadable_level(string kind, string reason)
    {
        using var levels = new LevelFolder();
        var path = Path.Combine(levels.Path, "3.json");
        switch (kind)
        {
            // Opening a pipe for reading waits for a writer, so a loader that simply opened this
            // path would hang here.
            case "fifo": Assert.Equal(0, MkFifo(path)); break;
            case "dangling": File.CreateSymbolicLink(path, Path.Combine(levels.Path, "gone.json")); break;
            case "loop":
                // Two links that point at each other, so following them never arrives at a file.
                File.CreateSymbolicLink(path, Path.Combine(levels.Path, "4.txt"));
                File.CreateSymbolicLink(Path.Combine(levels.Path, "4.txt"), path);
                break;
            // The text is well-formed JSON just over 1 MiB, 1,048,576 plus ten letters and the
            // wrapping, so that size is the only ground for refusing it.
            case "huge": File.WriteAllText(path, "{\"levelTime\": 60, \"x\": \"" + new string('a', (1 << 20) + 10) + "\"}"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // For the device rows the kind is itself the path to link to; reading either device
            // would never reach an end.
            default: File.CreateSymbolicLink(path, kind); break;
        }
        using var game = TestGame.Start(levelsDirectory: levels.Path);
        game.Load(3);

        Assert.Null(game.Loader.level);
        if (kind == "folder") return; // not listed as a level text at all
        Assert.Contains(game.World.Log.Errors, e => e.Contains("level text '3' cannot be read") && e.Contains(reason));
    }

    /// <summary>
    /// Returns 0 on success, which the callers assert. Mode 0x180 is octal 600, read and write for
    /// the owner only.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MkFifo(string path, int mode = 0x180);

    [Fact]
    public void A_data_folder_that_goes_away_mid_game_keeps_play_and_progress_and_tells_the_player()
    {
        using var game = TestGame.Start();
        game.Load(1);
        PlayerData.SaveScore(1, 3);
        Directory.Delete(game.DataDirectory, recursive: true);
        // A plain file under the folder's old name keeps the game from simply creating the folder
        // again.
        File.WriteAllText(game.DataDirectory, "now a file");
        try
        {
            PlayerData.SaveScore(2, 2);
            game.Seconds(1);

            var alert = PopupManager.Instance.LastAlertMessage;
            Assert.NotNull(alert);
            Assert.StartsWith(PlayerData.SaveFailedMessage, alert);
            // Both results come from memory: level 1 was saved before the folder went, level 2
            // only afterwards.
            Assert.Equal(new[] { 3, 2 }, PlayerData.ReadSummary().Stars);
            Assert.Empty(game.Escaped());
        }
        finally { File.Delete(game.DataDirectory); }

        // The folder is back: the next save writes everything the run kept.
        Directory.CreateDirectory(game.DataDirectory);
        // Changing the hint is what sets off the next save, and that one must also carry the star
        // for level 2, which never reached the disk.
        PlayerData.Hint = 7;
        // A second World on the same folder plays the part of a restart, so what PlayerData now
        // reports has to come from the file.
        using var again = new World(new WorldOptions { DataDirectory = game.DataDirectory, Resources = GameSessionResources() });
        Assert.Equal(new[] { 3, 2 }, PlayerData.ReadSummary().Stars);
        Assert.Equal(7, PlayerData.Hint);
        // Makes the game's own world current again before the scope ends and both are disposed.
        game.World.Enter();
    }

    private static ResourceStore GameSessionResources() => Rivulet.Game.Content.GameSession.PackedResources();

    [Fact]
    public void The_summary_writes_non_finite_numbers_as_null_and_reads_a_long_save_once()
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, new LevelText().Movable(A).Tree(BoardKit.Tile(4, 4)));
        // JSON has no way to write infinity or NaN, so x and y must become null for the summary to
        // stay parseable.
        game.Blocks[0].Node.Position = new Vector3(float.PositiveInfinity, float.NaN, 1f);
        for (int i = 1; i <= 300; i++) PlayerData.SaveScore(i, i % 4);

        var json = JsonNode.Parse(StateReport.ToJson(game.Session))!;

        var p = json["blocks"]![0]!["position"]!.AsArray();
        Assert.Null(p[0]);
        Assert.Null(p[1]);
        var stars = json["save"]!["stars"]!.AsArray().Select(n => (int)n!).ToList();
        // The stars run 1, 2, 3, 0 and so on; levels with 0 stars, such as 4 and the last one,
        // 300, must keep their place in the list.
        Assert.Equal(Enumerable.Range(1, 300).Select(i => i % 4), stars);
    }
}

internal static class LevelLoaderLimit
{
    /// <summary>
    /// A constant, as attribute arguments require, and tied to the loader's own limit so the rows
    /// on either side of it move when it changes.
    /// </summary>
    public const int Max = Rivulet.Game.Levels.LevelLoader.MaxObjects;
}

/// <summary>The disk fills up just before a win: the star waits in memory, the player is told, and it is written later.</summary>
public class FullDiskTests
{
    [SmallDiskTheory]
    [InlineData("at the next level")]
    [InlineData("at exit")]
    public void A_win_on_a_full_disk_keeps_the_star_tells_the_player_until_closed_and_saves_it_later(string when)
    {
        // TryMount gives null and a reason when no small disk can be had; that is turned into a
        // failure with the reason in it.
        using var disk = SmallDisk.TryMount(out var problem) ?? throw new InvalidOperationException(problem);
        var data = Path.Combine(disk.Path, "data");
        // Not a using: the session has to be closed before the second World below reads the
        // folder, and the finally block does that even when a check fails.
        var game = TestGame.Start(dataDirectory: data);
        try
        {
            game.Load(1);
            // Filled after the level has loaded and before the win, so the win's own save is the
            // one that meets the full disk.
            disk.Fill();
            game.PlaceSolved();
            Assert.True(game.RunUntil(() => game.GM.IsGameWin, 8f));
            game.Seconds(5.5f);

            // Long after the win popup's own closing steps, the alert is still up.
            game.Seconds(3);
            Assert.Contains("alert", game.Popups);
            Assert.StartsWith(PlayerData.SaveFailedMessage, PopupManager.Instance.LastAlertMessage);
            // The summary admits that progress is waiting, while the star can already be read from
            // memory.
            Assert.True((bool)game.State()["save"]!["unsaved"]!);
            Assert.Equal(3, PlayerData.GetLevelStar(1));
            game.Click("btnClose");
            game.Seconds(1);
            Assert.DoesNotContain("alert", game.Popups);
            // One line per failing file, however often it is tried.
            PlayerData.Hint = 9;
            // Switched here and back again below, so settings are changed twice and end as they
            // began, with each change a new chance to log a repeated error.
            PlayerData.IsSoundOn = !PlayerData.IsSoundOn;
            game.Step(2);
            PlayerData.IsSoundOn = !PlayerData.IsSoundOn;
            game.Step(2);
            Assert.Single(game.World.Log.Errors, e => e.Contains("cannot save progress"));
            Assert.True(game.World.Log.Errors.Count(e => e.Contains("cannot write settings")) <= 1);

            disk.Free();
            // The other case loads nothing more, which leaves closing the session as the last
            // chance to write the star.
            if (when == "at the next level")
            {
                game.Load(2);
                Assert.False((bool)game.State()["save"]!["unsaved"]!);
            }
        }
        finally { game.Session.Dispose(); }

        // Read afresh from the disk: the star and the later hint must both be there, and the save
        // must not count as damaged.
        using var next = new World(new WorldOptions { DataDirectory = data, Resources = Rivulet.Game.Content.GameSession.PackedResources() });
        Assert.Equal(3, PlayerData.GetLevelStar(1));
        Assert.Equal(9, PlayerData.Hint);
        Assert.Null(PlayerData.LastDamagedSave);
    }
}

/// <summary>Whatever sits in the data folder beside the level texts, a start neither hangs nor aborts, and a win is saved.</summary>
public class DataFolderFileTests
{
    /// <summary>
    /// The second value says how to plant the file: "fifo" makes a pipe, a leading slash a link to
    /// that device, "save:" an encrypted save, and anything else is written as it stands. The JSON
    /// rows hold repeated keys or a lone surrogate, which parse in part but can fail once the
    /// values are used.
    /// </summary>
    public static TheoryData<string, string> PlantedFiles() => new()
    {
        { "settings.json", "fifo" }, { "settings.json", "/dev/zero" }, { "settings.json", """{"IsSoundOn":"True","IsSoundOn":"False"}""" },
        { "GameData.json", "fifo" }, { "GameData.json", "/dev/zero" }, { "GameData.json", """save:{"Level":[],"Hint":3,"by":"\ud800"}""" },
        { "BestMoves.json", "fifo" }, { "BestMoves.json", "/dev/zero" }, { "BestMoves.json", """{"levels":{"1":{"best":9,"par":4},"1":{"best":8,"par":4}}}""" },
        { "BestMoves.json", """{"levels":{},"note":"\ud800"}""" },
        { "device-id", "fifo" }, { "device-id", "/dev/zero" },
        { "rivulet.log", "fifo" }, { "rivulet.log", "/dev/zero" },
    };

    [Theory]
    [MemberData(nameof(PlantedFiles))]
    public async Task A_planted_file_neither_hangs_nor_aborts_the_start_and_a_win_is_still_saved(string file, string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, file);
        // Tested in this order, ending with plain text. For an encrypted save the five characters
        // of "save:" are cut off before encrypting.
        if (content == "fifo") Assert.Equal(0, MkFifo(path));
        else if (content.StartsWith('/')) File.CreateSymbolicLink(path, content);
        else if (content.StartsWith("save:")) File.WriteAllText(path, Rivulet.Game.Tests.Progress.SaveFileKit.Encrypt(content[5..], Rivulet.Game.Tests.Progress.SaveFileKit.ShippedKey));
        else File.WriteAllText(path, content);

        // Runs as a task of its own because a blocked read cannot be interrupted; the test can
        // then give up waiting and report the hang.
        var run = Task.Run(() =>
        {
            using var game = TestGame.Start(dataDirectory: dir);
            game.Load(1);
            game.PlaceSolved();
            Assert.True(game.RunUntil(() => game.GM.IsGameWin, 8f));
            game.Seconds(5.5f);
            Assert.Equal(3, PlayerData.GetLevelStar(1));
            Assert.Empty(game.Escaped());
            _ = Rivulet.Game.Content.StateReport.ToJson(game.Session);
            // Closed ahead of the end of the scope, so that the next World finds whatever the game
            // writes on closing.
            game.Session.Dispose();
            using var next = new World(new WorldOptions { DataDirectory = dir, Resources = Rivulet.Game.Content.GameSession.PackedResources() });
            Assert.Equal(3, PlayerData.GetLevelStar(1));
        });
        try
        {
            // WhenAny returns whichever task finishes first, so getting the 60-second delay back
            // means the game hung.
            Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, $"the game hung on {file} as {content}");
            // The run has finished by now; awaiting it brings out any failed check or exception
            // from inside.
            await run;
        }
        finally
        {
            // A folder that cannot be removed is left behind, so that cleaning up does not mask
            // the result of the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Temporaries_of_killed_runs_beside_every_data_file_are_cleared_at_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // One leftover for each data file, named like ".GameData.json.999999999.0123abcd.tmp".
        var left = new[] { "GameData.json", "settings.json", "device-id", "BestMoves.json" }
            .Select(f => Path.Combine(dir, $".{f}.999999999.0123abcd.tmp")).ToList();
        foreach (var f in left) File.WriteAllText(f, "half");
        // Checked while the game is still open, which shows that the start cleared them and not
        // the closing.
        using (TestGame.Start(dataDirectory: dir))
            Assert.All(left, f => Assert.False(File.Exists(f), f));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MkFifo(string path, int mode = 0x180);
}
