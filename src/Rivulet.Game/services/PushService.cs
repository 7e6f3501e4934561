using System.Text.Json.Nodes;
using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Game.Services;

/// <summary>
/// Stands in for the platform's push-messaging service: registers this device with the game's
/// server, raises the token at start-up and whenever the server hands out another, and long-polls
/// for messages. Both events are raised on the main thread. Without an address it raises nothing.
/// </summary>
public sealed class PushService : Component
{
    /// <summary>How long the server may hold one poll open, in seconds.</summary>
    public const int PollSeconds = 25;

    private sealed class Events
    {
        public EventHandler<TokenReceivedEventArgs>? TokenReceived;
        public EventHandler<MessageReceivedEventArgs>? MessageReceived;
    }

    private static Events Current => World.Current.State<Events>();

    public static event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add => Current.TokenReceived += value;
        remove => Current.TokenReceived -= value;
    }

    public static event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add => Current.MessageReceived += value;
        remove => Current.MessageReceived -= value;
    }

    /// <summary>The web API's base address; empty means no push.</summary>
    public string endPointUrl = "";

    /// <summary>Wait before trying again after a failed register or poll, in seconds; it doubles with
    /// every further failure in a row, up to <see cref="maxRetrySeconds"/>.</summary>
    public float retrySeconds = 2f;
    public float maxRetrySeconds = 120f;

    private string? _raisedToken;
    private CancellationTokenSource? _stop;

    protected override void OnStart()
    {
        var url = endPointUrl.Trim().TrimEnd('/');
        if (url.Length == 0) return;
        _stop = CancellationTokenSource.CreateLinkedTokenSource(World.Closing);
        var deviceId = PlayerData.Device_id;
        var stored = PlayerData.Firebase_token;
        var world = World;
        _ = Task.Run(() => Run(world, url, deviceId, stored, _stop.Token));
    }

    protected override void OnDestroy()
    {
        try { _stop?.Cancel(); } catch (ObjectDisposedException) { }
    }

    private async Task Run(World world, string url, string deviceId, string previous, CancellationToken stop)
    {
        string? token = null;
        int failures = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (token == null)
                {
                    var reply = await Post(url + "/push/register", new() { ["Device_id"] = deviceId, ["token"] = previous }, stop);
                    token = reply?["token"] is JsonValue v && v.TryGetValue<string>(out var t) ? t : null;
                    // It travels in every upload, whose server takes at most 256 plain characters.
                    if (string.IsNullOrEmpty(token) || token.Length > 256 || token.Any(char.IsControl))
                    {
                        token = null;
                        throw new InvalidDataException("the server gave no usable token");
                    }
                    previous = token;
                    var raised = token;
                    world.MainThread.Post(() => RaiseToken(raised));
                }
                var asked = System.Diagnostics.Stopwatch.StartNew();
                var poll = await Post(url + "/push/poll", new() { ["token"] = token, ["wait"] = PollSeconds.ToString() }, stop);
                if (poll?["status"]?.ToJsonString().Trim('"') == "401")
                {
                    // The server forgot this token: ask for a new one. A server that refuses every
                    // token it hands out counts as failing, so the asking slows down.
                    token = null;
                    if (failures++ == 0) world.MainThread.Post(() => world.Log.Warning("push messages: the server refused the token; asking for a new one"));
                    if (failures > 1) await Task.Delay(Backoff(failures - 1), stop);
                    continue;
                }
                int got = 0;
                if (poll?["messages"] is JsonArray messages)
                    foreach (var m in messages)
                    {
                        if (m is not JsonObject o) continue;
                        var msg = new PushMessage(o["from"]?.ToString() ?? "", o["body"]?.ToString() ?? "");
                        world.MainThread.Post(() => RaiseMessage(msg));
                        got++;
                    }
                failures = 0;
                // A server that answers at once with nothing is not holding the poll: do not spin on it.
                if (got == 0 && asked.Elapsed < TimeSpan.FromSeconds(1))
                    await Task.Delay(TimeSpan.FromSeconds(retrySeconds), stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (failures++ == 0) world.MainThread.Post(() => world.Log.Warning($"push messages: {e.Message}; trying again"));
                try { await Task.Delay(Backoff(failures), stop); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>Exponential, capped, and spread by a random half so many games do not retry in step.</summary>
    private TimeSpan Backoff(int failures)
    {
        double full = Math.Min(maxRetrySeconds, retrySeconds * Math.Pow(2, Math.Min(failures - 1, 30)));
        return TimeSpan.FromSeconds(full * (0.5 + 0.5 * Random.Shared.NextDouble()));
    }

    private static async Task<JsonNode?> Post(string url, Dictionary<string, string> form, CancellationToken stop)
    {
        using var response = await WebTransfer.Client.PostAsync(url, new FormUrlEncodedContent(form), stop);
        if ((int)response.StatusCode == 401) return new JsonObject { ["status"] = 401 };
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        var body = await WebTransfer.ReadCapped(response.Content, WebTransfer.MaxTextReply, stop);
        return JsonNode.Parse(body);
    }

    private void RaiseToken(string token)
    {
        if (IsDestroyed || token == _raisedToken) return;
        _raisedToken = token;
        Current.TokenReceived?.Invoke(this, new TokenReceivedEventArgs(token));
    }

    private void RaiseMessage(PushMessage message)
    {
        if (IsDestroyed) return;
        Current.MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message));
    }
}
