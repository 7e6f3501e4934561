using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.UI;

namespace Rivulet.Game.Levels;

/// <summary>
/// Plays a level someone shared as a code (pasted, given with --code, or picked from the community
/// gallery). It plays like the day's puzzle: under a number past every pack, never in the save's
/// level list nor as the last level played, its best kept by its code.
/// </summary>
public sealed class SharedLevel : Singleton<SharedLevel>
{
    private Level? _playing;
    private string _title = "";
    private string? _caption;
    private string _top = "", _popup = "";

    /// <summary>The canonical code of the level being played, or "".</summary>
    public string Code { get; private set; } = "";

    /// <summary>The gallery's id of the level being played, or 0 for a pasted code.</summary>
    public long GalleryId { get; private set; }

    public bool IsPlaying => _playing != null && ReferenceEquals(LevelLoader.Instance.level, _playing);

    /// <summary>The key of the player's message for a problem (English fallback first).</summary>
    public static (string Text, string Key) MessageOf(LevelCodeProblem problem) => problem switch
    {
        LevelCodeProblem.UnknownVersion => ("This code comes from a newer version of the game. Update the game to play it.", TextKeys.CodeVersion),
        LevelCodeProblem.Unsolvable => ("This code's level cannot be won, so it cannot be played.", TextKeys.CodeUnsolvable),
        _ => ("This code is damaged. Check that it was copied whole.", TextKeys.CodeDamaged),
    };

    /// <summary>Proves and opens the level of a code; the result tells why it did not open.</summary>
    public LevelCodeResult Play(string? code, string title = "", long galleryId = 0)
    {
        var result = LevelCode.Decode(code);
        if (!result.Ok)
        {
            World.Log.Warning($"level code not played: {result.Problem}: {result.Detail}");
            return result;
        }
        var model = result.Model!;
        var level = model.ToLevel();
        Code = LevelCode.Canonical(model);
        GalleryId = galleryId;
        _title = title;
        _playing = level;
        // The deal comes from the code, so everybody who plays the same code starts from the same
        // board (and so has the same par); the world's own stream carries on untouched afterwards.
        var own = World.Random;
        World.Random = new GameRandom(SeedOf(Code));
        try { LevelLoader.Instance.LoadLevel(level); }
        finally { World.Random = own; }
        return result;
    }

    /// <summary>Reads the clipboard and plays its code; a problem is told in one alert.</summary>
    public bool PlayFromClipboard()
    {
        var text = World.Platform.Clipboard.GetText();
        if (string.IsNullOrWhiteSpace(text))
        {
            PopupManager.Instance.ShowAlert("Copy a level code first, then press Play a code.", TextKeys.CodeEmpty);
            return false;
        }
        var result = Play(text.Trim());
        if (result.Ok) return true;
        var (message, key) = MessageOf(result.Problem);
        PopupManager.Instance.ShowAlert(message, key);
        return false;
    }

    public static int SeedOf(string code) =>
        BitConverter.ToInt32(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(code)), 0);

    /// <summary>The text cut to <paramref name="max"/> letters (whole ones, never half a pair), with "..." when cut.</summary>
    public static string Shorten(string text, int max)
    {
        var info = new System.Globalization.StringInfo(text);
        return info.LengthInTextElements <= max ? text : info.SubstringByTextElements(0, max - 1).TrimEnd() + "...";
    }

    /// <summary>Like the day's puzzle: its own caption, and no skip (it would save stars) or next.</summary>
    protected override void OnUpdate()
    {
        if (!IsPlaying) return;
        var ui = UIManager.Instance;
        var caption = _title.Length > 0 ? _title : Localization.Get(TextKeys.SharedLevel);
        // A player's title may be long: the narrow top bar shows its start, the win popup more of it.
        if (!ReferenceEquals(caption, _caption))
        {
            _caption = caption;
            _top = Shorten(caption, 14);
            _popup = Shorten(caption, 30);
        }
        if (ui.txtLevelName != null && ui.txtLevelName.Text != _top) ui.txtLevelName.Text = _top;
        if (ui.txtLevelName1 != null && ui.txtLevelName1.Text != _popup) ui.txtLevelName1.Text = _popup;
        if (ui.skipLevelButton is { ActiveSelf: true } skip) skip.SetActive(false);
        if (ui.btnNextLevel is { Interactable: true } next) next.Interactable = false;
    }
}
