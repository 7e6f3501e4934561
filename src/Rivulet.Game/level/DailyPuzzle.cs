using System.Globalization;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels.Play;
using Rivulet.Game.Levels.Puzzle;

namespace Rivulet.Game.Levels;

/// <summary>Makes candidate levels from a seed; the day's puzzle keeps the first one it can prove.</summary>
public interface ILevelMaker
{
    Level? Make(int seed, int levelNumber);
}

/// <summary>A day's puzzle: the level, its date and the par from the start it was proven with.</summary>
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

    public static ILevelMaker Maker { get; set; } = new PackVariantMaker();

    private Level? _playing;

    /// <summary>The date of the puzzle being played ("yyyy-MM-dd"), or "".</summary>
    public string Date { get; private set; } = "";

    public bool IsPlaying => _playing != null && ReferenceEquals(LevelLoader.Instance.level, _playing);

    public static string DateText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static int SeedOf(DateOnly date) => date.Year * 10000 + date.Month * 100 + date.Day;

    /// <summary>The puzzle of a date, or null when no candidate could be proven.</summary>
    public static DailyLevel? For(DateOnly date)
    {
        int seed = SeedOf(date);
        for (int k = 0; k < Attempts; k++)
        {
            int s = unchecked(seed * 31 + k);
            var level = Maker.Make(s, LevelNumber);
            if (level == null) continue;
            int par = Prove(level, s);
            if (par > 0) return new DailyLevel(DateText(date), level, par, s);
        }
        return null;
    }

    /// <summary>Least drags from a start dealt by <paramref name="seed"/>; 0 or less when the level is not fit to offer.</summary>
    public static int Prove(Level level, int seed)
    {
        BoardModel model;
        try { model = ParFinders.ModelOf(level); }
        catch (Exception e) when (e is FormatException or ArgumentException or System.Text.Json.JsonException) { return -1; }
        if (model.Validate().Count > 0) return -1;
        var start = Deal(model, new Random(seed));
        if (start == null) return -1;
        var placement = start.Select(s => s.Stacked ? -1 : s.Tile).ToArray();
        if (model.Wins(placement)) return -1;
        return ParFinders.Default.LeastDrags(model, start);
    }

    /// <summary>Each movable block on its own free tile, drawn at random.</summary>
    private static List<StartSpot>? Deal(BoardModel model, Random random)
    {
        var free = model.FreeTiles.ToList();
        if (free.Count < model.Movable.Count) return null;
        var spots = new List<StartSpot>();
        foreach (var _ in model.Movable)
        {
            int k = random.Next(free.Count);
            spots.Add(new StartSpot(free[k], false));
            free.RemoveAt(k);
        }
        return spots;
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
        LevelLoader.Instance.LoadLevel(daily.Level);
        return true;
    }

    public bool PlayToday() => Play(DateOnly.FromDateTime(DateTime.Now));
}

/// <summary>
/// Stand-in level maker: a level of the pack (past the tutorial) turned a quarter, half or
/// three quarters about the board's centre, with some of its fixed channel blocks set free.
/// </summary>
public sealed class PackVariantMaker : ILevelMaker
{
    public Level? Make(int seed, int levelNumber)
    {
        var world = World.Current;
        var loader = LevelLoader.Instance;
        var names = world.Resources.NamesIn("Levels").Where(LevelLoader.IsLevelName)
            .Select(n => int.Parse(n, CultureInfo.InvariantCulture)).Where(n => n >= 3).OrderBy(n => n).ToList();
        if (names.Count == 0) return null;
        var random = new Random(seed);
        var source = loader.FindLevel(names[random.Next(names.Count)]);
        if (source == null) return null;
        int quarters = random.Next(4);
        var level = new Level
        {
            levelNumber = levelNumber,
            levelTime = source.levelTime,
            startPoint = source.startPoint.Select(e => new StartingPoint { Id = e.Id, objectPosition = Turn(e.objectPosition, quarters), objectRotation = Yaw(e.objectRotation, quarters) }).ToArray(),
            endPoint = source.endPoint.Select(e => new EndingPoint { Id = e.Id, objectPosition = Turn(e.objectPosition, quarters), objectRotation = Yaw(e.objectRotation, quarters) }).ToArray(),
            blocks = source.blocks.Select(e => new BlocksPoint
            {
                Id = e.Id,
                isStatic = e.isStatic && !(e.Id != "RockBlock" && random.Next(3) == 0),
                objectPosition = Turn(e.objectPosition, quarters),
                objectRotation = Yaw(e.objectRotation, quarters),
            }).ToArray(),
        };
        return level;
    }

    // A quarter turn of yaw takes +z to +x, as the tanks' turns on the ring show.
    private static System.Numerics.Vector3 Turn(System.Numerics.Vector3 p, int quarters)
    {
        for (int i = 0; i < quarters; i++) p = new System.Numerics.Vector3(p.Z, p.Y, -p.X);
        return p;
    }

    private static System.Numerics.Vector3 Yaw(System.Numerics.Vector3 r, int quarters) =>
        r with { Y = ((r.Y + 90 * quarters) % 360 + 360) % 360 };
}
