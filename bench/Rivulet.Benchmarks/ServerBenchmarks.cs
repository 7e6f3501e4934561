/*
 * Measures the server's UpdateUserInfo endpoint under parallel load, once for each storage kind.
 * Setup starts a server on a free port with an empty store. Each benchmark call runs a fixed set
 * of workers that draw request numbers from one shared counter until the batch is used up, each
 * timing its own requests. Their times are merged after all have finished, and Cleanup sorts them
 * for the printed figures before it stops the server and deletes its folder.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Rivulet.Server;

namespace Rivulet.Benchmarks;

/// <summary>
/// UpdateUserInfo on the reference server, in this process on 127.0.0.1: each invocation sends a
/// bounded batch of uploads from 16 loopback clients at once. Mean per operation is the time per
/// request under that load; the median and p99 latency of single requests are printed at the end.
/// PostgreSQL needs RIVULET_BENCH_POSTGRES (or RIVULET_TEST_POSTGRES) to name a database it may fill.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class UpdateUserInfoBenchmarks
{
    public const int Requests = 2000;
    public const int Clients = 16;

    [Params("sqlite", "postgres")]
    public string Storage { get; set; } = "sqlite";

    private WebApplication? _app;
    private string _url = "";
    private string _dir = "";
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Only touched between batches, by one thread at a time, so it needs no lock.
    /// </summary>
    private readonly List<double> _latencies = new();

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench", Guid.NewGuid().ToString("N"));
        string cs = "";
        if (Storage == "postgres")
        {
            cs = Environment.GetEnvironmentVariable("RIVULET_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("RIVULET_TEST_POSTGRES")
                ?? throw new InvalidOperationException("set RIVULET_BENCH_POSTGRES to a PostgreSQL connection string");
        }
        _app = ServerApp.Build([], s => { s.DataDir = _dir; s.Postgres = cs; }, url: "http://127.0.0.1:0");
        _app.StartAsync().GetAwaiter().GetResult();
        _url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        // The data folder is new for each run but a PostgreSQL database is not, so rows from an
        // earlier run are removed before timing.
        _app.Services.GetRequiredService<GameStore>().Clear();
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public async Task UpdateUserInfo()
    {
        // Starts at -1 because Interlocked.Increment returns the new value: the first worker to
        // ask gets 0.
        int next = -1;
        var workers = Enumerable.Range(0, Clients).Select(async _ =>
        {
            var mine = new List<double>();
            int i;
            // Each number goes to just one worker, so a slow request holds up only its own worker.
            // Numbers 0 to 1999 are sent; each of the 16 workers stops on its first number past
            // the end.
            while ((i = Interlocked.Increment(ref next)) < Requests)
            {
                // 2000 requests over 500 device names means each device is uploaded four times in
                // a batch, so a batch has repeated uploads as well as first ones.
                var form = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["Device_id"] = "bench-" + (i % 500), ["Device_type"] = "Iphone", ["Device_name"] = "Bench",
                    ["Highest_Level"] = "7", ["Hint_used"] = "1", ["Skip_level"] = "0", ["Continue_used"] = "2",
                    ["Remove_ads"] = "1", ["Unlimited_time"] = "1", ["Firebase_token"] = "",
                });
                var clock = Stopwatch.StartNew();
                using var reply = await _http.PostAsync(_url + "/UpdateUserInfo.php", form);
                // A failed request fails the whole batch: awaiting the workers throws before any
                // of their times are added.
                if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"HTTP {(int)reply.StatusCode}");
                mine.Add(clock.Elapsed.TotalMilliseconds);
            }
            return mine;
        }).ToArray();
        foreach (var list in await Task.WhenAll(workers)) _latencies.AddRange(list);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_latencies.Count > 0)
        {
            _latencies.Sort();
            // Both indexes round down and stay inside the list: 2000 times give entries 1000 and
            // 1980.
            double median = _latencies[_latencies.Count / 2], p99 = _latencies[(int)(_latencies.Count * 0.99)];
            Console.WriteLine($"// UpdateUserInfo {Storage}: {_latencies.Count} requests, latency median {median:0.00} ms, p99 {p99:0.00} ms");
        }
        _app?.StopAsync().GetAwaiter().GetResult();
        _app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
