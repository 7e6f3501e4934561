/*
 * Checks the gallery's HTTP interface against a LiveServer: publishing, listing, fetching, voting,
 * refusals and hourly limits. The helpers build on each other: Shipped reads a level file, CodeOf
 * encodes it, and Publish and Vote post forms through Send, which hands back the status and the
 * parsed reply. They are internal because other test classes publish levels with them too. Each
 * test starts its own server, so ids, votes and limit counters do not carry over between tests.
 * Tests that take a backend name run once for each entry of Postgres.Backends.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Rivulet.Puzzle;

namespace Rivulet.Online.Tests;

/// <summary>The community gallery of the reference server, over a real socket, on both storage backends.</summary>
public class GalleryTests
{
    /// <summary>
    /// One client serves the whole class, so connections are reused between tests. A request that
    /// hangs fails after a minute.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// Climbs from the test binaries' folder until a parent contains src/Rivulet.Game, so the
    /// result does not depend on the build's output depth or the working directory. Throws when it
    /// reaches the drive's root without a match.
    /// </summary>
    internal static string LevelsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Rivulet.Game")))
                return Path.Combine(dir.FullName, "src", "Rivulet.Game", "Resources", "Levels");
        throw new DirectoryNotFoundException("no repository root above " + AppContext.BaseDirectory);
    }

    internal static BoardModel Shipped(int n) => BoardModel.Parse(File.ReadAllText(Path.Combine(LevelsFolder(), $"{n}.json")));
    internal static string CodeOf(int n) => LevelCode.Encode(Shipped(n));

    /// <summary>
    /// Names and values are URL-encoded by the content class, so titles with spaces, control
    /// characters or angle brackets reach the server as written.
    /// </summary>
    internal static FormUrlEncodedContent Form(params (string, string)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    /// <summary>
    /// Error statuses are returned, not thrown, so refusals can be asserted. Json is null unless
    /// the body starts with an opening brace, and a caller that indexes such a reply fails there.
    /// The content is disposed with the message, so build a new one for each call.
    /// </summary>
    internal static async Task<(HttpStatusCode Code, JsonNode? Json)> Send(HttpMethod method, string url, HttpContent? content = null)
    {
        using var msg = new HttpRequestMessage(method, url) { Content = content };
        using var r = await Http.SendAsync(msg);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.StartsWith('{') ? JsonNode.Parse(text) : null);
    }

    /// <summary>
    /// The device defaults to dev-a, so tests that don't care who publishes share one device and
    /// its hourly allowance.
    /// </summary>
    internal static Task<(HttpStatusCode Code, JsonNode? Json)> Publish(string url, string code, string title, string device = "dev-a") =>
        Send(HttpMethod.Post, url + "/gallery/publish", Form(("Device_id", device), ("code", code), ("title", title)));

    /// <summary>
    /// The last path segment picks the vote: these tests pass like or report.
    /// </summary>
    internal static Task<(HttpStatusCode Code, JsonNode? Json)> Vote(string url, long id, string what, string device) =>
        Send(HttpMethod.Post, $"{url}/gallery/levels/{id}/{what}", Form(("Device_id", device)));

    [Theory, MemberData(nameof(Postgres.Backends), MemberType = typeof(Postgres))]
    public async Task A_published_level_is_proven_listed_with_its_par_and_fetched_with_its_code(string backend)
    {
        await using var server = await LiveServer.Start(backend);
        var code = CodeOf(30);
        // The code carries its own par, which is read here as the value the server must report.
        LevelCode.Decode(code, out int par);
        // Spaces are put around both code and title. The listing and the fetched code below must
        // come back without them.
        var first = await Publish(server.Url, "  " + code + " ", " Forked river ");
        Assert.Equal(HttpStatusCode.OK, first.Code);
        Assert.Equal((par, false), ((int)first.Json!["par"]!, (bool)first.Json["existing"]!));
        long id = (long)first.Json["id"]!;
        // The same board again is the same listing, whoever sends it.
        var again = await Publish(server.Url, code, "Copy", device: "dev-b");
        // The second sender gets the first listing's id with existing set, and the listing read
        // next still has a single entry under the first title.
        Assert.Equal((id, true), ((long)again.Json!["id"]!, (bool)again.Json["existing"]!));

        var list = await Send(HttpMethod.Get, server.Url + "/gallery/levels");
        var entry = list.Json!["levels"]!.AsArray().Single()!;
        Assert.Equal(("Forked river", par, 0L, true), ((string)entry["title"]!, (int)entry["par"]!, (long)entry["likes"]!, (bool)entry["new"]!));
        // The list leaves the board's code out, and fetching a single level brings it.
        Assert.Null(entry["code"]);
        var one = await Send(HttpMethod.Get, $"{server.Url}/gallery/levels/{id}");
        Assert.Equal(code, (string)one.Json!["code"]!);
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Get, $"{server.Url}/gallery/levels/{id + 1000}")).Code);
    }

    /// <summary>
    /// Each row is a code, a title, the expected status and a fragment of the error text. The
    /// fragment matters because most rows share status 400, so the status alone would not show
    /// which rule refused the request.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> BadPublishes()
    {
        var good = CodeOf(12);
        var m = Shipped(12);
        // Turning each block a quarter, with 270 wrapping to 0, keeps the code well formed but
        // leaves a board that cannot be won. That is why this row expects 422 and not 400.
        var dry = LevelCode.Encode(new BoardModel(m.LevelNumber, m.LevelTime, m.Tanks, m.Trees, m.Blocks.Select(b => b with { Rotation = (b.Rotation + 90) % 360 })));
        byte[] v2 = [2, 5, 5];
        // The four hash bytes match the three before them, so the code passes as undamaged and is
        // refused for its version. The seven bytes make ten characters once the padding is
        // trimmed, and the two replacements give the URL-friendly alphabet.
        var newer = Convert.ToBase64String([.. v2, .. SHA256.HashData(v2)[..4]]).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The first six rows pair a good code with a bad title, and the last three pair a good
        // title with a bad code. The 41 characters are one row's whole fault, and cutting five
        // characters off the end spoils the code's check.
        return new()
        {
            { good, "   ", HttpStatusCode.BadRequest, "empty" },
            { good, new string('x', 41), HttpStatusCode.BadRequest, "longer" },
            { good, "bell\u0007", HttpStatusCode.BadRequest, "U+0007" },
            { good, "\u202Eevil", HttpStatusCode.BadRequest, "U+202E" },
            { good, "line\u2028break", HttpStatusCode.BadRequest, "U+2028" },
            { good, "<color=#ff0000>red", HttpStatusCode.BadRequest, "< or >" },
            { good[..^5], "Cut", HttpStatusCode.BadRequest, "damaged" },
            { newer, "Newer", HttpStatusCode.BadRequest, "unknown version" },
            { dry, "Dry", (HttpStatusCode)422, "cannot be won" },
        };
    }

    [Theory, MemberData(nameof(BadPublishes))]
    public async Task A_bad_title_or_code_is_refused_with_its_reason_and_nothing_is_listed(string code, string title, HttpStatusCode status, string reason)
    {
        await using var server = await LiveServer.Start();
        var r = await Publish(server.Url, code, title);
        Assert.Equal(status, r.Code);
        Assert.Contains(reason, (string)r.Json!["error"]!);
        // A refusal must also leave nothing behind, which a status check alone would miss.
        Assert.Empty((await Send(HttpMethod.Get, server.Url + "/gallery/levels")).Json!["levels"]!.AsArray());
    }

    [Fact]
    public async Task Oversized_bodies_and_bad_queries_are_refused()
    {
        await using var server = await LiveServer.Start();
        // Code and title are valid here, so the 3000-character device id is what makes the body
        // too large.
        var big = await Publish(server.Url, CodeOf(12), "Big", device: new string('d', 3000));
        Assert.Equal(HttpStatusCode.BadRequest, big.Code);
        Assert.Contains("too large", (string)big.Json!["error"]!);
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Get, server.Url + "/gallery/levels?sort=oldest")).Code);
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Get, server.Url + "/gallery/levels?page=-1")).Code);
        // No level 1 exists on this server, yet the answer is 400 and not 404: the empty device id
        // is refused before the level is looked up.
        Assert.Equal(HttpStatusCode.BadRequest, (await Vote(server.Url, 1, "like", "")).Code);
    }

    [Theory, MemberData(nameof(Postgres.Backends), MemberType = typeof(Postgres))]
    public async Task Likes_count_once_per_device_order_the_liked_list_and_reports_past_the_threshold_hide(string backend)
    {
        // Two to a page with three levels leaves one for the second page, and a threshold of two
        // lets the second device's report hide a level.
        await using var server = await LiveServer.Start(backend, s => { s.Gallery.HideReports = 2; s.Gallery.PageSize = 2; });
        // Filled in publishing order, so ids[0] is the oldest level and ids[2] the newest.
        var ids = new List<long>();
        foreach (var n in new[] { 12, 20, 30 })
            ids.Add((long)(await Publish(server.Url, CodeOf(n), $"Level {n}")).Json!["id"]!);

        // Newest first, two a page.
        var page0 = (await Send(HttpMethod.Get, server.Url + "/gallery/levels?sort=newest&page=0")).Json!;
        // The order within the page is part of the check: the third level comes first, then the
        // second.
        Assert.Equal([ids[2], ids[1]], page0["levels"]!.AsArray().Select(e => (long)e!["id"]!));
        Assert.True((bool)page0["more"]!);
        var page1 = (await Send(HttpMethod.Get, server.Url + "/gallery/levels?page=1")).Json!;
        Assert.Equal([ids[0]], page1["levels"]!.AsArray().Select(e => (long)e!["id"]!));
        Assert.False((bool)page1["more"]!);

        // Ten likes from one device race each other. Exactly one may count, and the losers must
        // still report the total of 1, so a check followed by a separate insert would be caught
        // here.
        var likes = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Vote(server.Url, ids[0], "like", "same-device")));
        Assert.Single(likes, l => (bool)l.Json!["counted"]!);
        Assert.All(likes, l => Assert.Equal(1L, (long)l.Json!["likes"]!));
        Assert.Equal(2L, (long)(await Vote(server.Url, ids[0], "like", "other-device")).Json!["likes"]!);
        // One like for the second level against two for the first fixes the liked order. The third
        // has none and falls off this two-entry page.
        await Vote(server.Url, ids[1], "like", "other-device");
        var liked = (await Send(HttpMethod.Get, server.Url + "/gallery/levels?sort=liked")).Json!;
        Assert.Equal([ids[0], ids[1]], liked["levels"]!.AsArray().Select(e => (long)e!["id"]!));
        Assert.Equal(HttpStatusCode.NotFound, (await Vote(server.Url, 999_999, "like", "x")).Code);

        // One device reporting twice is one report; a second device's hides the level everywhere.
        Assert.False((bool)(await Vote(server.Url, ids[0], "report", "r1")).Json!["hidden"]!);
        Assert.False((bool)(await Vote(server.Url, ids[0], "report", "r1")).Json!["hidden"]!);
        Assert.True((bool)(await Vote(server.Url, ids[0], "report", "r2")).Json!["hidden"]!);
        Assert.DoesNotContain(ids[0], (await Send(HttpMethod.Get, server.Url + "/gallery/levels?sort=liked")).Json!["levels"]!.AsArray().Select(e => (long)e!["id"]!));
        // Hiding reaches beyond the lists: fetching the level and liking it both answer as if the
        // id did not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await Send(HttpMethod.Get, $"{server.Url}/gallery/levels/{ids[0]}")).Code);
        Assert.Equal(HttpStatusCode.NotFound, (await Vote(server.Url, ids[0], "like", "late")).Code);
    }

    [Fact]
    public async Task Publishes_and_votes_are_limited_per_device_and_per_address_each_hour()
    {
        // The limits are set low and different from each other, so each refusal below can be put
        // down to one of them.
        await using var server = await LiveServer.Start(configure: s =>
        {
            s.Gallery.PublishesPerDevicePerHour = 2;
            s.Gallery.PublishesPerAddressPerHour = 3;
            s.Gallery.VotesPerDevicePerHour = 3;
            s.Gallery.VotesPerAddressPerHour = 5;
        });
        Assert.Equal(HttpStatusCode.OK, (await Publish(server.Url, CodeOf(12), "a", "one")).Code);
        // Each publish uses another level, so none of them is answered as a board already listed.
        Assert.Equal(HttpStatusCode.OK, (await Publish(server.Url, CodeOf(13), "b", "one")).Code);
        var device = await Publish(server.Url, CodeOf(14), "c", "one");
        Assert.Equal(HttpStatusCode.TooManyRequests, device.Code);
        Assert.Contains("device", (string)device.Json!["error"]!);
        // The refused one still counted against the address: its fourth request is refused before the body is read.
        var address = await Publish(server.Url, CodeOf(14), "c", "two");
        Assert.Equal(HttpStatusCode.TooManyRequests, address.Code);
        Assert.Contains("address", (string)address.Json!["error"]!);

        long id = (long)(await Send(HttpMethod.Get, server.Url + "/gallery/levels")).Json!["levels"]![0]!["id"]!;
        var votes = new List<HttpStatusCode>();
        // Device v uses its three votes and its fourth is refused, but that one still counts for
        // the address. The first vote of w is therefore the address's fifth and passes, and its
        // second is the sixth and is refused. Repeated likes answer OK and use up the allowance
        // all the same.
        foreach (var d in new[] { "v", "v", "v", "v", "w", "w" }) votes.Add((await Vote(server.Url, id, "like", d)).Code);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], votes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_trusted_balancer_the_address_limit_counts_the_forwarded_address(bool trusted)
    {
        await using var server = await LiveServer.Start(configure: s =>
        {
            // With one publish per address, the second request already shows which address the
            // server counted.
            s.Gallery.PublishesPerAddressPerHour = 1;
            // The tests connect over loopback, so this entry makes the server accept the forwarded
            // header from them.
            if (trusted) s.TrustedProxies = ["127.0.0.1"];
        });
        // The device id changes with the level, so the device limit plays no part and the address
        // alone decides.
        async Task<HttpStatusCode> From(string address, int level)
        {
            using var msg = new HttpRequestMessage(HttpMethod.Post, server.Url + "/gallery/publish")
            {
                Content = Form(("Device_id", "d" + level), ("code", CodeOf(level)), ("title", "t")),
            };
            msg.Headers.Add("X-Forwarded-For", address);
            using var r = await Http.SendAsync(msg);
            return r.StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await From("10.0.0.1", 12));
        // Refused in both cases: the forwarded address and the connection's own address are each
        // the same as in the request before.
        Assert.Equal(HttpStatusCode.TooManyRequests, await From("10.0.0.1", 13));
        // A header from an untrusted peer is the player's word only: it names no other address.
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await From("10.0.0.2", 14));
    }
}
