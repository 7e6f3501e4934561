using System.Globalization;
using System.Text;
using CsCheck;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Services;
using Rivulet.Game.Tests.Hardening;

namespace Rivulet.Online.Tests;

/// <summary>
/// Server replies of every shape, from a fixed seed and in a bounded number, delivered by a raw
/// loopback peer: broken framing, garbage, truncated and deeply nested JSON, wrong types, huge and
/// non-finite numbers, odd "status", "data" and "required" values, any HTTP status. Whatever comes,
/// nothing escapes a frame, the frames go on, the counters are either untouched or reduced by
/// exactly what was sent, the stored version stays a number, and the exchange leaves a log line.
/// Every reply that ever broke this is kept in Fixtures/ and replayed below.
/// </summary>
public class ReplyFuzzTests
{
    private const string Seed = "0000000000000";

    private static readonly string[] s_statuses = ["200", "\"200\"", "200.0", "2e2", "\"\\\"200\\\"\"", "201", "\"OK\"", "\" 200\"", "null", "true", "[]", "{}", "1e400", "-200", "\"\""];
    private static readonly string[] s_versions = ["2", "\"2\"", "1.2", "\"1.10\"", "\"1e400\"", "\"Infinity\"", "\"-Infinity\"", "\"NaN\"", "1e39", "-1e39", "\"1,2\"", "\"\"", "null", "[]", "{}", "true", "\"0x10\"", "1e-320", "\"\\u0000\""];
    private static readonly string[] s_required = ["1", "\"1\"", "0", "\"0\"", "true", "\"true\"", "1.0", "null", "[]", "{}", "1e400", "\"\""];
    private static readonly string[] s_reasons = ["OK", "", "Internal Server Error", "\u001b[2J\u0007", "Ok\u00e9"];
    private static readonly int[] s_codes = [200, 200, 200, 201, 204, 302, 400, 404, 500, 503, 999];

    /// <summary>One reply: which call it answers, its raw bytes as text, and whether it is a plain good one.</summary>
    public sealed record Reply(bool Upload, string Raw, bool Good);

    internal static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    private static T Pick<T>(Random r, T[] from) => from[r.Next(from.Length)];

    public static Reply Make(Random r)
    {
        bool upload = r.Next(2) == 0;
        var (body, goodBody) = Body(r, upload);
        // Half of them come well framed with a 200, so the bodies get looked at.
        bool plain = r.Next(2) == 0;
        int code = plain ? 200 : Pick(r, s_codes);
        var reason = plain ? "OK" : Pick(r, s_reasons);
        int framing = plain ? 0 : r.Next(10);
        int bytes = Encoding.UTF8.GetByteCount(body);
        string head = $"HTTP/1.1 {code} {reason}\r\nContent-Type: application/json\r\n";
        string raw = framing switch
        {
            // Well formed, with a length or read to the close.
            0 or 1 or 2 => head + $"Content-Length: {bytes}\r\nConnection: close\r\n\r\n" + body,
            3 => head + "Connection: close\r\n\r\n" + body,
            4 => head + $"Transfer-Encoding: chunked\r\nConnection: close\r\n\r\n{bytes:x}\r\n{body}\r\n0\r\n\r\n",
            // Broken: a length beyond the body, a bad chunk, no HTTP at all, headers cut, a lying or huge length.
            5 => head + $"Content-Length: {bytes + r.Next(1, 100)}\r\nConnection: close\r\n\r\n" + body,
            6 => head + "Transfer-Encoding: chunked\r\nConnection: close\r\n\r\nzz\r\n" + body,
            7 => body,
            8 => head[..r.Next(head.Length)],
            _ => head + $"Content-Length: {Pick(r, ["99999999999", "-1", "abc", "1e3"])}\r\nConnection: close\r\n\r\n" + body,
        };
        bool good = goodBody && code == 200 && framing <= 4;
        return new Reply(upload, raw, good);
    }

    private static (string Body, bool Good) Body(Random r, bool upload)
    {
        string Template(string status, string version, string required) => upload
            ? $"{{\"status\":{status}}}"
            : $"{{\"status\":{status},\"data\":{{\"Android_version\":{version},\"IOS_version\":{version},\"Android_required\":{required},\"IOS_required\":{required}}}}}";
        switch (r.Next(10))
        {
            case 0 or 1: return (Template("200", "2", Pick(r, ["1", "0"])), true);
            // One odd value among sane ones, so each can be the one that trips the reader.
            case 2 or 3 or 4:
                int odd = r.Next(4);
                return (Template(odd is 0 or 3 ? Pick(r, s_statuses) : "200", odd is 1 or 3 ? Pick(r, s_versions) : "2", odd is 2 or 3 ? Pick(r, s_required) : "1"), false);
            case 5: return (Mutator.Mutate(Template("200", "2", "1"), r, r.Next(1, 4)), false);
            case 6:
                int depth = r.Next(10, 3000);
                var open = r.Next(2) == 0 ? "[" : "{\"status\":";
                return (string.Concat(Enumerable.Repeat(open, depth)) + "200" + (r.Next(2) == 0 ? "" : new string(open == "[" ? ']' : '}', depth)), false);
            case 7:
                var sb = new StringBuilder();
                for (int i = 0, n = r.Next(0, 300); i < n; i++) sb.Append((char)r.Next(0, 0xD800));
                return (sb.ToString(), false);
            case 8 when r.Next(8) == 0:
                // Larger than any reply the client takes.
                return (new string(' ', WebTransfer.MaxTextReply + 10) + Template("200", "2", "1"), false);
            default: return ("", false);
        }
    }

