/*
 * Runs a game against scripted HTTP peers or a live server and checks the web API client: version
 * replies, uploads of the use counters, failures and redirects. A RawPeer records requests and
 * returns a canned or scripted reply; Received is waited on once per request, and RunUntil then
 * runs the game until a callback, a counter or InFlight shows the outcome. PlayerData holds the
 * counters that uploads carry and successful replies reduce, so tests set them after creating the
 * game and before uploading. The version tests skip the network and hand their replies straight to
 * OnSuccessGameInfo.
 */
using System.Net;
using Rivulet.Engine;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Services;
using Rivulet.Game.UI;

namespace Rivulet.Online.Tests;

public class VersionCheckTests
{
    /// <summary>
    /// The Android fields decide. Versions and flags may be numbers or strings, and "1.10" is read
    /// as 1.1, hence below 1.9 and no popup. A required update stores the server's version in
    /// PreviousVersion, an optional one stores "0", and without a popup the value stays. Status has
    /// to be 200 or "200"; a missing field, a version that is no decimal ("new", or the app's own
    /// "1.0.3") or a body that is no JSON gives no popup. A flag of true counts as optional, since
    /// only 1 means required.
    /// </summary>
    public static TheoryData<string, string, bool?, string> Replies => new()
    {
        // reply, app version, expected popup (null: none, else required), PreviousVersion afterwards
        { """{"status":200,"data":{"Android_version":"1.10","IOS_version":"1.10","Android_required":"1","IOS_required":"0"}}""", "1.9", null, "7" },
        { """{"status":200,"data":{"Android_version":1.0,"IOS_version":1.0,"Android_required":1,"IOS_required":0}}""", "1.0", null, "7" },
        { """{"status":200,"data":{"Android_version":1.2,"IOS_version":1.2,"Android_required":1,"IOS_required":0}}""", "1.0", true, "1.2" },
        { """{"status":"200","data":{"Android_version":"1.25","IOS_version":"1","Android_required":"1","IOS_required":"1"}}""", "1.0", true, "1.25" },
        { """{"status":200,"data":{"Android_version":2,"IOS_version":2,"Android_required":0,"IOS_required":0}}""", "1.0", false, "0" },
        { """{"status":200,"data":{"Android_version":2,"IOS_version":2,"Android_required":"0","IOS_required":0}}""", "1.0", false, "0" },
        { """{"status":200,"data":{"Android_version":2,"IOS_version":2,"Android_required":true,"IOS_required":0}}""", "1.0", false, "0" },
        { """{"status":201,"data":{"Android_version":2,"IOS_version":2,"Android_required":1,"IOS_required":0}}""", "1.0", null, "7" },
        { """{"status":"OK","data":{"Android_version":2,"IOS_version":2,"Android_required":1,"IOS_required":0}}""", "1.0", null, "7" },
        { """{"status":200,"data":{"Android_version":2,"IOS_version":2,"Android_required":1}}""", "1.0", null, "7" },
        { """{"status":200,"data":{"Android_version":"new","IOS_version":2,"Android_required":1,"IOS_required":0}}""", "1.0", null, "7" },
        { """{"status":200,"data":{"Android_version":2,"IOS_version":2,"Android_required":1,"IOS_required":0}}""", "1.0.3", null, "7" },
        { "<html>500</html>", "1.0", null, "7" },
    };

    [Theory, MemberData(nameof(Replies))]
    public void Server_versions_are_compared_as_decimals_and_required_is_only_1(string reply, string appVersion, bool? popup, string previous)
    {
        using var game = new OnlineGame();
        game.World.Platform.AppVersion = appVersion;
        game.Session.Scene.GameManager.storeUrl = "https://store.example/rivulet";
        // Seeded with a value that no reply contains, so an untouched PreviousVersion can be told
        // from a written one.
        PlayerData.PreviousVersion = "7";
        var popups = PopupManager.Instance;
        popups.updatePopup = NewInactive(game, "update");
        popups.btnUpdateLater = NewInactive(game, "later");
        popups.btnUpdateNow = NewInactive(game, "now");
        game.Session.Scene.GameManager.OnSuccessGameInfo(reply);
        Assert.Equal(popup != null, popups.updatePopup.ActiveSelf);
        if (popup != null) Assert.Equal(popup == false, popups.btnUpdateLater.ActiveSelf);
        Assert.Equal(previous, PlayerData.PreviousVersion);
    }

