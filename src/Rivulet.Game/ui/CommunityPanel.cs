using System.Globalization;
using System.Text.Json;
using Rivulet.Engine;
using Rivulet.Game.Levels;
using Rivulet.Game.Services;

namespace Rivulet.Game.UI;

/// <summary>One listed level of the community gallery as the screen shows it.</summary>
public sealed record CommunityEntry(long Id, string Title, int Par, long Likes, bool IsNew);

/// <summary>
/// Home's community screen: the gallery's newest or most liked levels a page at a time (title, par,
/// likes, new), each with play and like. Talks to the web API's address; without one, or when the
/// server cannot be reached, the status line says so (and the log once).
/// </summary>
public sealed class CommunityPanel : Component
{
    public const int Rows = 5;
    public const long MaxReply = 256 * 1024;

    public UiLabel? status;
    public UiButton? btnNewest, btnMostLiked, btnMore;
    /// <summary>Fill and text of the tab shown and of the other one.</summary>
    public (Rgba Fill, Rgba Text) ChosenTab = (UiKit.Teal, Rgba.White), OtherTab = (UiKit.TabIdle, UiKit.Teal);
    public readonly UiLabel[] titles = new UiLabel[Rows];
    public readonly UiLabel[] details = new UiLabel[Rows];
    public readonly UiLabel[] badges = new UiLabel[Rows];
    public readonly UiButton[] plays = new UiButton[Rows];
    public readonly UiButton[] likes = new UiButton[Rows];
    /// <summary>Runs when the screen closes (the home screen shows its display object again).</summary>
    public Action? closed;

    public string Sort { get; private set; } = "newest";
    public int Page { get; private set; }
    public bool More { get; private set; }
    public List<CommunityEntry> Entries { get; } = new();
    /// <summary>Levels this device liked in this run; the server counts a like once per device anyway.</summary>
    private readonly HashSet<long> _liked = new();

    private WebRequest? _list;
    private (WebRequest Request, long Id, string Title)? _fetch;
    private (WebRequest Request, long Id)? _like;
    private bool _offlineTold;

    private static string BaseUrl => (APIManager.Instance?.endPointUrl ?? "").TrimEnd('/');

    public void Open(Action? onClosed = null)
    {
        closed = onClosed;
        Node.SetActive(true);
        Load("newest", 0);
    }

    public void Close()
    {
        Node.SetActive(false);
        var c = closed;
        closed = null;
        c?.Invoke();
    }

    public void Load(string sort, int page)
    {
        Sort = sort;
        Page = page;
        if (BaseUrl.Length == 0) { Offline("no web API address is set (--api-url or RIVULET_API_URL)", chosen: true); return; }
        SetStatus("");
        _list = WebTransfer.Send(World, new HttpRequestMessage(HttpMethod.Get,
            $"{BaseUrl}/gallery/levels?sort={sort}&page={page.ToString(CultureInfo.InvariantCulture)}&size={Rows.ToString(CultureInfo.InvariantCulture)}"), MaxReply);
        Refresh();
    }

    public void Play(int row)
    {
        if (row >= Entries.Count || _fetch != null) return;
        var e = Entries[row];
        _fetch = (WebTransfer.Send(World, new HttpRequestMessage(HttpMethod.Get,
            $"{BaseUrl}/gallery/levels/{e.Id.ToString(CultureInfo.InvariantCulture)}"), MaxReply), e.Id, e.Title);
    }

