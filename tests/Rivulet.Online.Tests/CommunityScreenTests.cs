/*
 * Plays the community screen end to end: a game built by OnlineGame talks to a LiveServer or to a
 * RawPeer that answers with fixed text. Requests finish while the game is stepped, so the tests
 * start an action, call RunUntil on the state they expect, and assert afterwards. World.Enter
 * comes before the panel is looked up and opened. One test follows a level from the editor through
 * listing and liking to play, and the others cover an unreachable server and replies of the wrong
 * shape.
 */
using Rivulet.Game.Levels;
using Rivulet.Puzzle;
using Rivulet.Game.UI;

namespace Rivulet.Online.Tests;

/// <summary>Home's community screen and the editor's Publish against the reference server on a real socket.</summary>
public class CommunityScreenTests
{
    private static CommunityPanel Panel(OnlineGame game) => game.World.Find("Community Screen")!.GetComponent<CommunityPanel>()!;

    [Fact]
    public async Task A_level_published_from_the_editor_is_listed_liked_once_and_played_from_another_game()
    {
        await using var server = await LiveServer.Start();
        // The author's game is disposed before the player's is built, so the level can reach the
        // second game only through the server.
        using (var author = new OnlineGame(server.Url, editor: true))
        {
            author.World.Enter();
            var editor = author.Session.Scene.Editor!;
            editor.Open(author.Session.Scene.Loader.FindLevel(30));
            author.Step();
            editor.publishTitle = "Over the hill";
            editor.PublishAndTell();
            Assert.True(author.RunUntil(() => editor.status.StartsWith("Published", StringComparison.Ordinal)), editor.status);
            // The expected par is worked out from the level file by ModelProof, so editing level
            // 30 does not break this line. The #1 holds because nothing was published to this
            // server before.
            Assert.Equal($"Published as #1, par {ModelProof.Check(30, File.ReadAllText(Path.Combine(GalleryTests.LevelsFolder(), "30.json"))).LeastDrags}", editor.status);
        }
        // Published later, so it heads the newest-first list and the author's level sits at index
        // 1 in the checks below.
        await GalleryTests.Publish(server.Url, GalleryTests.CodeOf(12), "Second");

        using var game = new OnlineGame(server.Url);
        game.World.Enter();
        var panel = Panel(game);
        panel.Open();
        Assert.True(game.RunUntil(() => panel.Entries.Count == 2));
        Assert.Equal("community", Rivulet.Game.Content.StateReport.ScreenName(game.Session));
        Assert.Equal(["Second", "Over the hill"], panel.Entries.Select(e => e.Title));
        Assert.Equal("Over the hill", panel.titles[1].Text);
        Assert.True(panel.badges[1].Node.ActiveSelf);

        panel.Like(1);
        Assert.True(game.RunUntil(() => panel.Entries[1].Likes == 1));
        Assert.False(panel.likes[1].Interactable);
        // Calling Like directly goes past the disabled button. The five steps let a second request
        // leave if one were made, and the count is then read from the store, not from the panel.
        panel.Like(1);
        game.Step(5);
        Assert.Equal(1, (await server.Store.GetGalleryAsync(panel.Entries[1].Id))!.Likes);

        // One like against none reverses the order. The wait checks the title too, since the count
        // is already 2 before the new list arrives.
        panel.Load("liked", 0);
        Assert.True(game.RunUntil(() => panel.Entries.Count == 2 && panel.Entries[0].Title == "Over the hill"));
        // The tab shown reads as chosen, not as switched off, and the other stays pressable.
        Assert.Equal(panel.ChosenTab.Fill, panel.btnMostLiked!.GetComponent<Rivulet.Engine.UiImage>()!.Color);
        Assert.Equal(panel.OtherTab.Fill, panel.btnNewest!.GetComponent<Rivulet.Engine.UiImage>()!.Color);
        Assert.True(panel.btnNewest.Interactable && panel.btnMostLiked.Interactable);
        panel.Play(0);
        Assert.True(game.RunUntil(() => SharedLevel.Instance.IsPlaying));
        game.Step(2);
        Assert.Equal("Over the hill", game.Session.Scene.UI.txtLevelName!.PlainText);
        Assert.False(panel.Node.ActiveSelf);
        // Encoding the shipped board again and comparing codes shows that the board being played
        // is the one that was published.
        Assert.Equal(LevelCode.Encode(GalleryTests.Shipped(30)), SharedLevel.Instance.Code);
    }

    [Fact]
    public void Offline_the_screen_says_so_and_the_log_says_it_once()
    {
        string deadUrl;
        // The peer is disposed at once and its address kept, which gives a well-formed URL with no
        // listener behind it.
        using (var closed = new RawPeer((string?)null)) deadUrl = closed.Url;
        foreach (var url in new[] { "", deadUrl })
        {
            using var game = new OnlineGame(url);
            game.World.Enter();
            var panel = Panel(game);
            // Three openings must each show the offline text, yet together leave one log line.
            for (int i = 0; i < 3; i++)
            {
                panel.Open();
                Assert.True(game.RunUntil(() => panel.status!.Text == Localization.Get(TextKeys.CommunityOffline)));
                panel.Close();
            }
            // Without an address the player chose to be offline: an information line; a server that is down is a warning.
            var told = url == "" ? game.World.Log.Infos : game.World.Log.Warnings;
            Assert.Single(told, w => w.Contains("community: offline", StringComparison.Ordinal));
            Assert.Empty(panel.Entries);
        }
    }

    /// <summary>
    /// The replies all carry HTTP 200, so the body alone is at fault: an id that is text, a missing
    /// list, an array at the top, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":200,\"levels\":[{\"id\":\"seven\"}],\"more\":false}")]
    [InlineData("{\"status\":200}")]
    [InlineData("[1,2,3]")]
    [InlineData("not json at all")]
    public void A_reply_of_another_shape_is_one_warning_and_an_empty_list(string body)
    {
        using var peer = new RawPeer(RawPeer.Http(200, "OK", body));
        using var game = new OnlineGame(peer.Url);
        game.World.Enter();
        var panel = Panel(game);
        panel.Open();
        Assert.True(game.RunUntil(() => game.World.Log.Warnings.Any(w => w.Contains("not usable", StringComparison.Ordinal))));
        // A few more steps after the warning would bring in entries that were added late.
        game.Step(3);
        Assert.Empty(panel.Entries);
        Assert.True(panel.Node.ActiveSelf);
    }
}
