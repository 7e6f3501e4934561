using System.Collections;
using Rivulet.Engine;

namespace Rivulet.Game.Services;

/// <summary>
/// The web API client: turns a function name and a form into a POST to the game's server and hands
/// the reply to one of two callbacks, on the main thread, without holding up a frame.
/// </summary>
public sealed class APIManager : Component
{
    public enum RequestFunction
    {
        UpdateUserInfo = 0,
        GetGameInfo = 1,
    }

    /// <summary>The text a call fails with when no address is set.</summary>
    public const string OfflineText = "no web API address is set";

    private sealed class Holder { public APIManager? Instance; }

    /// <summary>The first client of the world; later ones remove themselves.</summary>
    public static APIManager? Instance
    {
        get
        {
            var h = World.Current.State<Holder>();
            return h.Instance != null && !h.Instance.IsDestroyed ? h.Instance : null;
        }
        private set => World.Current.State<Holder>().Instance = value;
    }

    /// <summary>Base address without a trailing "/"; empty means offline.</summary>
    public string endPointUrl = "";

    /// <summary>How many calls have not had their callback yet.</summary>
    public int InFlight { get; private set; }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            World.Destroy(this);
            return;
        }
        Instance = this;
    }

    public void CallAPI(RequestFunction function, IReadOnlyList<KeyValuePair<string, string>>? formData, Action<string> OnSuccess, Action<string> OnFailed) =>
        StartRoutine(SendWebRequest(function, formData, OnSuccess, OnFailed));

    public IEnumerator SendWebRequest(RequestFunction function, IReadOnlyList<KeyValuePair<string, string>>? formData, Action<string> OnSuccess, Action<string> OnFailed)
    {
        var baseUrl = endPointUrl.TrimEnd('/');
        if (baseUrl.Length == 0)
        {
            World.Log.InfoOnce("api:offline", "no web API address is set (--api-url or RIVULET_API_URL); online calls are skipped");
            OnFailed(OfflineText);
            yield break;
        }
        var url = baseUrl + "/" + function + ".php";
        HttpRequestMessage message;
        try
        {
            message = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new FormUrlEncodedContent(formData ?? Array.Empty<KeyValuePair<string, string>>()),
            };
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            World.Log.WarningOnce("api:url", $"the web API address '{baseUrl}' is not a usable URL: {e.Message}");
            OnFailed(e.Message);
            yield break;
        }
        World.Log.Info("Sending Request: " + url);
        InFlight++;
        var request = WebTransfer.Send(World, message, WebTransfer.MaxTextReply);
        try
        {
            while (!request.IsDone) yield return null;
        }
        finally
        {
            InFlight--;
        }
        var result = request.Result!;
        // An error status is a failure, whatever its body says.
        if (result.Ok) OnSuccess(result.Text);
        else OnFailed(result.Error);
    }
}