    private sealed class Box { public volatile string? Raw; }

    [Fact]
    public void Replies_of_any_shape_leave_the_game_running_and_its_counters_sound()
    {
        var box = new Box();
        using var peer = new RawPeer((_, _) => Task.FromResult(box.Raw));
        using var game = new OnlineGame(peer.Url);
        game.World.Platform.AppVersion = "1.0";
        Gen.Int.Sample(seed =>
        {
            var reply = Make(new Random(seed));
            box.Raw = reply.Raw;
            Exchange(game, reply);
        }, seed: Seed, iter: 400, threads: 1, print: s => $"seed {s}: {Describe(Make(new Random(s)))}");
    }

    public static TheoryData<string> Fixtures() => new(Directory.GetFiles(FixturePath(""), "reply-*.http").Select(Path.GetFileName)!);

    [Theory, MemberData(nameof(Fixtures))]
    public void Replies_that_once_broke_the_client_are_handled(string fixture)
    {
        // The file name says which call it answers: reply-upload-... or reply-info-...
        var reply = new Reply(fixture.StartsWith("reply-upload-"), File.ReadAllText(FixturePath(fixture)), Good: false);
        using var peer = new RawPeer(reply.Raw);
        using var game = new OnlineGame(peer.Url);
        game.World.Platform.AppVersion = "1.0";
        Exchange(game, reply);
    }

    private static void Exchange(OnlineGame game, Reply reply)
    {
        var log = game.World.Log;
        var gm = game.Session.Scene.GameManager;
        var api = APIManager.Instance!;
        (PlayerData.Hint_used, PlayerData.Skip_level, PlayerData.Continue_used) = (5, 2, 1);
        PlayerData.PreviousVersion = "7";
        int frame = game.World.Time.FrameCount;
        // The log keeps only its recent lines, so count what this exchange writes as it comes.
        var lines = new List<(string Level, string Text)>();
        void Seen(string level, string text) { lock (lines) lines.Add((level, text)); }
        log.LineWritten += Seen;
        try
        {
            if (reply.Upload) gm.UpdateGameData();
            else gm.GetGameInfo();
            Assert.True(game.RunUntil(() => api.InFlight == 0), $"no answer for {Describe(reply)}");
            game.Step(2);
        }
        finally
        {
            log.LineWritten -= Seen;
        }

        var why = Describe(reply);
        var errors = lines.Where(l => l.Level == "error").Select(l => l.Text).ToList();
        Assert.True(errors.Count == 0, $"{string.Join("\n", errors)}\nfor {why}");
        Assert.True(game.World.Time.FrameCount > frame, why);
        bool success = reply.Raw.StartsWith("HTTP/1.1 2", StringComparison.Ordinal);
        var counters = (PlayerData.Hint_used, PlayerData.Skip_level, PlayerData.Continue_used);
        if (reply.Upload)
        {
            Assert.True(counters == (5, 2, 1) || (success && counters == (0, 0, 0)), $"counters {counters} after {why}");
            if (reply.Good) Assert.Equal((0, 0, 0), counters);
        }
        else
        {
            Assert.Equal((5, 2, 1), counters);
            var stored = PlayerData.PreviousVersion;
            Assert.True(stored is "7" or "0" || (success && double.TryParse(stored, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)),
                $"PreviousVersion '{stored}' after {why}");
            if (reply.Good) Assert.NotEqual("7", stored);
        }
        // One clear line for the exchange, never a flood.
        var said = lines.Where(l => !l.Text.StartsWith("Sending Request: ")).ToList();
        Assert.True(said.Count >= 1, $"nothing logged for {why}");
        Assert.True(said.Count(l => l.Level == "warning") <= 1, $"{string.Join("\n", said)}\nfor {why}");
        // Warnings reach the console: nothing of the server's that a terminal would act on.
        Assert.All(said.Where(l => l.Level == "warning"), l => Assert.False(l.Text.Any(char.IsControl), $"{l.Text} for {why}"));
    }

    private static string Describe(Reply r) =>
        (r.Upload ? "upload: " : "version check: ") + Mutator.Describe(r.Raw.Replace("\r\n", "\\r\\n"));
}