    private static SceneNode NewInactive(OnlineGame game, string name)
    {
        var node = game.World.CreateNode(name);
        node.SetActive(false);
        return node;
    }
}

public class ApiClientTests
{
    private static GameManager GM(OnlineGame g) => g.Session.Scene.GameManager;

    [Fact]
    public void The_update_button_opens_the_store_page_setting_and_nothing_without_one()
    {
        using var game = new OnlineGame();
        // This is the list the platform services record into, so it also shows addresses opened
        // after this line.
        var opened = ((NullPlatformServices)game.World.Platform.Services).OpenedUrls;
        GM(game).OnUpdateGame();
        Assert.Empty(opened);
        GM(game).storeUrl = "https://store.example/store/apps/details?id=com.rivulet.game";
        GM(game).OnUpdateGame();
        Assert.Equal(new[] { "https://store.example/store/apps/details?id=com.rivulet.game" }, opened);
    }

    [Fact]
    public void Offline_a_call_fails_at_once_without_a_socket_and_says_so_once()
    {
        using var game = new OnlineGame();
        var failures = new List<string>();
        // No frame is run in this test, so the three failures must arrive inside CallAPI itself.
        // The two uploads below find no address either, yet the five calls together write one info
        // line and no warning.
        for (int i = 0; i < 3; i++)
            APIManager.Instance!.CallAPI(APIManager.RequestFunction.GetGameInfo, null, _ => Assert.Fail("no success offline"), failures.Add);
        GM(game).UpdateGameData();
        GM(game).UpdateGameData();
        Assert.Equal(3, failures.Count);
        Assert.Equal(0, APIManager.Instance!.InFlight);
        Assert.Single(game.World.Log.Infos, l => l.Contains("no web API address"));
        Assert.Empty(game.World.Log.Warnings);
    }

    [Fact]
    public void Both_requests_go_out_as_posts_with_the_ten_fields_in_order()
    {
        using var peer = new RawPeer(RawPeer.Http(200, "OK", """{"status":200}"""));
        using var game = new OnlineGame(peer.Url);
        PlayerData.Hint_used = 2;
        PlayerData.Skip_level = 1;
        PlayerData.Continue_used = 3;
        PlayerData.SaveScore(1, 3);
        GM(game).UpdateGameData();
        Assert.True(peer.Received.Wait(TimeSpan.FromSeconds(10)));
        GM(game).GetGameInfo();
        Assert.True(peer.Received.Wait(TimeSpan.FromSeconds(10)));

        var upload = peer.Requests.Single(r => r.StartsWith("POST /UpdateUserInfo.php HTTP/1.1"));
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", upload);
        // The body begins after the blank line that ends the headers, whose \r\n\r\n is 4
        // characters long.
        var body = upload[(upload.IndexOf("\r\n\r\n") + 4)..];
        var expected = $"Device_id={PlayerData.Device_id}&Device_type=Iphone&Device_name={WebUtility.UrlEncode(PlayerData.Device_name)}" +
                       "&Highest_Level=1&Hint_used=2&Skip_level=1&Continue_used=3&Remove_ads=1&Unlimited_time=1&Firebase_token=";
        Assert.Equal(expected, body);
        var info = peer.Requests.Single(r => r.StartsWith("POST /GetGameInfo.php HTTP/1.1"));
        Assert.EndsWith("\r\n\r\n", info);
        Assert.Contains(game.World.Log.Infos, l => l == $"Sending Request: {peer.Url}/GetGameInfo.php");

        // The counters drop only once the upload's reply has been processed, which may take some
        // frames.
        Assert.True(game.RunUntil(() => PlayerData.Hint_used == 0));
        Assert.Equal((0, 0), (PlayerData.Skip_level, PlayerData.Continue_used));
    }

