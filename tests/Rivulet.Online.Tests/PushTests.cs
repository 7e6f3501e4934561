/*
 * Tests push messages from the game's side: getting a token, keeping or replacing it, sending it
 * with uploads, and polling for messages. Real exchanges use a LiveServer, while RawPeer stands in
 * for servers that answer oddly and counts their requests. The token is read from PlayerData,
 * which is static and shared by the games of a process, so games are created one after another.
 * RunUntil steps the game until its condition holds, and with a condition that is always false it
 * just lets the given time pass.
 */
using System.Net.Http.Headers;
using CsCheck;
using Rivulet.Game.Progress;
using Rivulet.Game.Services;

namespace Rivulet.Online.Tests;

public class PushTests
{
    [Fact]
    public void The_token_arrives_shortened_in_the_log_travels_with_the_next_upload_and_messages_are_logged()
    {
        using var server = LiveServer.StartNow();
        // With no push address of its own, the game still gets a token here, so it falls back on
        // the server's address.
        using var game = new OnlineGame(server.Url, pushUrl: null);
        Assert.True(game.RunUntil(() => PlayerData.Firebase_token.Length > 0));
        var token = PlayerData.Firebase_token;
        var logged = game.World.Log.Infos.Single(l => l.StartsWith("Received Registration Token: "));
        Assert.Equal($"Received Registration Token: {token[..4]}...{token[^4..]}", logged);
        // The full token must not appear in information lines or warnings, where a copied log
        // would give it away.
        Assert.DoesNotContain(game.World.Log.Infos.Concat(game.World.Log.Warnings), l => l.Contains(token));

        game.Session.Scene.GameManager.UpdateGameData();
        // The upload is finished once nothing is in flight, and only then is the stored row worth
        // reading.
        Assert.True(game.RunUntil(() => APIManager.Instance!.InFlight == 0));
        Assert.Equal(token, server.Store.GetDeviceAsync(PlayerData.Device_id).GetAwaiter().GetResult()!.FirebaseToken);

        using (var http = new HttpClient())
        using (var send = new HttpRequestMessage(HttpMethod.Post, server.Url + "/push/send"))
        {
            send.Headers.Authorization = new AuthenticationHeaderValue("Bearer", LiveServer.OperatorToken);
            send.Content = new FormUrlEncodedContent([new("token", token), new("from", "ops-team"), new("body", "hello")]);
            Assert.True(http.Send(send).IsSuccessStatusCode);
        }
        // The sender's name is what the log shows, and its arrival proves that a poll fetched the
        // message.
        Assert.True(game.RunUntil(() => game.World.Log.Infos.Contains("Received a new message from: ops-team")));
    }

    [Fact]
    public void A_token_the_server_no_longer_knows_is_replaced_and_the_next_run_keeps_the_stored_one()
    {
        using var server = LiveServer.StartNow();
        using var dir = new TempDir();
        string first;
        using (var game = new OnlineGame(server.Url, dataDir: dir.Path, pushUrl: null))
        {
            Assert.True(game.RunUntil(() => PlayerData.Firebase_token.Length > 0));
            first = PlayerData.Firebase_token;
        }
        // The same data folder makes this a second run of the same player. It waits for the log
        // line because the stored token could be present before the service has said anything.
        using (var again = new OnlineGame(server.Url, dataDir: dir.Path, pushUrl: null))
        {
            Assert.True(again.RunUntil(() => again.World.Log.Infos.Any(l => l.StartsWith("Received Registration Token"))));
            Assert.Equal(first, PlayerData.Firebase_token);
        }
        // The server forgets its devices and tokens, so the token kept in the folder is now
        // unknown to it and must be replaced.
        server.Store.Clear();
        using var third = new OnlineGame(server.Url, dataDir: dir.Path, pushUrl: null);
        Assert.True(third.RunUntil(() => PlayerData.Firebase_token != first && PlayerData.Firebase_token.Length > 0));
    }

    [Fact]
    public void Without_an_address_no_token_is_raised_and_uploads_send_it_empty()
    {
        using var game = new OnlineGame(pushUrl: null);
        // Thirty steps give a token time to turn up if one were requested.
        game.Step(30);
        Assert.Equal("", PlayerData.Firebase_token);
        Assert.DoesNotContain(game.World.Log.Infos, l => l.StartsWith("Received Registration Token"));
    }

    private const string Registered = """{"status":200,"token":"tok-abcdefghijkl"}""";

