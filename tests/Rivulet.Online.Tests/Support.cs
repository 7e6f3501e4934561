using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Server;

namespace Rivulet.Online.Tests;

public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rivulet-online-tests", Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Where the PostgreSQL tests connect: RIVULET_TEST_POSTGRES, set by CI.</summary>
public static class Postgres
{
    public static readonly string? ConnectionString = Environment.GetEnvironmentVariable("RIVULET_TEST_POSTGRES");
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static readonly Lazy<string?> s_problem = new(() =>
    {
        if (string.IsNullOrWhiteSpace(ConnectionString)) return "RIVULET_TEST_POSTGRES is not set";
        try
        {
            using var conn = new NpgsqlConnection(ConnectionString);
            conn.Open();
            return null;
        }
        catch (Exception e) { return $"cannot reach PostgreSQL: {e.Message}"; }
    });

    /// <summary>Why PostgreSQL cannot be used here, or null when it can.</summary>
    public static string? Problem => s_problem.Value;

    /// <summary>In CI the PostgreSQL cases always run, so a missing server fails loudly instead of skipping.</summary>
    public static bool Run => InCi || Problem == null;

    /// <summary>Storage backends the storage tests run against.</summary>
    public static TheoryData<string> Backends
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (Run) data.Add("postgres");
            return data;
        }
    }

    /// <summary>A schema of its own, so tests running side by side never see each other's rows.</summary>
    public static (string ConnectionString, Action Drop) NewSchema()
    {
        if (string.IsNullOrWhiteSpace(ConnectionString))
            throw new InvalidOperationException("PostgreSQL tests must run in CI: set RIVULET_TEST_POSTGRES (" + Problem + ")");
        var schema = "t_" + Guid.NewGuid().ToString("N");
        using (var conn = new NpgsqlConnection(ConnectionString))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", conn);
            cmd.ExecuteNonQuery();
        }
        var cs = new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ToString();
        return (cs, () =>
        {
            NpgsqlConnection.ClearAllPools();
            using var conn = new NpgsqlConnection(ConnectionString);
            conn.Open();
            using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", conn);
            cmd.ExecuteNonQuery();
        });
    }
}

/// <summary>Says why the PostgreSQL rows are missing from the storage theories when they are.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!Postgres.Run) Skip = "PostgreSQL storage cases skipped: " + Postgres.Problem + " (they run in CI)";
    }
}

/// <summary>The reference server in this process on 127.0.0.1 and a free port, with its own data folder.</summary>
public sealed class LiveServer : IAsyncDisposable, IDisposable
{
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public static LiveServer StartNow(string backend = "sqlite", Action<ServerSettings>? configure = null) =>
        Start(backend, configure).GetAwaiter().GetResult();

    private readonly WebApplication _app;
    private readonly TempDir _dir;
    private readonly Action? _drop;

    private LiveServer(WebApplication app, TempDir dir, Action? drop, string url)
    {
        _app = app;
        _dir = dir;
        _drop = drop;
        Url = url;
    }

    public string Url { get; }
    public string DataDir => _dir.Path;
    public GameStore Store => _app.Services.GetRequiredService<GameStore>();
    public PushSignals Signals => _app.Services.GetRequiredService<PushSignals>();
    public const string OperatorToken = "test-operator-token";

    public static async Task<LiveServer> Start(string backend = "sqlite", Action<ServerSettings>? configure = null)
    {
        var dir = new TempDir();
        Action? drop = null;
        string cs = "";
        if (backend == "postgres") (cs, drop) = Postgres.NewSchema();
        var app = ServerApp.Build([], s =>
        {
            s.DataDir = dir.Path;
            s.Postgres = cs;
            s.OperatorToken = OperatorToken;
            configure?.Invoke(s);
        }, url: "http://127.0.0.1:0");
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LiveServer(app, dir, drop, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
        _drop?.Invoke();
        _dir.Dispose();
    }
}

/// <summary>
/// A raw loopback peer for the bad cases: it reads each request and answers with the bytes it is
/// given, or holds the connection open and never answers.
/// </summary>
public sealed class RawPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<int, string, Task<string?>> _answer;
    private int _count;

