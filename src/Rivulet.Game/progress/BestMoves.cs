using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rivulet.Engine;

namespace Rivulet.Game.Progress;

/// <summary>The fewest moves of one won level (or day's puzzle) and the par of that play.</summary>
public readonly record struct BestResult(int Best, int Par)
{
    public bool AtPar => Par >= 0 && Best <= Par;
}

/// <summary>
/// Best moves per level and per daily puzzle, in their own file beside the save so the save stays as
/// it is. Plain JSON, replaced atomically; a file that cannot be read is kept aside and started afresh.
/// </summary>
public static class BestMoves
{
    public const string FileName = "BestMoves.json";
    private static readonly object s_gate = new();

    public static string FilePath => Path.Combine(World.Current.Platform.DataDirectory, FileName);

    /// <summary>Where the last damaged copy was kept, or null.</summary>
    public static string? LastDamaged
    {
        get => World.CurrentOrNull?.State<Holder>().LastDamaged;
        private set => World.Current.State<Holder>().LastDamaged = value;
    }

    private sealed class Holder { public string? LastDamaged; }

    public static BestResult? ForLevel(int level) => Get("levels", level.ToString(CultureInfo.InvariantCulture));
    public static BestResult? ForDay(string date) => Get("daily", date);

    /// <summary>Records a won play; keeps the fewer moves. Returns the best after it.</summary>
    public static BestResult RecordLevel(int level, int moves, int par) => Record("levels", level.ToString(CultureInfo.InvariantCulture), moves, par);
    public static BestResult RecordDay(string date, int moves, int par) => Record("daily", date, moves, par);

    /// <summary>A shared level's best, kept by its code like the day's puzzle by its date.</summary>
    public static BestResult? ForCode(string code) => Get("codes", code);
    public static BestResult RecordCode(string code, int moves, int par) => Record("codes", code, moves, par);

    public static IReadOnlyDictionary<int, BestResult> AllLevels() =>
        All("levels").Where(p => int.TryParse(p.Key, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            .ToDictionary(p => int.Parse(p.Key, CultureInfo.InvariantCulture), p => p.Value);

    public static IReadOnlyDictionary<string, BestResult> AllDays() => All("daily");

    private static BestResult? Get(string group, string key)
    {
        lock (s_gate)
        {
            var doc = Load(out _);
            return Read(doc[group]?[key]);
        }
    }

    private static Dictionary<string, BestResult> All(string group)
    {
        lock (s_gate)
        {
            var result = new Dictionary<string, BestResult>();
            if (Load(out _)[group] is JsonObject o)
                foreach (var (k, v) in o)
                    if (Read(v) is { } r) result[k] = r;
            return result;
        }
    }

    private static BestResult Record(string group, string key, int moves, int par)
    {
        lock (s_gate)
        {
            var doc = Load(out bool writable);
            var old = Read(doc[group]?[key]);
            var best = old is { } o && o.Best <= moves ? o : new BestResult(moves, par);
            if (doc[group] is not JsonObject g)
            {
                g = new JsonObject();
                doc[group] = g;
            }
            g[key] = new JsonObject { ["best"] = best.Best, ["par"] = best.Par };
            if (writable)
            {
                try { World.Current.Platform.FileWriter.WriteAllText(FilePath, doc.ToJsonString()); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    World.Current.Log.Error($"cannot write {FilePath}: {e.Message}; the best moves of this play are not kept");
                }
            }
            return best;
        }
    }

    private static BestResult? Read(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        try
        {
            int best = o["best"]?.GetValue<int>() ?? -1;
            int par = o["par"]?.GetValue<int>() ?? -1;
            return best >= 0 ? new BestResult(best, par) : null;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { return null; }
    }

    // A year of daily puzzles and thousands of levels stay far below this.
    private const long MaxBytes = 4L << 20;

    private static JsonObject Load(out bool writable)
    {
        writable = true;
        var world = World.Current;
        var path = FilePath;
        if (!File.Exists(path) && new FileInfo(path).LinkTarget == null) return new JsonObject();
        try
        {
            // Same rules as the save: a regular file of bounded size, a key given twice keeps its last value.
            return SaveJson.ParseObject(SafeFile.ReadText(path, MaxBytes));
        }
        catch (Exception e) when (e is UnauthorizedAccessException)
        {
            world.Log.ErrorOnce("bestmoves:read", $"cannot read {path}: {e.Message}; best moves are not kept this run");
            writable = false;
            return new JsonObject();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or ArgumentException)
        {
            try
            {
                var aside = AtomicFileWriter.SetAside(path);
                LastDamaged = aside;
                world.Log.Warning($"{path} could not be read ({e.Message}); kept it as {aside} and started a fresh one");
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                world.Log.ErrorOnce("bestmoves:aside", $"{path} is damaged and could not be moved aside: {m.Message}; best moves are not kept this run");
                writable = false;
            }
            return new JsonObject();
        }
    }
}
