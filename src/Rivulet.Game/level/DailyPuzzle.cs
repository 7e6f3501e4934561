using System.Globalization;
using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.Levels;

/// <summary>Makes candidate levels from a seed; the day's puzzle keeps the first one it can prove.</summary>
public interface ILevelMaker
{
    Level? Make(int seed, int levelNumber, int difficulty);
}

/// <summary>A day's puzzle: the level, its date, the typical least drags of its proof and the seed it was made from.</summary>
public sealed record DailyLevel(string Date, Level Level, int ProvenPar, int Seed);

/// <summary>
/// One level a day, the same for everybody on that date and made without a network: the date seeds
/// the level maker, and a candidate is offered only once the board model has proven it (the solved
/// layout waters every tree, a dealt start is not already won, and the search finds a win from it).
/// It is played like a level but never enters the save's level list; its best is kept per date.
/// </summary>
public sealed class DailyPuzzle : Singleton<DailyPuzzle>
{
    /// <summary>The number the day's level plays under: past every pack, and no tutorial, hint or rating stop.</summary>
    public const int LevelNumber = 1001;
    public const int Attempts = 40;

    public static ILevelMaker Maker { get; } = new GeneratedLevelMaker();

    private Level? _playing;

    /// <summary>The date of the puzzle being played ("yyyy-MM-dd"), or "".</summary>
    public string Date { get; private set; } = "";

    public bool IsPlaying => _playing != null && ReferenceEquals(LevelLoader.Instance.level, _playing);

    public static string DateText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static int SeedOf(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>How hard the day's puzzle is: easy early in the week, hardest on Sunday (3 to 6 drags).</summary>
    public static int DifficultyOf(DateOnly date) => 3 + ((int)date.DayOfWeek + 6) % 7 / 2;

    /// <summary>The puzzle of a date, or null when no candidate could be proven.</summary>
    public static DailyLevel? For(DateOnly date)
    {
        int seed = SeedOf(date);
        for (int k = 0; k < Attempts; k++)
        {
            int s = unchecked(seed * 31 + k);
            var level = Maker.Make(s, LevelNumber, DifficultyOf(date));
            if (level == null) continue;
            int par = Prove(level);
            if (par > 0) return new DailyLevel(DateText(date), level, par, s);
        }
        return null;
    }

    /// <summary>
    /// The board model's proof of the level (readable, the solved layout waters every tree, dealt starts
    /// are not already won and the search wins from each); the typical least drags, or -1 when it fails.
    /// </summary>
    public static int Prove(Level level)
    {
        var report = ModelProof.Check(level.levelNumber, level, out _);
        return report.Proven ? report.LeastDrags : -1;
    }

    /// <summary>Opens the puzzle of <paramref name="date"/>; false (with a log line) when none could be made.</summary>
    public bool Play(DateOnly date)
    {
        var daily = For(date);
        if (daily == null)
        {
            World.Log.Error($"no daily puzzle could be made for {DateText(date)}");
            return false;
        }
        Date = daily.Date;
        _playing = daily.Level;
        _seed = daily.Seed;
        WithDateStream(() => LevelLoader.Instance.LoadLevel(daily.Level));
        return true;
    }

    private int _seed;

    /// <summary>A replay of the board (restart, retry): the day's puzzle is dealt from its date again; any other level just runs.</summary>
    public void Replay(Action build)
    {
        if (IsPlaying) WithDateStream(build);
        else build();
    }

    // The deal comes from the date, so everybody starts the day's puzzle from the same board every
    // time (and so has the same par); the world's own stream carries on untouched afterwards.
    private void WithDateStream(Action build)
    {
        var own = World.Random;
        World.Random = new GameRandom(_seed);
        try { build(); }
        finally { World.Random = own; }
    }

    public bool PlayToday() => Play(DateOnly.FromDateTime(DateTime.Now));

    private string _caption = "", _title = "", _captionDate = "", _captionLanguage = "";

    // Gregorian cultures for the game's languages (plain "ar" would count the days in another calendar).
    private static readonly Dictionary<string, string> s_cultures = new(StringComparer.OrdinalIgnoreCase)
    {
        ["English"] = "en-US", ["Arabic"] = "ar-EG", ["German"] = "de-DE", ["Greek"] = "el-GR", ["Spanish"] = "es-ES",
        ["French"] = "fr-FR", ["Indonesian"] = "id-ID", ["Italian"] = "it-IT", ["Hebrew"] = "he-IL", ["Japanese"] = "ja-JP",
        ["Korean"] = "ko-KR", ["Dutch"] = "nl-NL", ["Portuguese"] = "pt-PT", ["Russian"] = "ru-RU", ["Swedish"] = "sv-SE",
        ["Turkish"] = "tr-TR", ["Ukrainian"] = "uk-UA", ["Chinese"] = "zh-CN",
    };

    /// <summary>A "yyyy-MM-dd" date as the player's language writes a day in full; the text itself when it cannot.</summary>
    public static string ShownDate(string date, string language)
    {
        if (!DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return date;
        try
        {
            var culture = CultureInfo.GetCultureInfo(s_cultures.GetValueOrDefault(language, "en-US"));
            if (culture.Calendar is not GregorianCalendar) return date;
            return day.ToString("D", culture);
        }
        catch (CultureNotFoundException)
        {
            return date;
        }
    }

    /// <summary>
    /// While the day's puzzle plays, its caption names the day, and skip and next stay out of reach: a
    /// skip would save stars for it and there is no next puzzle. The loader and the screens set these
    /// back on every load and replay, so they are checked each frame.
    /// </summary>
    protected override void OnUpdate()
    {
        if (!IsPlaying) return;
        var ui = UI.UIManager.Instance;
        // The top bar's caption is narrow: it names the puzzle; the win popup names the day too.
        var language = UI.Localization.CurrentLanguage;
        if (_caption.Length == 0 || _captionDate != Date || _captionLanguage != language)
        {
            _title = UI.Localization.Get(UI.TextKeys.Daily);
            _caption = _title + " " + ShownDate(Date, language);
            (_captionDate, _captionLanguage) = (Date, language);
        }
        if (ui.txtLevelName != null && !ReferenceEquals(ui.txtLevelName.Text, _title)) ui.txtLevelName.Text = _title;
        if (ui.txtLevelName1 != null && !ReferenceEquals(ui.txtLevelName1.Text, _caption)) ui.txtLevelName1.Text = _caption;
        if (ui.skipLevelButton is { ActiveSelf: true } skip) skip.SetActive(false);
        if (ui.btnNextLevel is { Interactable: true } next) next.Interactable = false;
    }
}

/// <summary>The level generator of the pack, seeded by the date: no network, the same level for everybody.</summary>
public sealed class GeneratedLevelMaker : ILevelMaker
{
    public Level? Make(int seed, int levelNumber, int difficulty)
    {
        var made = new Generator(seed).Generate(levelNumber, new GenerateOptions(difficulty), attempts: 400);
        if (made == null) return null;
        Level level;
        try { level = LevelCodec.Read(made.Value.Json); }
        catch (LevelTextException) { return null; }
        level.startPoint ??= [];
        level.endPoint ??= [];
        level.blocks ??= [];
        return level;
    }
}
