/*
 * Starts the server through LiveServer, talks to it over real HTTP and checks the replies, and
 * often also what server.Store holds afterwards. Form and Upload build the request fields, Post
 * sends them and returns the status code with the parsed JSON, and Until waits for state that
 * changes in the background. Cases fed by Postgres.Backends run once for each backend named there,
 * so they must hold whichever storage is used. Exact totals are asserted, so those tests rely on a
 * store that is empty when their server starts. The HTTP client is shared, and device ids are
 * mostly fresh GUIDs.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Rivulet.Server;

namespace Rivulet.Online.Tests;

public class ServerTests
{
    /// <summary>
    /// The 30 seconds exceed the longest poll wait sent through this client, 20 seconds, so a
    /// waiting poll is ended by the server and not by the client's own time-out.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Called without arguments it gives an empty form body, which is how the version request is
    /// sent in the rate limit test.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string, string)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    /// <summary>
    /// The order of the fields matters: the status page test overwrites index 2 to change
    /// Device_name.
    /// </summary>
    private static (string, string)[] Upload(string id, int hint, int skip, int cont, string token = "", int level = 4) =>
    [
        ("Device_id", id), ("Device_type", "Iphone"), ("Device_name", "Test Box"), ("Highest_Level", level.ToString()),
        ("Hint_used", hint.ToString()), ("Skip_level", skip.ToString()), ("Continue_used", cont.ToString()),
        ("Remove_ads", "1"), ("Unlimited_time", "1"), ("Firebase_token", token),
    ];

    /// <summary>
    /// Reads the body as text before parsing, so an empty reply gives a null Json and the code can
    /// still be checked. Text that is not JSON throws here and fails the calling test.
    /// </summary>
    private static async Task<(HttpStatusCode Code, JsonNode? Json)> Post(string url, HttpContent content, string? bearer = null)
    {
        // Disposing the message disposes its content too, so a form can be sent only once. Callers
        // that repeat a request build the form again.
        using var msg = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        // Only null leaves the header out; an empty string still sends the Bearer scheme.
        if (bearer != null) msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var r = await Http.SendAsync(msg);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.Length > 0 ? JsonNode.Parse(text) : null);
    }

    /// <summary>
    /// A Problem that is not null fails this case and is shown in the failure message, so an
    /// unreachable database is reported by itself.
    /// </summary>
    [PostgresFact]
    public void PostgreSQL_is_reachable_for_the_storage_cases() => Assert.Null(Postgres.Problem);

    [Theory, MemberData(nameof(Postgres.Backends), MemberType = typeof(Postgres))]
    public async Task Uploads_store_the_device_and_add_their_counters_to_its_totals(string backend)
    {
        await using var server = await LiveServer.Start(backend);
        var id = Guid.NewGuid().ToString("N");
        var first = await Post(server.Url + "/UpdateUserInfo.php", Form(Upload(id, 2, 1, 0, token: "tok-1")));
        Assert.Equal(HttpStatusCode.OK, first.Code);
        Assert.Equal(200, (int)first.Json!["status"]!);
        // An upload before the push token arrived sends it empty; the stored token stays.
        await Post(server.Url + "/UpdateUserInfo.php", Form(Upload(id, 3, 0, 4, token: "", level: 6)));

        var row = await server.Store.GetDeviceAsync(id);
        Assert.NotNull(row);
        // The second upload raises the level from 4 to 6 and carries no push token, so 6 must
        // replace 4 while tok-1 survives.
        Assert.Equal(("Iphone", "Test Box", 6, "tok-1"), (row.DeviceType, row.DeviceName, row.HighestLevel, row.FirebaseToken));
        // Counters are increments, not absolute values: hints 2 + 3 = 5, skips 1 + 0 = 1,
        // continues 0 + 4 = 4, from two uploads.
        Assert.Equal((5L, 1L, 4L, 2L), (row.HintUsed, row.SkipLevel, row.ContinueUsed, row.Uploads));
        Assert.True(row.FirstSeen <= row.LastSeen);
        var totals = await server.Store.GetTotalsAsync();
        Assert.Equal((1L, 2L, 5L), (totals.Devices, totals.Uploads, totals.HintUsed));
    }

    [Theory, MemberData(nameof(Postgres.Backends), MemberType = typeof(Postgres))]
    public async Task Concurrent_uploads_of_one_device_lose_no_count(string backend)
    {
        await using var server = await LiveServer.Start(backend);
        var id = Guid.NewGuid().ToString("N");
        // All 40 requests are started before any is awaited, so they compete for one device row. A
        // store that read the row and wrote back a sum without guarding against the others would
        // end below 40, 80 and 120.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Post(server.Url + "/UpdateUserInfo.php", Form(Upload(id, 1, 2, 3)))));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Code));
        var row = await server.Store.GetDeviceAsync(id);
        Assert.Equal((40L, 80L, 120L, 40L), (row!.HintUsed, row.SkipLevel, row.ContinueUsed, row.Uploads));
    }

    /// <summary>
    /// The first value of each row only labels a failure; the second is the raw body. Most rows
    /// name a valid Device_id, so the other field has to be the cause of the refusal.
    /// </summary>
    public static TheoryData<string, string> BadForms => new()
    {
        { "unknown field", "Device_id=a&Evil=1" },
        { "missing Device_id", "Hint_used=1" },
        { "negative counter", "Device_id=a&Hint_used=-1" },
        { "fraction", "Device_id=a&Skip_level=1.5" },
        { "counter out of range", "Device_id=a&Continue_used=99999" },
        { "huge number", "Device_id=a&Highest_Level=99999999999999999999" },
        { "field twice", "Device_id=a&Hint_used=1&Hint_used=2" },
        { "long name", "Device_id=a&Device_name=" + new string('x', 129) },
        { "control character", "Device_id=a%0Ab" },
        { "SQL in a number", "Device_id=a&Hint_used=1;DROP TABLE devices" },
    };

    [Theory, MemberData(nameof(BadForms))]
    public async Task A_bad_form_is_answered_400_with_a_status_that_is_not_200(string why, string body)
    {
        await using var server = await LiveServer.Start();
        // The body goes out exactly as written. Building it with Form would escape the percent
        // sign and the semicolon and so test other input.
        var (code, json) = await Post(server.Url + "/UpdateUserInfo.php", new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.True(code == HttpStatusCode.BadRequest, why);
        // Trimming the quotes makes the number 200 and the string "200" compare alike, so neither
        // form may appear in a refusal.
        Assert.NotEqual("200", json!["status"]!.ToJsonString().Trim('"'));
        // A refused form is dropped whole: the device is not stored even where its id was
        // acceptable.
        Assert.Equal(0L, (await server.Store.GetTotalsAsync()).Devices);
    }

    [Fact]
    public async Task Version_reply_carries_the_configured_versions_under_their_wire_names()
    {
        // Only the Android values are set, so the IOS values expected below, 1.0 and 0, are the
        // defaults the server starts with.
        await using var server = await LiveServer.Start(configure: s => { s.AndroidVersion = "1.3"; s.AndroidRequired = 1; });
        var (code, json) = await Post(server.Url + "/GetGameInfo.php", new FormUrlEncodedContent([]));
        Assert.Equal(HttpStatusCode.OK, code);
        // Comparing the whole text also pins the field order and the types: status and the
        // required flags are numbers, the versions are strings.
        Assert.Equal("""{"status":200,"data":{"Android_version":"1.3","IOS_version":"1.0","Android_required":1,"IOS_required":0}}""", json!.ToJsonString());
    }

    [Fact]
    public async Task The_bundle_is_served_with_an_etag_and_answered_304_while_unchanged()
    {
        await using var server = await LiveServer.Start();
        var file = Path.Combine(server.DataDir, "Levels.bundle");
        // The server starts without a bundle and answers 404, then must pick up the file written
        // next without a restart.
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(server.Url + "/Levels.bundle")).StatusCode);
        File.WriteAllBytes(file, [1, 2, 3]);

        using var first = await Http.GetAsync(server.Url + "/Levels.bundle");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(new byte[] { 1, 2, 3 }, await first.Content.ReadAsByteArrayAsync());
        var etag = first.Headers.ETag!;

        using var again = new HttpRequestMessage(HttpMethod.Get, server.Url + "/Levels.bundle");
        again.Headers.IfNoneMatch.Add(etag);
        Assert.Equal(HttpStatusCode.NotModified, (await Http.SendAsync(again)).StatusCode);

        // Four bytes replace three, so the size differs here. The case where size and time stay
        // equal has its own test below.
        File.WriteAllBytes(file, [4, 5, 6, 7]);
        using var changed = new HttpRequestMessage(HttpMethod.Get, server.Url + "/Levels.bundle");
        changed.Headers.IfNoneMatch.Add(etag);
        using var reply = await Http.SendAsync(changed);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.NotEqual(etag, reply.Headers.ETag);
    }

    /// <summary>
    /// These strings also steer the test: one that starts with "renamed" takes the move branch, and
    /// any other takes the in-place branch.
    /// </summary>
    public static TheoryData<string> Replacements() => new() { "renamed over, same size and time", "rewritten in place, same size and time" };

    [Theory, MemberData(nameof(Replacements))]
    public async Task A_bundle_replaced_by_one_of_the_same_size_and_time_gets_a_new_etag(string how)
    {
        await using var server = await LiveServer.Start();
        var file = Path.Combine(server.DataDir, "Levels.bundle");
        File.WriteAllBytes(file, [1, 2, 3]);
        // The time is kept so that it can be put back after the replacement. Size and write time
        // then match the old file, and an etag made from those two alone would wrongly give 304.
        var time = File.GetLastWriteTimeUtc(file);
        using var first = await Http.GetAsync(server.Url + "/Levels.bundle");
        var etag = first.Headers.ETag!;

        if (how.StartsWith("renamed"))
        {
            File.WriteAllBytes(file + ".new", [9, 8, 7]);
            // The time is set before the move because a rename carries it along, so the new file
            // already has the old time when it appears under the served name.
            File.SetLastWriteTimeUtc(file + ".new", time);
            File.Move(file + ".new", file, overwrite: true);
        }
        else
        {
            // FileMode.Open does not truncate, so three bytes overwrite three in the same file.
            // The stream must be closed before the time is restored, or the write could still
            // change it afterwards.
            using (var fs = new FileStream(file, FileMode.Open, FileAccess.Write)) fs.Write([9, 8, 7]);
            File.SetLastWriteTimeUtc(file, time);
        }

        using var asked = new HttpRequestMessage(HttpMethod.Get, server.Url + "/Levels.bundle");
        asked.Headers.IfNoneMatch.Add(etag);
        using var reply = await Http.SendAsync(asked);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(new byte[] { 9, 8, 7 }, await reply.Content.ReadAsByteArrayAsync());
        Assert.NotEqual(etag, reply.Headers.ETag);
    }

    [Fact]
    public async Task One_address_that_writes_too_fast_is_answered_429_and_reads_stay_open()
    {
        await using var server = await LiveServer.Start(configure: s => { s.WritesPerMinute = 60; s.WriteBurst = 5; });
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 12; i++)
            codes.Add((await Post(server.Url + "/push/register", Form(("Device_id", Guid.NewGuid().ToString("N"))))).Code);
        Assert.Equal(HttpStatusCode.OK, codes[0]);
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        // The burst lets 5 through at once, and 60 a minute gives back one each second. The upper
        // bound of 8 leaves room for three such refills on a slow run.
        Assert.InRange(codes.Count(c => c == HttpStatusCode.OK), 5, 8);
        // A new device id on another write path is refused as well, so the limit is shared by
        // these paths and does not depend on the device. The version request below is a POST too,
        // yet counts as a read.
        var (code, json) = await Post(server.Url + "/UpdateUserInfo.php", Form(Upload(Guid.NewGuid().ToString("N"), 1, 0, 0)));
        Assert.Equal((HttpStatusCode.TooManyRequests, "429"), (code, json!["status"]!.ToJsonString()));
        Assert.Equal(HttpStatusCode.OK, (await Post(server.Url + "/GetGameInfo.php", Form())).Code);
        Assert.True((await server.Store.GetTotalsAsync()).Devices <= 8);
    }

    [PostgresFact]
    public async Task PostgreSQL_takes_500_concurrent_polls_and_bursts_of_300_uploads_without_an_error()
    {
        // Far more requests at once than the default pool has connections: they queue for one.
        await using var server = await LiveServer.Start("postgres", s => s.WritesPerMinute = 0);
        // A separate client, since 500 polls must be open together and requests that queue for a
        // database connection may need more than the shared client's 30 seconds.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { Timeout = TimeSpan.FromSeconds(120) };
        async Task<HttpStatusCode> Send(string path, (string, string)[] fields)
        {
            using var r = await http.PostAsync(server.Url + path, Form(fields));
            return r.StatusCode;
        }

        var ids = Enumerable.Range(0, 500).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
        var tokens = await Task.WhenAll(ids.Select(async id =>
        {
            using var r = await http.PostAsync(server.Url + "/push/register", Form(("Device_id", id)));
            // A reply without a token throws here, so a failed registration stops the test before
            // the polls.
            return (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["token"]!;
        }));
        // Nobody sends a message, so each poll can stay open for its 2 seconds and the 500
        // overlap.
        var polls = await Task.WhenAll(tokens.Select(t => Send("/push/poll", [("token", t), ("wait", "2")])));
        Assert.All(polls, c => Assert.Equal(HttpStatusCode.OK, c));

        for (int burst = 0; burst < 3; burst++)
        {
            // Each burst uses the same 300 ids, so the later two update rows that already exist.
            var uploads = await Task.WhenAll(ids.Take(300).Select(id => Send("/UpdateUserInfo.php", Upload(id, 1, 1, 1))));
            Assert.All(uploads, c => Assert.Equal(HttpStatusCode.OK, c));
        }
        var totals = await server.Store.GetTotalsAsync();
        // Three bursts of 300 make 900 uploads with one hint each. All 500 ids registered for push
        // but only 300 count as devices, so registration alone does not add to this total.
        Assert.Equal((300L, 900L, 900L), (totals.Devices, totals.Uploads, totals.HintUsed));
    }

    [Fact]
    public void The_pool_size_comes_from_the_settings_unless_the_connection_string_names_one()
    {
        // The second argument is the size from the settings. It applies when the connection string
        // has none, giving 12; below, the 7 in the string wins over it.
        using (var pg = PostgresPool.Create("Host=127.0.0.1;Username=u;Password=p", 12))
            Assert.Equal(12, new Npgsql.NpgsqlConnectionStringBuilder(pg.ConnectionString).MaxPoolSize);
        using (var pg = PostgresPool.Create("Host=127.0.0.1;Username=u;Password=p;Maximum Pool Size=7", 12))
            Assert.Equal(7, new Npgsql.NpgsqlConnectionStringBuilder(pg.ConnectionString).MaxPoolSize);
        // PostgreSQL accepts 100 connections by default, so a default pool must stay below that to
        // leave some for others.
        Assert.True(PostgresPool.DefaultSize < 100);
        Assert.Throws<InvalidOperationException>(() => LiveServer.StartNow(configure: s => s.PostgresPoolSize = 0));
    }

    [Theory, MemberData(nameof(Postgres.Backends), MemberType = typeof(Postgres))]
    public async Task Push_a_device_registers_an_operator_sends_and_a_waiting_poll_gets_it_once(string backend)
    {
        await using var server = await LiveServer.Start(backend);
        var id = Guid.NewGuid().ToString("N");
        var token = (string)(await Post(server.Url + "/push/register", Form(("Device_id", id)))).Json!["token"]!;
        Assert.True(token.Length >= 32);
        // Naming its token again keeps it; a wrong one gets a fresh token.
        Assert.Equal(token, (string)(await Post(server.Url + "/push/register", Form(("Device_id", id), ("token", token)))).Json!["token"]!);

        // The poll is deliberately not awaited: it has to be waiting already when the message is
        // sent, so that the send must wake it.
        var poll = Post(server.Url + "/push/poll", Form(("token", token), ("wait", "20")));
        await Task.Delay(200);
        Assert.False(poll.IsCompleted);
        var send = Form(("token", token), ("from", "ops"), ("body", "new levels"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(server.Url + "/push/send", send)).Code);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(server.Url + "/push/send", Form(("token", token), ("from", "x"), ("body", "y")), bearer: "guess")).Code);
        Assert.Equal(HttpStatusCode.OK, (await Post(server.Url + "/push/send", Form(("token", token), ("from", "ops"), ("body", "new levels")), LiveServer.OperatorToken)).Code);

        // Ten seconds is less than the poll's own wait of 20, so a poll that ends only by its
        // time-out fails here.
        var got = await poll.WaitAsync(TimeSpan.FromSeconds(10));
        // The exact list also shows that the two refused sends queued nothing ahead of the
        // accepted one.
        Assert.Equal("""[{"from":"ops","body":"new levels"}]""", got.Json!["messages"]!.ToJsonString());
        // With a wait of 0 the poll returns at once, and the empty list shows that delivery
        // removed the message.
        var empty = await Post(server.Url + "/push/poll", Form(("token", token), ("wait", "0")));
        Assert.Equal("[]", empty.Json!["messages"]!.ToJsonString());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post(server.Url + "/push/poll", Form(("token", "not-a-token"), ("wait", "0")))).Code);
    }

    [Fact]
    public async Task A_token_keeps_its_wake_signal_only_while_a_poll_waits()
    {
        await using var server = await LiveServer.Start();
        var tokens = new List<string>();
        for (int i = 0; i < 3; i++)
            tokens.Add((string)(await Post(server.Url + "/push/register", Form(("Device_id", Guid.NewGuid().ToString("N"))))).Json!["token"]!);

        // Polls that end by their time-out, by a message, and by the client giving up.
        using var giveUp = new CancellationTokenSource();
        var timedOut = Post(server.Url + "/push/poll", Form(("token", tokens[0]), ("wait", "1")));
        var woken = Post(server.Url + "/push/poll", Form(("token", tokens[1]), ("wait", "20")));
        var abandoned = Http.PostAsync(server.Url + "/push/poll", Form(("token", tokens[2]), ("wait", "20")), giveUp.Token);
        // The first poll lasts only one second, so a count of 3 is seen only if all three are
        // registered within that time.
        Assert.True(await Until(() => server.Signals.Count == 3), "every waiting poll listens");

        await Post(server.Url + "/push/send", Form(("token", tokens[1]), ("from", "ops"), ("body", "hi")), LiveServer.OperatorToken);
        await woken.WaitAsync(TimeSpan.FromSeconds(10));
        await timedOut.WaitAsync(TimeSpan.FromSeconds(10));
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);
        // The server learns of the abandoned request some time after the client cancels, so the
        // count is watched until it falls to 0 instead of being read once.
        Assert.True(await Until(() => server.Signals.Count == 0), $"{server.Signals.Count} signals left behind");
    }

    /// <summary>
    /// Checks about every 10 ms for up to ten seconds. The last check after the loop catches a
    /// condition that became true during the final delay.
    /// </summary>
    private static async Task<bool> Until(Func<bool> condition)
    {
        for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(10); await Task.Delay(10))
            if (condition()) return true;
        return condition();
    }

    [Theory, MemberData(nameof(Postgres.Backends), MemberType = typeof(Postgres))]
    public async Task The_uploads_table_keeps_only_the_latest_uploads_and_the_totals_keep_everything(string backend)
    {
        await using var server = await LiveServer.Start(backend, s => s.KeepUploads = 3);
        var a = Guid.NewGuid().ToString("N");
        var b = Guid.NewGuid().ToString("N");
        // Odd rounds go to b and even ones to a, with the round number as hint count, so each kept
        // row tells which upload it was.
        for (int i = 1; i <= 6; i++)
            Assert.Equal(HttpStatusCode.OK, (await Post(server.Url + "/UpdateUserInfo.php", Form(Upload(i % 2 == 0 ? a : b, i, 0, 0)))).Code);

        var kept = await server.Store.GetLatestUploadsAsync(100);
        // The limit of 3 spans all devices. Kept per device, all six rows would remain, as each
        // device sent three.
        Assert.Equal(new[] { 6, 5, 4 }, kept.Select(u => u.HintUsed));
        var totals = await server.Store.GetTotalsAsync();
        // The totals still include the rows no longer kept: 1 + 2 + 3 + 4 + 5 + 6 = 21.
        Assert.Equal((2L, 6L, 21L), (totals.Devices, totals.Uploads, totals.HintUsed));
    }

    [Fact]
    public void A_keep_count_below_one_is_refused_at_start() =>
        Assert.Throws<InvalidOperationException>(() => LiveServer.StartNow(configure: s => s.KeepUploads = 0));

    [Fact]
    public async Task Operator_endpoints_stay_closed_without_a_configured_token()
    {
        // A missing operator token closes the endpoint with 401 instead of leaving it open to
        // everyone.
        await using var server = await LiveServer.Start(configure: s => s.OperatorToken = "");
        var (code, _) = await Post(server.Url + "/push/send", Form(("token", "t"), ("from", "x"), ("body", "y")), bearer: "");
        Assert.Equal(HttpStatusCode.Unauthorized, code);
    }

    [Fact]
    public async Task Status_page_shows_totals_and_escapes_names_but_never_ids_or_tokens()
    {
        await using var server = await LiveServer.Start();
        var id = Guid.NewGuid().ToString("N");
        var fields = Upload(id, 2, 0, 0, token: "secret-push-token");
        fields[2] = ("Device_name", "<script>x</script>");
        await Post(server.Url + "/UpdateUserInfo.php", Form(fields));
        var page = await Http.GetStringAsync(server.Url + "/");
        Assert.Contains("&lt;script&gt;", page);
        // U+202E reverses the display of what follows, so this name would read as "evilexe.png".
        // The page must print the character as a visible escape, and bdi keeps the direction of a
        // name from affecting the text around it.
        fields[2] = ("Device_name", "evil\u202Egnp.exe");
        await Post(server.Url + "/UpdateUserInfo.php", Form(fields));
        page = await Http.GetStringAsync(server.Url + "/");
        Assert.Contains("<bdi>evil\\u202egnp.exe</bdi>", page);
        Assert.False(page.Contains('\u202E'), "the override reached the page");
        Assert.DoesNotContain("<script>", page);
        Assert.DoesNotContain(id, page);
        Assert.DoesNotContain("secret-push-token", page);
    }
}
