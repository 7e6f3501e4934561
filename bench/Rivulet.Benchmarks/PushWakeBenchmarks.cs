/*
 * Measures push wake-ups across servers that share one PostgreSQL schema. Setup creates a
 * throwaway schema, starts the servers on it in this process, registers one device through the
 * first of them and keeps its token. Each benchmark call then parks a poll on the last server,
 * sends through the first and adds one time to a shared list. Cleanup prints figures from that
 * list, stops the servers and only then drops the schema they were using.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Rivulet.Server;

namespace Rivulet.Benchmarks;

/// <summary>
/// How soon a push message sent through the first instance wakes a long poll waiting on the last one
/// (one instance: the same one), on one PostgreSQL schema. Each operation waits until the poll is
/// parked, then sends and waits for the poll's reply; the printed figures are from the send's
/// acknowledgement to the poll's reply. The poll's own periodic look is set to 25 s, so only the
/// wake-up can end it early.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 30, invocationCount: 1)]
public class PushWakeBenchmarks
{
    [Params(1, 3)]
    public int Instances { get; set; } = 1;

    private readonly List<WebApplication> _apps = new();
    private readonly List<string> _urls = new();
    private string _dir = "", _schema = "", _admin = "", _token = "";
    /// <summary>
    /// The three times must stay in order: the poll asks to wait 20 s, the server's own look comes
    /// at 25 s and the client gives up at 30 s. A missed wake-up then shows as a poll that ends
    /// without the message.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Milliseconds, one entry for each completed call; warm-up calls are in it too, as the method
    /// can't tell them apart.
    /// </summary>
    private readonly List<double> _wakes = new();
    private const string Operator = "bench-operator";

    [GlobalSetup]
    public void Setup()
    {
        _admin = Environment.GetEnvironmentVariable("RIVULET_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("RIVULET_TEST_POSTGRES")
            ?? throw new InvalidOperationException("set RIVULET_BENCH_POSTGRES to a PostgreSQL connection string");
        _schema = "bench_" + Guid.NewGuid().ToString("N");
        using (var conn = new NpgsqlConnection(_admin))
        {
            conn.Open();
            // A schema name can't be a command parameter, so it is put into the text. It is
            // "bench_" and 32 lower-case hex digits, which PostgreSQL takes without quotes.
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {_schema}", conn);
            cmd.ExecuteNonQuery();
        }
        var cs = new NpgsqlConnectionStringBuilder(_admin) { SearchPath = _schema, MaxPoolSize = 20 }.ToString();
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench", Guid.NewGuid().ToString("N"));
        for (int i = 0; i < Instances; i++)
        {
            var app = ServerApp.Build([], s =>
            {
                // Each instance has its own data folder, so a message can only cross between them
                // through the database.
                s.DataDir = Path.Combine(_dir, "i" + i); s.Postgres = cs; s.OperatorToken = Operator; s.PollRecheckSeconds = 25;
            }, url: "http://127.0.0.1:0");
            app.StartAsync().GetAwaiter().GetResult();
            _apps.Add(app);
            // Port 0 lets the system pick a free port, so the real address is known only after the
            // start.
            _urls.Add(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/'));
        }
        var reply = _http.PostAsync(_urls[0] + "/push/register", Form(("Device_id", "bench-phone"), ("token", ""))).GetAwaiter().GetResult();
        _token = System.Text.Json.JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("token").GetString()!;
        // Wait for every instance to hear its channel.
        foreach (var url in _urls)
            for (int i = 0; i < 200 && !_http.GetAsync(url + "/readyz").GetAwaiter().GetResult().IsSuccessStatusCode; i++) Thread.Sleep(25);
    }

    private static FormUrlEncodedContent Form(params (string, string)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    [Benchmark]
    public async Task SendWakesPoll()
    {
        var last = _apps[^1].Services.GetRequiredService<PushSignals>();
        // Not awaited yet: the send must happen while this request is held open. Sent earlier, the
        // message would be there when the poll arrived and no wake-up would be timed.
        var poll = _http.PostAsync(_urls[^1] + "/push/poll", Form(("token", _token), ("wait", "20")));
        while (last.Waiting == 0) await Task.Delay(1);
        using var send = new HttpRequestMessage(HttpMethod.Post, _urls[0] + "/push/send") { Content = Form(("token", _token), ("from", "bench"), ("body", "hi")) };
        send.Headers.Authorization = new("Bearer", Operator);
        (await _http.SendAsync(send)).EnsureSuccessStatusCode();
        // Starts after the send's reply, so a poll that was answered before it counts as close to
        // zero.
        var clock = Stopwatch.StartNew();
        using var reply = await poll;
        var text = await reply.Content.ReadAsStringAsync();
        if (!text.Contains("\"hi\"", StringComparison.Ordinal)) throw new InvalidOperationException("the poll came back without the message: " + text);
        _wakes.Add(clock.Elapsed.TotalMilliseconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_wakes.Count > 0)
        {
            _wakes.Sort();
            // With 32 wakes the median is entry 16 and the p99 entry 31, which is also the
            // maximum.
            Console.WriteLine($"// Push wake through {Instances} instance(s): {_wakes.Count} wakes, after the send's reply median {_wakes[_wakes.Count / 2]:0.0} ms, " +
                $"p99 {_wakes[(int)(_wakes.Count * 0.99)]:0.0} ms, max {_wakes[^1]:0.0} ms");
        }
        foreach (var app in _apps)
        {
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        NpgsqlConnection.ClearAllPools();
        using (var conn = new NpgsqlConnection(_admin))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", conn);
            cmd.ExecuteNonQuery();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