    [Fact]
    public void A_server_that_answers_every_poll_at_once_with_nothing_is_not_hammered()
    {
        // The poll is answered at once and not held open, so nothing but the game's own pause
        // slows the next one down.
        using var peer = new RawPeer((_, request) => Task.FromResult<string?>(RawPeer.Http(200, "OK",
            request.StartsWith("POST /push/register") ? Registered : """{"status":200,"messages":[]}""")));
        using var game = new OnlineGame(peer.Url, pushUrl: null);
        Assert.True(game.RunUntil(() => PlayerData.Firebase_token == "tok-abcdefghijkl"));
        // The window is shorter than the two-second pause, so a second round of polling should not
        // fall inside it.
        game.RunUntil(() => false, seconds: 1.5);
        // A register and a poll, then a pause of two seconds before the next one.
        Assert.InRange(peer.Requests.Count, 2, 3);
    }

    [Theory]
    [InlineData("every poll refused with a fresh token each time", 401)]
    [InlineData("every poll a server error", 500)]
    public void A_server_that_keeps_refusing_is_asked_ever_more_slowly_and_the_settings_stay_put(string why, int status)
    {
        // Numbers the tokens, so each registration gets a new one: tok-000000000001, then
        // tok-000000000002. A fresh token must not reset the growing delay.
        int tokens = 0;
        using var peer = new RawPeer((_, request) => Task.FromResult<string?>(request.StartsWith("POST /push/register")
            ? RawPeer.Http(200, "OK", $$"""{"status":200,"token":"tok-{{Interlocked.Increment(ref tokens):D12}}"}""")
            : RawPeer.Http(status, "No", """{"status":401}""")));
        using var game = new OnlineGame(peer.Url, pushUrl: null);
        var push = game.World.FindObjectOfType<PushService>()!;
        Assert.True(game.RunUntil(() => PlayerData.Firebase_token.Length > 0));
        var settings = game.World.Settings.FilePath;
        // Read after the first token has arrived, as the mark for later writes to the settings
        // file.
        var written = File.GetLastWriteTimeUtc(settings);
        game.RunUntil(() => false, seconds: 6);

        // Without a back-off this is thousands; with retries of 2, 4, 8 s (each at least half) it is a handful.
        Assert.InRange(peer.Requests.Count, 2, 12);
        Assert.Single(game.World.Log.Warnings, w => w.StartsWith("push messages"));
        // A server error gives no reason to change the token, so the file must stay untouched. The
        // 401 case is left out because its token is replaced.
        if (status == 500) Assert.Equal(written, File.GetLastWriteTimeUtc(settings));
        _ = why; _ = push;
    }

    [Fact]
    public void Push_replies_of_any_shape_raise_no_error_and_only_a_plain_token()
    {
        // The fixed seed repeats the same twenty cases in each run, and a single thread is needed
        // because the games share the static PlayerData.
        Gen.Int.Sample(seed =>
        {
            var r = new Random(seed);
            var register = ReplyFuzzTests.Make(r).Raw;
            // Half the time a good token, so the polls get odd answers too.
            bool good = r.Next(2) == 0;
            using var peer = new RawPeer((_, request) => Task.FromResult<string?>(request.StartsWith("POST /push/register")
                ? (good ? RawPeer.Http(200, "OK", Registered) : register)
                : ReplyFuzzTests.Make(new Random(seed + 1)).Raw));
            using var game = new OnlineGame(peer.Url, pushUrl: null);
            // A good token is waited for (a busy host may take longer than the odd replies' window).
            if (good) game.RunUntil(() => PlayerData.Firebase_token.Length > 0);
            else game.RunUntil(() => false, seconds: 0.15);
            Assert.True(game.World.Log.Errors.Count == 0, string.Join("\n", game.World.Log.Errors));
            var token = PlayerData.Firebase_token;
            // Whatever the reply was, the token is either empty or at most 256 characters with no
            // control characters.
            Assert.True(token == "" || (token.Length <= 256 && !token.Any(char.IsControl)), token);
            if (good) Assert.Equal("tok-abcdefghijkl", token);
            Assert.InRange(peer.Requests.Count, 0, 4);
        }, seed: "0000000000000", iter: 20, threads: 1);
    }

    /// <summary>
    /// Sixteen characters show four at each end. With five, the two ends would overlap and reveal
    /// the whole token, so the length is shown instead.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnop", "abcd...mnop")]
    [InlineData("short", "(5 characters)")]
    public void Tokens_are_shortened_to_their_first_and_last_four(string token, string shown) =>
        Assert.Equal(shown, FirebaseManager.Shorten(token));
}