    public void Like(int row)
    {
        if (row >= Entries.Count || _like != null || _liked.Contains(Entries[row].Id)) return;
        var id = Entries[row].Id;
        var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("Device_id", World.Platform.DeviceId)]);
        _like = (WebTransfer.Send(World, new HttpRequestMessage(HttpMethod.Post,
            $"{BaseUrl}/gallery/levels/{id.ToString(CultureInfo.InvariantCulture)}/like") { Content = form }, MaxReply), id);
    }

    protected override void OnUpdate()
    {
        if (World.Input.BackPressed)
        {
            World.Input.BackPressed = false;
            SoundManager.Instance?.PlaySound(Sounds.touchSound);
            Close();
            return;
        }
        if (_list is { IsDone: true } list)
        {
            _list = null;
            Take(list.Result!, ShowList);
            Refresh();
        }
        if (_fetch is { Request.IsDone: true } fetch)
        {
            _fetch = null;
            Take(fetch.Request.Result!, doc => PlayFetched(doc, fetch.Id, fetch.Title));
        }
        if (_like is { Request.IsDone: true } like)
        {
            _like = null;
            Take(like.Request.Result!, doc =>
            {
                _liked.Add(like.Id);
                long count = doc.RootElement.GetProperty("likes").GetInt64();
                int i = Entries.FindIndex(e => e.Id == like.Id);
                if (i >= 0) Entries[i] = Entries[i] with { Likes = count };
            });
            Refresh();
        }
    }

    private void ShowList(JsonDocument doc)
    {
        var entries = new List<CommunityEntry>();
        foreach (var e in doc.RootElement.GetProperty("levels").EnumerateArray())
            entries.Add(new CommunityEntry(e.GetProperty("id").GetInt64(), e.GetProperty("title").GetString() ?? "",
                e.GetProperty("par").GetInt32(), e.GetProperty("likes").GetInt64(), e.GetProperty("new").GetBoolean()));
        More = doc.RootElement.GetProperty("more").GetBoolean();
        Entries.Clear();
        Entries.AddRange(entries.Take(Rows));
        _offlineTold = false;
        SetStatus(Entries.Count == 0 && Page == 0 ? Localization.Get(TextKeys.CommunityEmpty) : "");
    }

    private void PlayFetched(JsonDocument doc, long id, string title)
    {
        var played = SharedLevel.Instance.Play(doc.RootElement.GetProperty("code").GetString(), title, id);
        if (!played.Ok)
        {
            SetStatus(Localization.Get(SharedLevel.MessageOf(played.Problem).Key));
            return;
        }
        // The level replaces the menu; the screen stays shut until it is opened again.
        Node.SetActive(false);
        closed = null;
    }

    /// <summary>Hands a usable reply to <paramref name="use"/>; a reply of another shape is one warning, never a failure of the screen.</summary>
    private void Take(WebResult result, Action<JsonDocument> use)
    {
        if (!Parse(result, out var doc)) return;
        using (doc)
        {
            try { use(doc); }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                World.Log.Warning($"community: the server's reply is not usable: {e.Message}");
            }
        }
    }

    /// <summary>The reply as JSON when it is a usable 200; otherwise the failure is told.</summary>
    private bool Parse(WebResult result, out JsonDocument doc)
    {
        doc = null!;
        if (!result.Ok)
        {
            // A refusal of the server's own (404, 429) is no sign of being offline.
            if (result.Status == null) Offline(result.Error);
            else World.Log.Warning($"community: the server refused: {result.Error}");
            return false;
        }
        try
        {
            doc = JsonDocument.Parse(result.Body);
            return true;
        }
        catch (JsonException e)
        {
            World.Log.Warning($"community: the server's reply is not usable: {e.Message}");
            return false;
        }
    }

    /// <param name="chosen">Offline by the player's own setting: an information line, not a warning.</param>
    private void Offline(string why, bool chosen = false)
    {
        SetStatus(Localization.Get(TextKeys.CommunityOffline));
        Entries.Clear();
        More = false;
        Refresh();
        if (_offlineTold) return;
        _offlineTold = true;
        if (chosen) World.Log.Info($"community: offline: {why}");
        else World.Log.Warning($"community: offline: {WebTransfer.Printable(why)}");
    }

    private void SetStatus(string text)
    {
        if (status != null && status.Text != text) status.Text = text;
    }

    private void Refresh()
    {
        for (int i = 0; i < Rows; i++)
        {
            bool shown = i < Entries.Count;
            plays[i]?.Node.Parent?.SetActive(shown);
            if (!shown) continue;
            var e = Entries[i];
            // The server lets no angle bracket into a title, so a title never turns into the label's colour tags.
            titles[i].Text = e.Title;
            badges[i].Node.SetActive(e.IsNew);
            details[i].Text = $"{Localization.Get(TextKeys.Par)} {e.Par.ToString(CultureInfo.InvariantCulture)}  ·  {Localization.Get(TextKeys.Likes)} {e.Likes.ToString(CultureInfo.InvariantCulture)}";
            likes[i].Interactable = !_liked.Contains(e.Id);
        }
        if (btnMore != null) btnMore.Interactable = More || Page > 0;
        ShowTab(btnNewest, Sort == "newest");
        ShowTab(btnMostLiked, Sort == "liked");
    }

    /// <summary>The next page, or the first again after the last.</summary>
    public void NextPage() => Load(Sort, More ? Page + 1 : 0);

    /// <summary>
    /// The chosen tab reads as chosen: full teal with white text, the other pale with teal text.
    /// Both stay pressable, so pressing the chosen one again (after "try again later") reloads it.
    /// </summary>
    private void ShowTab(UiButton? tab, bool chosen)
    {
        if (tab == null) return;
        var (back, ink) = chosen ? ChosenTab : OtherTab;
        if (tab.GetComponent<UiImage>() is { } fill) fill.Color = back;
        if (tab.Node.Find("Label")?.GetComponent<UiLabel>() is { } label) label.Color = ink;
    }
}
