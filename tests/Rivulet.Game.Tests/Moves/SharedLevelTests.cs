/*
 * Plays level codes through headless games: one world's editor builds and shares a board, and the
 * code travels as clipboard text into a second world that plays it to a win. PlayKit plans and
 * plays the moves, while LevelCode and BoardModel make codes directly where no editor is needed.
 * Outcomes are read from the scene and from static entry points such as SharedLevel, MoveHistory
 * and BestMoves, so each is asked while the world under test is still alive. Refusals are checked
 * on both sides, when sharing and when pasting.
 */
using System.Security.Cryptography;
using Rivulet.Game.Blocks;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Moves;

/// <summary>Level codes in the game: shared from the editor, pasted on home, played like the day's puzzle.</summary>
public class SharedLevelTests
{
    private static int At(int c, int r) => new Tile(c, r).Index;

    [Fact]
    public void A_code_shared_in_the_editor_plays_to_a_win_in_another_data_folder_and_stays_out_of_the_save()
    {
        // Declared outside the block because the string is what crosses over: the author's world
        // is disposed before the player's world starts.
        string code;
        using (var author = TestGame.Start(editor: true))
        {
            var editor = author.Scene.Editor!;
            editor.Open();
            author.Step();
            // A west tank into row 2: static straight, movable straight and corner turned into a tree, and a spare block.
            editor.Place("WaterTank", At(0, 2));
            editor.Place("StraightBlock", At(0, 2), isStatic: true);
            editor.Place("StraightBlock", At(1, 2));
            editor.Place("CornerBlock", At(2, 2));
            editor.Turn(At(2, 2));
            editor.Place("RoundTree", At(2, 3));
            editor.SetTime(80);
            author.Step();
            editor.ShareAndTell();
            code = author.World.Platform.Clipboard.GetText()!;
            Assert.Equal("Code copied: " + code, editor.status);
        }

        using var game = TestGame.Start(5);
        // The blanks and the line break imitate a careless paste. The state must later report the
        // bare code, so they have to be trimmed before the code is decoded or stored.
        game.World.Platform.Clipboard.SetText("  " + code + "\n");
        game.Click("btnPlayCode");
        game.PlayScript();
        game.Step(2);
        Assert.True(SharedLevel.Instance.IsPlaying);
        Assert.Equal(LevelCode.PlayNumber, game.Loader.CurrentLevel);
        Assert.Equal(code, (string?)game.State()["code"]);
        Assert.Equal("Shared level", game.Scene.UI.txtLevelName!.PlainText);
        Assert.False(game.Scene.UI.skipLevelButton!.ActiveSelf);
        // Read after the shared level has loaded and before it is won, so the comparison below
        // shows that the win does not move it.
        int lastBefore = PlayerData.LastLoadedLevel;

        PlayKit.PlayByKeys(game, PlayKit.Plan(game));
        Assert.True(game.RunUntil(() => game.Scene.UI.winLevelPanel!.ActiveSelf, 12f));
        Assert.Equal(0, PlayerData.HighestLevel);
        Assert.Equal(lastBefore, PlayerData.LastLoadedLevel);
        // The best count is filed under the code itself, and the empty list after it shows that no
        // numbered level received it.
        Assert.Equal(MoveHistory.Instance.Moves, BestMoves.ForCode(code)!.Value.Best);
        Assert.Empty(BestMoves.AllLevels());
    }

    [Fact]
    public void Everybody_who_plays_a_code_is_dealt_the_same_start()
    {
        var code = LevelCode.Encode(BoardModel.Parse(Rivulet.Game.Tests.Levels.ShippedLevelModelTests.Text(30)));
        string Deal(int seed)
        {
            using var game = TestGame.Start(seed);
            Assert.True(SharedLevel.Instance.Play(code).Ok);
            game.Step();
            // The tiles are sorted before joining, so two deals compare equal when the same tiles
            // are occupied, whatever order the blocks come in.
            return string.Join(" ", game.Blocks.Select(b => TestGame.TileOf(b.Node.Position)).Order());
        }
        Assert.Equal(Deal(1), Deal(99));
    }

    [Fact]
    public void The_editor_will_not_share_a_board_nobody_can_win()
    {
        using var author = TestGame.Start(editor: true);
        var editor = author.Scene.Editor!;
        editor.Open();
        author.Step();
        editor.Place("WaterTank", At(0, 2));
        editor.Place("StraightBlock", At(1, 2));
        editor.Place("RoundTree", At(4, 4));
        author.Step();
        editor.ShareAndTell();
        Assert.StartsWith("Not shared: ", editor.status);
        // A refused board leaves the clipboard untouched, here still without a text, so no
        // unplayable code can be passed on.
        Assert.Null(author.World.Platform.Clipboard.GetText());
    }

    public static TheoryData<string, string> Pastes()
    {
        var good = LevelCode.Encode(BoardModel.Parse(Rivulet.Game.Tests.Levels.ShippedLevelModelTests.Text(12)));
        var m = BoardModel.Parse(Rivulet.Game.Tests.Levels.ShippedLevelModelTests.Text(12));
        // Each block gets a further quarter turn, with 270 wrapping to 0. The code made from this
        // board is well formed, so its refusal must come from the check for a solution.
        var dry = new BoardModel(m.LevelNumber, m.LevelTime, m.Tanks, m.Trees, m.Blocks.Select(b => b with { Rotation = (b.Rotation + 90) % 360 }));
        byte[] v2 = [2, 1, 2, 3];
        // Appends the first four bytes of the SHA-256 to the payload and writes the eight bytes as
        // URL-safe Base64 without padding, 11 characters. With a matching checksum the paste is
        // refused for its version and not as damaged.
        var newer = Convert.ToBase64String([.. v2, .. SHA256.HashData(v2)[..4]]).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return new()
        {
            { "", TextKeys.CodeEmpty },
            { good[..^4], TextKeys.CodeDamaged },
            { "https://example.org/some page", TextKeys.CodeDamaged },
            { newer, TextKeys.CodeVersion },
            { LevelCode.Encode(dry), TextKeys.CodeUnsolvable },
        };
    }

    [Theory]
    [MemberData(nameof(Pastes))]
    public void A_paste_that_cannot_be_played_gets_one_localised_alert_and_stays_home(string paste, string key)
    {
        using var game = TestGame.Start(3);
        Localization.SetLanguage("German");
        if (paste.Length > 0) game.World.Platform.Clipboard.SetText(paste);
        game.Click("btnPlayCode");
        game.PlayScript();
        game.Step(2);
        Assert.Equal(["alert"], game.Popups);
        Assert.Contains(Localization.Get(key), (string)game.State()["popups"]![0]!["text"]!);
        Assert.Equal("home", game.Screen);
        Assert.False(SharedLevel.Instance.IsPlaying);
    }
}