    public List<string> Requests { get; } = new();
    public TaskCompletionSource ConnectionClosedByClient { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public SemaphoreSlim Received { get; } = new(0);

    /// <param name="answer">Given the request's number and text, the raw reply; null holds the connection without answering.</param>
    public RawPeer(Func<int, string, Task<string?>> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public RawPeer(string? reply) : this((_, _) => Task.FromResult(reply)) { }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public static string Http(int status, string reason, string body, string type = "application/json") =>
        $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            int n = Interlocked.Increment(ref _count) - 1;
            _ = Task.Run(() => Serve(client, n));
        }
    }

    private async Task Serve(TcpClient client, int n)
    {
        using (client)
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            lock (Requests) Requests.Add(request);
            Received.Release();
            var reply = await _answer(n, request);
            if (reply == null)
            {
                // Hang: wait until the client gives up on the connection.
                var buf = new byte[256];
                try
                {
                    while (await stream.ReadAsync(buf, _stop.Token) > 0) { }
                    ConnectionClosedByClient.TrySetResult();
                }
                catch (Exception) { ConnectionClosedByClient.TrySetResult(); }
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(reply);
            try { await stream.WriteAsync(bytes, _stop.Token); } catch (Exception) { }
        }
    }

    private static async Task<string> ReadRequest(NetworkStream stream)
    {
        var data = new List<byte>();
        var buf = new byte[4096];
        int headerEnd = -1, length = 0;
        while (true)
        {
            int read = await stream.ReadAsync(buf);
            if (read <= 0) break;
            data.AddRange(buf.AsSpan(0, read).ToArray());
            var text = Encoding.UTF8.GetString(data.ToArray());
            if (headerEnd < 0 && (headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
            {
                var m = System.Text.RegularExpressions.Regex.Match(text[..headerEnd], @"(?im)^content-length:\s*(\d+)");
                length = m.Success ? int.Parse(m.Groups[1].Value) : 0;
            }
            if (headerEnd >= 0 && data.Count >= headerEnd + 4 + length) return text;
        }
        return Encoding.UTF8.GetString(data.ToArray());
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>A headless game whose online addresses point at a loopback peer; frames are stepped by the test.</summary>
public sealed class OnlineGame : IDisposable
{
    private readonly TempDir _dir;

    /// <param name="pushUrl">null: push talks to <paramref name="apiUrl"/>; the raw-peer tests keep it off.</param>
    public OnlineGame(string apiUrl = "", string bundleUrl = "", string? dataDir = null, string? pushUrl = "", string? levelsDir = null, bool editor = false)
    {
        _dir = new TempDir();
        DataDir = dataDir ?? _dir.Path;
        Session = GameSession.Start(new Rivulet.Game.Content.SessionOptions
        {
            DataDirectory = DataDir,
            Seed = 3,
            SynthesizeAudio = false,
            ApiUrl = apiUrl,
            BundleUrl = bundleUrl,
            PushUrl = pushUrl,
            LevelsDirectory = levelsDir,
            Editor = editor,
        });
        // The home screen's own upload and version check a second after it shows would add to the
        // traffic these tests count; they drive the calls themselves.
        Session.Scene.Home?.CancelInvoke(nameof(Rivulet.Game.UI.HomePanel.UpdateGameData));
    }

    public string DataDir { get; }
    public GameSession Session { get; }
    public World World => Session.World;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Session.Step();
    }

    /// <summary>Steps frames, giving the network a moment between them, until the condition holds; bounded by wall time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        World.Enter();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Session.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Dispose()
    {
        Session.Dispose();
        _dir.Dispose();
    }
}