    /// <summary>
    /// Success needs both an HTTP success status and a JSON body with status 200. The 500 and 404
    /// replies carry that status in the body under a failing HTTP status; the last three have HTTP
    /// 200 but a body that does not qualify.
    /// </summary>
    public static TheoryData<string, string> BadReplies => new()
    {
        { "garbage", "this is not HTTP at all\r\n\r\n" },
        { "500 html with status 200 inside", RawPeer.Http(500, "Internal Server Error", """<html>{"status":200}</html>""", "text/html") },
        { "404", RawPeer.Http(404, "Not Found", """{"status":200}""") },
        { "status 201", RawPeer.Http(200, "OK", """{"status":201}""") },
        { "status OK", RawPeer.Http(200, "OK", """{"status":"OK"}""") },
        { "text OK", RawPeer.Http(200, "OK", "OK", "text/plain") },
    };

    [Theory, MemberData(nameof(BadReplies))]
    public void A_bad_reply_never_resets_the_counters(string why, string reply)
    {
        using var peer = new RawPeer(reply);
        using var game = new OnlineGame(peer.Url);
        PlayerData.Hint_used = 4;
        GM(game).UpdateGameData();
        Assert.True(game.RunUntil(() => APIManager.Instance!.InFlight == 0), why);
        Assert.Equal(4, PlayerData.Hint_used);
        if (reply.StartsWith("HTTP/1.1 500")) Assert.Contains(game.World.Log.Warnings, w => w.Contains("HTTP 500"));
    }

    [Fact]
    public void An_error_status_reaches_the_failure_callback_with_the_status_in_its_text()
    {
        using var peer = new RawPeer(RawPeer.Http(503, "Service Unavailable", "busy", "text/plain"));
        using var game = new OnlineGame(peer.Url);
        string? failed = null;
        APIManager.Instance!.CallAPI(APIManager.RequestFunction.GetGameInfo, null, _ => Assert.Fail("an error status is no success"), t => failed = t);
        Assert.True(game.RunUntil(() => failed != null));
        // The text is built from the numeric status and the reason phrase; the body "busy" is left
        // out.
        Assert.Equal("HTTP 503 Service Unavailable", failed);
    }

    /// <summary>
    /// Uses survive a failed upload, and a successful one subtracts just what it carried. Traced: 2
    /// stay 2 after the failure; the next upload carries 2 while the counter goes to 3, leaving 3 -
    /// 2 = 1; the last carries 1 and leaves 0. The server adds up 2 + 1 = 3.
    /// </summary>
    [Fact]
    public void A_use_counted_during_an_upload_and_after_a_failed_one_reaches_the_server_exactly_once()
    {
        using var server = LiveServer.StartNow();
        using var dead = new RawPeer("");  // closes at once: a network error
        using var game = new OnlineGame(dead.Url);
        var api = APIManager.Instance!;
        PlayerData.Hint_used = 2;
        GM(game).UpdateGameData();
        Assert.True(game.RunUntil(() => api.InFlight == 0));
        Assert.Equal(2, PlayerData.Hint_used);

        api.endPointUrl = server.Url;
        GM(game).UpdateGameData();
        PlayerData.Hint_used++;  // a hint used while the upload is in flight
        Assert.True(game.RunUntil(() => api.InFlight == 0));
        Assert.Equal(1, PlayerData.Hint_used);
        Assert.Equal(2L, server.Store.GetDeviceAsync(PlayerData.Device_id).GetAwaiter().GetResult()!.HintUsed);

        GM(game).UpdateGameData();
        Assert.True(game.RunUntil(() => api.InFlight == 0));
        Assert.Equal(0, PlayerData.Hint_used);
        Assert.Equal(3L, server.Store.GetDeviceAsync(PlayerData.Device_id).GetAwaiter().GetResult()!.HintUsed);
    }

