/*
 * Runs the server as three separate processes on one PostgreSQL schema and checks what must hold
 * between them: waking polls, exact sums, single likes and surviving a killed instance.
 * ServerProcess starts one child and learns its address from its output. StartCluster creates the
 * schema, starts three of these and waits until each is ready, and the Cluster it returns owns the
 * processes, the schema and the data folders. The tests send requests through different instances
 * with Get and Post, then compare the replies with rows that Scalar reads straight from the
 * database.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Npgsql;
using Xunit.Abstractions;

namespace Rivulet.Online.Tests;

/// <summary>One reference server as its own process, so it can be killed the way a machine dies.</summary>
public sealed class ServerProcess : IDisposable
{
    /// <summary>
    /// Owned by this object, which ends the process and releases the handle in Dispose.
    /// </summary>
    private readonly Process _process;
    /// <summary>
    /// The address the child reported, with the port the system gave it.
    /// </summary>
    public string Url { get; }

    private ServerProcess(Process process, string url) => (_process, Url) = (process, url);

    /// <summary>
    /// Returns once the child has announced its address, which is earlier than ready: callers still
    /// have to poll /readyz. Port 0 lets the system choose, so instances started together don't
    /// collide. Throws if the child's output ends first or a minute passes, with what the child had
    /// printed in the message.
    /// </summary>
    public static async Task<ServerProcess> Start(string connectionString, string dataDir, params string[] settings)
    {
        // Redirecting the output requires the shell to be left out.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Rivulet.Server.dll"), "--urls", "http://127.0.0.1:0",
                     "--Rivulet:DataDir", dataDir, "--ConnectionStrings:Postgres", connectionString,
                     "--Rivulet:OperatorToken", LiveServer.OperatorToken, "--Rivulet:PollRecheckSeconds", "25",
                     // These tests send thousands of writes from one address on purpose, and size the pools themselves.
                     "--Rivulet:WritesPerMinute", "0", "--Rivulet:PostgresPoolSize", "20" }.Concat(settings))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Continuations run on another thread, so the code waiting in Start does not resume inside
        // the output callback and hold up further reading.
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both output callbacks append here and may run at the same time, so they take the lock
        // first.
        var said = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the output. Once the address is known, this attempt to
            // set an exception has no effect, so a normal exit later on is harmless.
            if (e.Data == null) { url.TrySetException(new InvalidOperationException("the server ended: " + said)); return; }
            lock (said) said.AppendLine(e.Data);
            var m = Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (m.Success) url.TrySetResult(m.Groups[1].Value);
        };
        // The error stream has to be read even though no address comes from it, because a full
        // pipe would block the child.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
        // Reading begins after both handlers are attached, so no line is lost.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var started = await Task.WhenAny(url.Task, Task.Delay(TimeSpan.FromSeconds(60)));
        if (started != url.Task) { p.Kill(true); throw new TimeoutException("the server did not start: " + said); }
        return new ServerProcess(p, await url.Task);
    }

    /// <summary>Ends the process at once, as a crash would: nothing is flushed, nothing is closed.</summary>
    public void Kill()
    {
        // May be called again after the process has ended, which happens when a test kills an
        // instance and the cluster disposes it later. Waiting for the exit means the process is
        // gone on return.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>Three instances of the server on one PostgreSQL schema, each its own process on a free port.</summary>
public class InstancesTests(ITestOutputHelper output)
{
    /// <summary>
    /// Up to 64 connections go to each instance, enough for the upload test's 96 parallel requests
    /// spread over three.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(60) };

    private sealed class Cluster : IAsyncDisposable
    {
        public ServerProcess[] Servers = [];
        public string ConnectionString = "";
        /// <summary>
        /// Does nothing until StartCluster puts the schema's own clean-up here.
        /// </summary>
        public Action Drop = () => { };
        public TempDir Dir = new();

        public ServerProcess this[int i] => Servers[i];

        public async ValueTask DisposeAsync()
        {
            // The processes end first, so none still uses the schema when it is dropped or holds
            // files in the folders deleted after it.
            foreach (var s in Servers) s.Dispose();
            await Task.Yield();
            Drop();
            Dir.Dispose();
        }
    }

    /// <summary>Three started together: the migrations' lock makes the later ones wait for the first.</summary>
    private static async Task<Cluster> StartCluster()
    {
        var (cs, drop) = Postgres.NewSchema();
        // Three pools of 20 fit the server's 100 connections with room for the tests' own.
        cs = new NpgsqlConnectionStringBuilder(cs) { MaxPoolSize = 20 }.ToString();
        var c = new Cluster { ConnectionString = cs, Drop = drop };
        // Each instance gets its own data folder (i0, i1, i2), which leaves the database as the
        // state they share.
        c.Servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => ServerProcess.Start(cs, Path.Combine(c.Dir.Path, "i" + i))));
        foreach (var s in c.Servers)
        {
            // Asks again up to a hundred times, a tenth of a second apart, so an instance has ten
            // seconds or a little more to become ready before the assertion fails.
            var ready = await Get(s.Url + "/readyz");
            for (int i = 0; i < 100 && ready.Code != HttpStatusCode.OK; i++) { await Task.Delay(100); ready = await Get(s.Url + "/readyz"); }
            Assert.Equal(HttpStatusCode.OK, ready.Code);
        }
        return c;
    }

    private static async Task<(HttpStatusCode Code, JsonNode? Json)> Get(string url)
    {
        using var r = await Http.GetAsync(url);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.StartsWith('{') ? JsonNode.Parse(text) : null);
    }

    private static async Task<(HttpStatusCode Code, JsonNode? Json)> Post(string url, params (string, string)[] fields)
    {
        using var msg = new HttpRequestMessage(HttpMethod.Post, url) { Content = GalleryTests.Form(fields) };
        // Sending a push message is the operator's request and carries the token given to the
        // servers at start. The other paths are called as a player's device would call them.
        if (url.EndsWith("/push/send", StringComparison.Ordinal)) msg.Headers.Authorization = new("Bearer", LiveServer.OperatorToken);
        using var r = await Http.SendAsync(msg);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, text.StartsWith('{') ? JsonNode.Parse(text) : null);
    }

    /// <summary>
    /// One device's upload form. The other counters stay at zero, so the stored hint_used grows by
    /// the hint argument alone and can be summed up afterwards.
    /// </summary>
    private static (string, string)[] Upload(string device, int hint) =>
    [
        ("Device_id", device), ("Device_type", "Android"), ("Device_name", "Box"), ("Highest_Level", "3"),
        ("Hint_used", hint.ToString()), ("Skip_level", "0"), ("Continue_used", "0"), ("Remove_ads", "1"), ("Unlimited_time", "1"), ("Firebase_token", ""),
    ];

    /// <summary>
    /// Opens its own connection, so the answer does not pass through an instance. PostgreSQL
    /// returns a bigint SUM as numeric and COUNT as bigint, and the conversion takes both. A SUM
    /// over no rows is null and throws here.
    /// </summary>
    private static long Scalar(string cs, string sql)
    {
        using var conn = new NpgsqlConnection(cs);
        conn.Open();
        using var cmd = new NpgsqlCommand(sql, conn);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    [PostgresFact]
    public async Task A_message_sent_through_one_instance_wakes_a_poll_waiting_on_another()
    {
        await using var c = await StartCluster();
        var token = (string)(await Post(c[0].Url + "/push/register", ("Device_id", "phone-1"), ("token", ""))).Json!["token"]!;
        // The poll's own look comes only every 25 s here, so only the database's announcement can end it early.
        var clock = Stopwatch.StartNew();
        // Left running on the third instance while the message is sent through the first.
        var poll = Post(c[2].Url + "/push/poll", ("token", token), ("wait", "20"));
        // C's own gauge says when the poll waits there.
        for (int i = 0; i < 200 && !Regex.IsMatch(await Http.GetStringAsync(c[2].Url + "/metrics"), @"rivulet_push_polls_waiting(\{[^}]*\})? 1\b"); i++)
            await Task.Delay(25);
        var sent = await Post(c[0].Url + "/push/send", ("token", token), ("from", "ops"), ("body", "hello"));
        Assert.Equal(HttpStatusCode.OK, sent.Code);
        // Taken once the send is acknowledged, so the printed time is the delay that is left after
        // it.
        var sentAt = clock.Elapsed;
        var reply = await poll;
        var woken = clock.Elapsed - sentAt;
        Assert.Equal("hello", (string)reply.Json!["messages"]![0]!["body"]!);
        // Fifteen seconds lies below both the poll's 20 s wait and the server's 25 s recheck, so a
        // pass means that something else ended the poll.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the poll ran out its wait instead of being woken");
        output.WriteLine($"woken {woken.TotalMilliseconds:0} ms after the send was acknowledged");
    }

    [PostgresFact]
    public async Task Concurrent_uploads_for_the_same_devices_through_three_instances_sum_exactly()
    {
        await using var c = await StartCluster();
        // That makes 6000 uploads, 150 for each device. Since 3 and 40 share no factor, each
        // device passes through all three instances: dev-0 at i = 0, 40 and 80 goes to the first,
        // second and third.
        const int PerInstance = 2000, Devices = 40;
        // Keeps 96 requests in flight: plenty of overlap on the same rows without opening
        // thousands at once.
        using var gate = new SemaphoreSlim(96);
        var sends = Enumerable.Range(0, 3 * PerInstance).Select(async i =>
        {
            await gate.WaitAsync();
            try { return (await Post(c[i % 3].Url + "/UpdateUserInfo.php", Upload("dev-" + (i % Devices), 1))).Code; }
            finally { gate.Release(); }
        });
        var codes = await Task.WhenAll(sends);
        Assert.All(codes, code => Assert.Equal(HttpStatusCode.OK, code));
        // Each upload adds 1, so the sum must equal the number of uploads. An update overwritten
        // by another instance would leave it short.
        Assert.Equal(3L * PerInstance, Scalar(c.ConnectionString, "SELECT SUM(hint_used) FROM devices"));
        Assert.Equal(3L * PerInstance, Scalar(c.ConnectionString, "SELECT SUM(uploads) FROM devices"));
        Assert.Equal(Devices, Scalar(c.ConnectionString, "SELECT COUNT(*) FROM devices"));
    }

    [PostgresFact]
    public async Task A_like_counts_once_per_device_whichever_instances_it_comes_through()
    {
        await using var c = await StartCluster();
        var published = await Post(c[0].Url + "/gallery/publish", ("Device_id", "author"), ("code", GalleryTests.CodeOf(20)), ("title", "Shared"));
        long id = (long)published.Json!["id"]!;
        // One device sends ten likes through each instance at the same time, and one of the thirty
        // may count.
        var likes = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Post($"{c[i % 3].Url}/gallery/levels/{id}/like", ("Device_id", "fan"))));
        Assert.Single(likes, l => (bool)l.Json!["counted"]!);
        // Three more devices, one per instance, bring the total to four. Each instance must then
        // report 4, including likes it did not receive itself.
        foreach (var (device, i) in new[] { ("b", 0), ("c", 1), ("d", 2) })
            await Post($"{c[i].Url}/gallery/levels/{id}/like", ("Device_id", device));
        foreach (var s in c.Servers)
            Assert.Equal(4L, (long)(await Get($"{s.Url}/gallery/levels/{id}")).Json!["likes"]!);
    }

    [PostgresFact]
    public async Task Killing_an_instance_mid_stream_loses_no_acknowledged_upload()
    {
        await using var c = await StartCluster();
        // Sent is raised before a request and acknowledged after its 200, so an upload whose reply
        // was lost counts in the first number alone.
        long acknowledged = 0, sent = 0;
        using var stop = new CancellationTokenSource();
        // Each writer moves to the next instance with every upload, and three writers share each
        // device, so the kill hits rows that are being written from several sides.
        var writers = Enumerable.Range(0, 24).Select(w => Task.Run(async () =>
        {
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                Interlocked.Increment(ref sent);
                try
                {
                    // Requests that break on the killed instance are swallowed below and not
                    // repeated, since their result is unknown.
                    var r = await Post(c[(w + n) % 3].Url + "/UpdateUserInfo.php", Upload("k-" + (w % 8), 1));
                    if (r.Code == HttpStatusCode.OK) Interlocked.Increment(ref acknowledged);
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
            }
        })).ToArray();
        while (Interlocked.Read(ref acknowledged) < 600) await Task.Delay(10);
        // By now 600 uploads are acknowledged, so the kill lands in the middle of steady traffic.
        c[1].Kill();
        // Waiting for 600 more after this mark shows that the two instances left keep accepting
        // uploads.
        long atKill = Interlocked.Read(ref acknowledged);
        while (Interlocked.Read(ref acknowledged) < atKill + 600) await Task.Delay(10);
        // The writers look at this between uploads and finish the one in hand, so both counters
        // are final once they have been awaited.
        stop.Cancel();
        await Task.WhenAll(writers);

        long stored = Scalar(c.ConnectionString, "SELECT SUM(hint_used) FROM devices");
        output.WriteLine($"sent {sent}, acknowledged {acknowledged}, stored {stored}");
        // The killed instance may have stored an upload without answering, so the stored sum can
        // exceed the acknowledged count but not the sent one. With 1300 sent and 1290
        // acknowledged, 1289 stored would be a lost upload.
        Assert.InRange(stored, acknowledged, sent);
        Assert.Equal(HttpStatusCode.OK, (await Get(c[0].Url + "/readyz")).Code);
        Assert.Equal(HttpStatusCode.OK, (await Get(c[2].Url + "/readyz")).Code);
    }

    [PostgresFact]
    public async Task Instances_report_health_readiness_and_metrics()
    {
        await using var c = await StartCluster();
        Assert.Equal("ok", (string)(await Get(c[0].Url + "/healthz")).Json!["status"]!);
        // Three instances started together, yet the newest step is recorded once.
        Assert.Equal(1L, Scalar(c.ConnectionString, $"SELECT COUNT(*) FROM schema_migrations WHERE version = {Rivulet.Server.Migrations.Latest}"));
        // Gives the metrics a request and a database write to show before they are read.
        await Post(c[0].Url + "/UpdateUserInfo.php", Upload("m", 1));
        using var r = await Http.GetAsync(c[0].Url + "/metrics");
        var text = await r.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        foreach (var name in new[] { "http_server_request_duration_seconds", "rivulet_push_polls_waiting", "db_client_connection" })
            Assert.Contains(name, text);
    }
}
