using System.Globalization;
using System.Text.Json.Nodes;
using Rivulet.Engine;
using Rivulet.Game.Progress;
using Rivulet.Game.Services;
using Rivulet.Game.UI;
using static Rivulet.Game.Services.APIManager;

namespace Rivulet.Game.Levels;

// The game's half of the web API: the version check and the upload of the player's counters.
public sealed partial class GameManager
{
    /// <summary>The app's page in the store, opened by the update button; empty: nothing to open.</summary>
    public string storeUrl = "";

    /// <summary>Counts sent in uploads that have no reply yet, so a second upload does not carry them again.</summary>
    private sealed class InFlightCounts { public int Hint, Skip, Continue; }

    private static InFlightCounts Sending => World.Current.State<InFlightCounts>();

    public void GetGameInfo()
    {
        var api = APIManager.Instance;
        if (api == null)
        {
            World.Log.WarningOnce("api:none", "there is no web API client in the scene");
            return;
        }
        api.CallAPI(RequestFunction.GetGameInfo, null, OnSuccessGameInfo, OnFailedGameInfo);
    }

    public void OnSuccessGameInfo(string response)
    {
        try
        {
            var reply = JsonNode.Parse(response) ?? throw new FormatException("the reply is JSON null");
            World.Log.Info(reply.ToJsonString());
            if (Unquote(reply["status"]) != "200") return;
            var data = reply["data"];
            double serverVersion = ReadVersion(data?["Android_version"], "Android_version");
            ReadVersion(data?["IOS_version"], "IOS_version");
            bool required = Unquote(data?["Android_required"] ?? throw new FormatException("no Android_required")) == "1";
            _ = Unquote(data?["IOS_required"] ?? throw new FormatException("no IOS_required"));
            World.Log.Info(required ? "True" : "False");
            double appVersion = ParseVersion(World.Platform.AppVersion);
            if (serverVersion > appVersion)
            {
                PopupManager.Instance.ShowUpdatePanel(required);
                PlayerData.PreviousVersion = required ? serverVersion.ToString(CultureInfo.InvariantCulture) : "0";
            }
        }
        catch (Exception e)
        {
            // The message can quote the server's bytes, and warnings reach the console.
            World.Log.Warning("the version check's reply is not usable: " + Services.WebTransfer.Printable(e.Message));
        }
    }

    public void OnFailedGameInfo(string response)
    {
        // Nothing changes; the log still says why, except offline, which the client says once.
        if (response == OfflineText) return;
        World.Log.Warning("the version check failed: " + response);
    }

    public void OnUpdateGame()
    {
        if (string.IsNullOrWhiteSpace(storeUrl))
        {
            World.Log.InfoOnce("store:none", "no store page address is set; there is no page to open");
            return;
        }
        // The platform says why when it cannot open the page.
        World.Platform.OpenUrl(storeUrl);
    }

    public void UpdateGameData()
    {
        var api = APIManager.Instance;
        if (api == null)
        {
            World.Log.WarningOnce("api:none", "there is no web API client in the scene");
            return;
        }
        // Only what no upload in flight carries yet: each use reaches the server once.
        var sending = Sending;
        var sent = new UploadCounts(
            Math.Max(0, PlayerData.Hint_used - sending.Hint),
            Math.Max(0, PlayerData.Skip_level - sending.Skip),
            Math.Max(0, PlayerData.Continue_used - sending.Continue));
        var form = new List<KeyValuePair<string, string>>
        {
            new("Device_id", PlayerData.Device_id),
            new("Device_type", PlayerData.Device_type),
            new("Device_name", PlayerData.Device_name),
            new("Highest_Level", Int(PlayerData.HighestLevel)),
            new("Hint_used", Int(sent.Hint_used)),
            new("Skip_level", Int(sent.Skip_level)),
            new("Continue_used", Int(sent.Continue_used)),
            new("Remove_ads", "1"),
            new("Unlimited_time", "1"),
            new("Firebase_token", PlayerData.Firebase_token),
        };
        sending.Hint += sent.Hint_used;
        sending.Skip += sent.Skip_level;
        sending.Continue += sent.Continue_used;
        api.CallAPI(RequestFunction.UpdateUserInfo, form,
            response => { Release(sent); OnSuccessUpdateData(response, sent); },
            response => { Release(sent); OnFailedUpdateData(response); });
    }

    /// <summary>
    /// An acknowledged upload takes back what it carried; uses counted while it was in flight stay
    /// for the next one. Without <paramref name="sent"/> every counter goes back to 0.
    /// </summary>
    public void OnSuccessUpdateData(string response, UploadCounts? sent = null)
    {
        World.Log.Info(response);
        try
        {
            if (Unquote(JsonNode.Parse(response)?["status"]) != "200") return;
            var s = sent ?? new UploadCounts(PlayerData.Hint_used, PlayerData.Skip_level, PlayerData.Continue_used);
            PlayerData.Continue_used = Math.Max(0, PlayerData.Continue_used - s.Continue_used);
            PlayerData.Skip_level = Math.Max(0, PlayerData.Skip_level - s.Skip_level);
            PlayerData.Hint_used = Math.Max(0, PlayerData.Hint_used - s.Hint_used);
        }
        catch (Exception)
        {
            // A broken reply changes nothing.
        }
    }

    public void OnFailedUpdateData(string response)
    {
        // Offline is said once by the client, not at every upload.
        if (response == OfflineText) return;
        World.Log.Warning(response);
    }

    private static void Release(UploadCounts sent)
    {
        var sending = Sending;
        sending.Hint = Math.Max(0, sending.Hint - sent.Hint_used);
        sending.Skip = Math.Max(0, sending.Skip - sent.Skip_level);
        sending.Continue = Math.Max(0, sending.Continue - sent.Continue_used);
    }

    private static string Int(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A value's JSON text with the double quotes at its ends removed.</summary>
    internal static string Unquote(JsonNode? node) =>
        (node ?? throw new FormatException("a key of the reply is missing")).ToJsonString().Trim('"');

    private static double ReadVersion(JsonNode? node, string key) =>
        ParseVersion(Unquote(node ?? throw new FormatException($"no {key} in the reply")));

    // "Infinity", "NaN" and 1e400 parse as doubles, but no version is endless.
    private static double ParseVersion(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw new FormatException($"'{text}' is not a version number");
}