    /// <summary>
    /// An upload leaves out the uses that another one in flight already carries: 2 go out, the
    /// counter rises to 3, and the second upload takes 3 - 2 = 1. Each success subtracts its own
    /// share, so the counter reads 3 - 2 = 1 if the first is answered first, 3 - 1 = 2 if the
    /// second is, and 0 after both.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Two_uploads_in_flight_complete_in_either_order_and_carry_each_use_once(int answeredFirst)
    {
        var release = new[] { new TaskCompletionSource(), new TaskCompletionSource() };
        // n is the request's index from 0, so each reply is held until its own release is set.
        // Waiting for Received after each upload fixes which request gets which index.
        using var peer = new RawPeer(async (n, _) =>
        {
            await release[n].Task;
            return RawPeer.Http(200, "OK", """{"status":200}""");
        });
        using var game = new OnlineGame(peer.Url);
        var api = APIManager.Instance!;
        PlayerData.Hint_used = 2;
        GM(game).UpdateGameData();
        Assert.True(peer.Received.Wait(TimeSpan.FromSeconds(10)));
        PlayerData.Hint_used++;
        GM(game).UpdateGameData();
        Assert.True(peer.Received.Wait(TimeSpan.FromSeconds(10)));
        Assert.Contains("&Hint_used=2&", peer.Requests[0]);
        Assert.Contains("&Hint_used=1&", peer.Requests[1]);

        release[answeredFirst].SetResult();
        Assert.True(game.RunUntil(() => api.InFlight == 1));
        Assert.Equal(answeredFirst == 0 ? 1 : 2, PlayerData.Hint_used);
        release[1 - answeredFirst].SetResult();
        Assert.True(game.RunUntil(() => api.InFlight == 0));
        Assert.Equal(0, PlayerData.Hint_used);
    }

    [Fact]
    public void A_hung_server_holds_up_no_frame_and_closing_the_game_drops_the_request()
    {
        // A null reply makes the peer take the requests and never answer them.
        using var peer = new RawPeer((string?)null);
        var game = new OnlineGame(peer.Url);
        bool called = false;
        GM(game).UpdateGameData();
        APIManager.Instance!.CallAPI(APIManager.RequestFunction.GetGameInfo, null, _ => called = true, _ => called = true);
        Assert.True(peer.Received.Wait(TimeSpan.FromSeconds(10)));
        // A frame that waited for a reply would hang here, so getting through all 120 steps with
        // both requests still open shows that the network never blocks the game loop.
        int before = game.World.Time.FrameCount;
        game.Step(120);
        Assert.Equal(before + 120, game.World.Time.FrameCount);
        Assert.False(called);
        Assert.Equal(2, APIManager.Instance!.InFlight);

        game.Dispose();
        // The client gives the connection up once the game is closed; nothing is delivered afterwards.
        Assert.True(peer.ConnectionClosedByClient.Task.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(called);
    }
}

/// <summary>Redirects a hostile server may send: every call still ends in its one callback, and a form never leaves its host.</summary>
public class HostileRedirectTests
{
    public static TheoryData<string, string, string> Redirects() => new()
    {
        // Location (OTHER: a second peer on another port, SELF: this peer), what the failure says ("" when followed)
        { "307 to a file", "file:///etc/passwd", "a redirect to a file: address is not followed" },
        { "302 to ftp", "ftp://127.0.0.1/x", "a redirect to a ftp: address is not followed" },
        { "307 to another host", "OTHER", "a redirect of a form to another host" },
        { "308 to another host", "OTHER", "a redirect of a form to another host" },
        { "a loop", "SELF", "more than 10 redirects" },
        { "a Location that is no address", "http://[::1", "" },
        { "307 to the same host", "SELF/GetGameInfo2.php", "" },
    };

