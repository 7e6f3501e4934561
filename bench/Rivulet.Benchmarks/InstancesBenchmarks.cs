/*
 * Measures upload throughput by posting forms to one or more running servers that share a freshly
 * created PostgreSQL schema. Setup must come first: it creates the schema, starts the instances
 * and records one base address for each, which the benchmark method then picks from by request
 * number. Request times pile up in one list across invocations and are only summarised at cleanup.
 * Cleanup stops the servers before it drops the schema and deletes the data folders, since both
 * are in use while a server runs.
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
/// UpdateUserInfo through one or three instances of the server on one PostgreSQL schema, 48 loopback
/// clients taking the instances in turn (what a round-robin balancer does). Each invocation sends
/// 3,000 uploads for 500 devices; mean per operation is the time per upload under that load, so
/// uploads per second = 1 / Mean. Single-request latency (median, p99) is printed at the end.
/// With <see cref="Processes"/> each instance is its own server process (as deployed), else all run
/// in this process. Needs RIVULET_BENCH_POSTGRES (or RIVULET_TEST_POSTGRES); the run makes and drops
/// its own schema.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class InstancesBenchmarks
{
    /// <summary>
    /// Serves both as the loop bound in Uploads and as OperationsPerInvoke, so the reported mean
    /// stays per upload if this changes.
    /// </summary>
    public const int Requests = 3000;
    /// <summary>
    /// Kept below the handler's MaxConnectionsPerServer of 64; above that, requests would queue
    /// inside the client and the wait would count as latency.
    /// </summary>
    public const int Clients = 48;

    [Params(1, 3)]
    public int Instances { get; set; } = 1;

    [Params(true)]
    public bool Processes { get; set; } = true;

    private readonly List<WebApplication> _apps = new();
    private readonly List<Process> _processes = new();
    private readonly List<string> _urls = new();
    /// <summary>
    /// _admin is the connection string as given, without the search path, so it can create and drop
    /// the schema from outside.
    /// </summary>
    private string _dir = "", _schema = "", _admin = "";
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(30) };
    private readonly List<double> _latencies = new();

    [GlobalSetup]
    public void Setup()
    {
        _admin = Environment.GetEnvironmentVariable("RIVULET_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("RIVULET_TEST_POSTGRES")
            ?? throw new InvalidOperationException("set RIVULET_BENCH_POSTGRES to a PostgreSQL connection string");
        // The name goes into the SQL as text because an identifier can't be a parameter; the "N"
        // format gives only hex digits, so it needs no quoting.
        _schema = "bench_" + Guid.NewGuid().ToString("N");
        using (var conn = new NpgsqlConnection(_admin))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {_schema}", conn);
            cmd.ExecuteNonQuery();
        }
        // Pools sized so three instances stay within the server's 100 connections.
        var cs = new NpgsqlConnectionStringBuilder(_admin) { SearchPath = _schema, MaxPoolSize = 20 }.ToString();
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench", Guid.NewGuid().ToString("N"));
        for (int i = 0; i < Instances; i++)
        {
            if (Processes)
            {
                _urls.Add(StartProcess(cs, Path.Combine(_dir, "i" + i)));
                continue;
            }
            // Port 0 lets the system pick a free port, so the address can only be read from the
            // server's features after StartAsync.
            var app = ServerApp.Build([], s => { s.DataDir = Path.Combine(_dir, "i" + i); s.Postgres = cs; }, url: "http://127.0.0.1:0");
            app.StartAsync().GetAwaiter().GetResult();
            _apps.Add(app);
            _urls.Add(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/'));
        }
    }

    /// <summary>The server's own build beside the sources (BenchmarkDotNet runs from a folder of its own).</summary>
    private static string ServerDll()
    {
        // Climbs from the running folder towards the root and takes the first ancestor under which
        // the built server exists.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "src", "Rivulet.Server", "bin", "Release", "net10.0", "Rivulet.Server.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("build src/Rivulet.Server in Release first");
    }

    private string StartProcess(string cs, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ServerDll(), "--urls", "http://127.0.0.1:0", "--Rivulet:DataDir", dataDir, "--ConnectionStrings:Postgres", cs,
                     "--Rivulet:WritesPerMinute", "0", "--Rivulet:PostgresPoolSize", "20" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _processes.Add(p);
        // Completed by the output handler on another thread, while this method blocks on it for at
        // most 60 seconds.
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            var m = e.Data == null ? null : System.Text.RegularExpressions.Regex.Match(e.Data, @"Now listening on: (http://127\.0\.0\.1:\d+)");
            if (m is { Success: true }) url.TrySetResult(m.Groups[1].Value);
        };
        // The handler discards the text, but the redirected pipe must still be drained or the
        // child would block once it filled.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!url.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the server process did not start");
        return url.Task.Result;
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public async Task Uploads()
    {
        // Increment returns the new value, so starting at -1 hands out 0 to 2999 once each across
        // the workers.
        int next = -1;
        var workers = Enumerable.Range(0, Clients).Select(async _ =>
        {
            var mine = new List<double>();
            int i;
            while ((i = Interlocked.Increment(ref next)) < Requests)
            {
                var form = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["Device_id"] = "bench-" + (i % 500), ["Device_type"] = "Android", ["Device_name"] = "Bench",
                    ["Highest_Level"] = "7", ["Hint_used"] = "1", ["Skip_level"] = "0", ["Continue_used"] = "2",
                    ["Remove_ads"] = "1", ["Unlimited_time"] = "1", ["Firebase_token"] = "",
                });
                var clock = Stopwatch.StartNew();
                // With three instances, device bench-0 (i = 0, 500, 1000) reaches instances 0, 2
                // and 1, so one device's row is written through different servers.
                using var reply = await _http.PostAsync(_urls[i % _urls.Count] + "/UpdateUserInfo.php", form);
                if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"HTTP {(int)reply.StatusCode}");
                mine.Add(clock.Elapsed.TotalMilliseconds);
            }
            return mine;
        }).ToArray();
        // Each worker fills its own list, which keeps locking out of the request loop; a failed
        // request surfaces here and fails the invocation.
        foreach (var list in await Task.WhenAll(workers)) lock (_latencies) _latencies.AddRange(list);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_latencies.Count > 0)
        {
            _latencies.Sort();
            // Both indexes rely on the sort above: 3,000 samples give 1500 and 2970. Warm-up
            // requests are in the list too.
            double median = _latencies[_latencies.Count / 2], p99 = _latencies[(int)(_latencies.Count * 0.99)];
            Console.WriteLine($"// Uploads through {Instances} instance(s){(Processes ? " in their own processes" : "")}: {_latencies.Count} requests, latency median {median:0.00} ms, p99 {p99:0.00} ms");
        }
        foreach (var app in _apps)
        {
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        foreach (var p in _processes)
        {
            p.Kill(entireProcessTree: true);
            // Kill returns before the process is gone, so wait for the exit before touching its
            // schema and folder.
            p.WaitForExit();
            p.Dispose();
        }
        NpgsqlConnection.ClearAllPools();
        using (var conn = new NpgsqlConnection(_admin))
        {
            conn.Open();
            // CASCADE is needed because the schema still holds whatever the servers created in it.
            using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", conn);
            cmd.ExecuteNonQuery();
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