    [Theory, MemberData(nameof(Redirects))]
    public void A_redirect_ends_in_one_callback_and_a_form_never_goes_to_another_host(string why, string location, string failure)
    {
        using var other = new RawPeer(RawPeer.Http(200, "OK", """{"status":200}"""));
        // The reply script needs the peer's own address, which exists only after construction, so
        // self is filled in below, before the first request is sent.
        RawPeer? self = null;
        using var peer = new RawPeer((n, request) =>
        {
            // The first word of why is the status to send when it is a number: "302 to ftp" sends
            // 302, while "a loop" falls back to 307. Renaming a row can therefore change what it
            // tests.
            var code = why.Split(' ')[0] is var c && int.TryParse(c, out _) ? c : "307";
            var to = location.Replace("OTHER", other.Url + "/stolen.php").Replace("SELF", self!.Url);
            // The redirect to the same host ends here, and only as a POST: the method has to
            // survive the 307.
            if (location.StartsWith("SELF/") && request.StartsWith("POST /GetGameInfo2.php"))
                return Task.FromResult<string?>(RawPeer.Http(200, "OK", """{"status":200,"data":{}}"""));
            return Task.FromResult<string?>($"HTTP/1.1 {code} Moved\r\nLocation: {to}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        });
        self = peer;
        using var game = new OnlineGame(peer.Url);
        string? ok = null, failed = null;
        int calls = 0;
        APIManager.Instance!.CallAPI(APIManager.RequestFunction.GetGameInfo, [new("Device_id", "secret-device")],
            r => { ok = r; calls++; }, e => { failed = e; calls++; });
        Assert.True(game.RunUntil(() => calls > 0), $"{why}: no callback");
        // The extra frames give a second callback the chance to show up, so that a count of 1
        // means exactly one and not just one so far.
        game.Step(5);

        Assert.Equal(1, calls);
        Assert.Equal(0, APIManager.Instance.InFlight);
        if (location.StartsWith("SELF/")) Assert.Contains("\"status\":200", ok);
        else Assert.NotNull(failed);
        // Rows with an empty text skip this check. The malformed Location still has to fail above;
        // only its wording is left open.
        if (failure.Length > 0) Assert.Contains(failure, failed);
        lock (other.Requests) Assert.Empty(other.Requests);
        // The first request plus 10 followed redirects make 11, each sent with the form; the next
        // redirect ends the call.
        if (location == "SELF") lock (peer.Requests) Assert.Equal(11, peer.Requests.Count(r => r.Contains("secret-device")));
    }

    [Theory]
    [InlineData("file:///etc")]
    [InlineData("ftp://127.0.0.1")]
    public void An_address_that_is_not_http_fails_in_its_callback(string address)
    {
        // The call must be refused for its scheme, and through the callback rather than by an
        // exception out of CallAPI.
        using var game = new OnlineGame(address);
        string? failed = null;
        APIManager.Instance!.CallAPI(APIManager.RequestFunction.GetGameInfo, null, _ => Assert.Fail("no success"), e => failed = e);
        Assert.True(game.RunUntil(() => failed != null));
        Assert.Contains("only http and https addresses", failed);
        Assert.Equal(0, APIManager.Instance.InFlight);

        // The bundle download ends too, with one warning.
        using var bundle = new OnlineGame(bundleUrl: address + "/Levels.bundle");
        var loader = bundle.World.FindObjectOfType<AssetsBundleLoader>()!;
        // DownloadsFinished has to rise for a failed download too, or this wait would run out.
        Assert.True(bundle.RunUntil(() => loader.DownloadsFinished > 0));
        Assert.Single(bundle.World.Log.Warnings, w => w.Contains("only http and https addresses"));
    }
}
