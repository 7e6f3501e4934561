/*
 * Supplies tests with level files of their own. LevelText collects tanks, trees and blocks as JSON
 * entries and joins them into one level text; LevelFolder writes such texts, or copies of shipped
 * levels, into a temp folder that is deleted on Dispose. Both place things by the same tile index,
 * which runs down a column of five before moving to the next.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Rivulet.Game.Content;

namespace Rivulet.Game.Tests.Board;

/// <summary>A temp folder of level texts, passed to <c>TestGame.Start</c> in place of the packed levels.</summary>
public sealed class LevelFolder : IDisposable
{
    /// <summary>
    /// A fresh GUID keeps tests that run at the same time apart. The property hides the System.IO
    /// class of the same name, so that one is written in full here.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rivulet-levels", Guid.NewGuid().ToString("N"));

    public LevelFolder() => Directory.CreateDirectory(Path);

    public LevelFolder Add(int number, string text)
    {
        // The file name carries the level number; adding a number again overwrites the earlier
        // text.
        File.WriteAllText(System.IO.Path.Combine(Path, $"{number}.json"), text);
        return this;
    }

    /// <summary>Copies a shipped level under another number (the number in the text does not count).</summary>
    public LevelFolder AddShipped(int shipped, params int[] asNumbers)
    {
        var text = GameSession.PackedResources().LoadText($"Levels/{shipped}") ?? throw new InvalidOperationException($"no shipped level {shipped}");
        foreach (var n in asNumbers) Add(n, text);
        return this;
    }

    public void Dispose()
    {
        // A locked or protected file must not fail a test that has already passed, so these two
        // errors are dropped and the folder stays behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>World position of a ground index on the standard board (tile "1" at (-4, 0, 4)).</summary>
    public static Vector3 Tile(int index) => new(-4 + 2 * (index / 5), 0, 4 - 2 * (index % 5));
}

/// <summary>Writes a level text the way the level files spell it.</summary>
public sealed class LevelText
{
    /// <summary>
    /// Entries are kept as finished JSON in the order of the calls, which is also their order in
    /// the level.
    /// </summary>
    private readonly List<string> _tanks = new(), _trees = new(), _blocks = new();
    public int Time { get; init; } = 60;

    /// <summary>
    /// Takes a world position and not a tile index, since tanks stand beside the board.
    /// </summary>
    public LevelText Tank(Vector3 at, float yaw = 0) { _tanks.Add(Entry("WaterTank", at, yaw, null)); return this; }
    public LevelText Tree(int tile, string id = "RoundTree") { _trees.Add(Entry(id, LevelFolder.Tile(tile), 0, null)); return this; }
    public LevelText Static(int tile, string id = "StraightBlock", float yaw = 0) { _blocks.Add(Entry(id, Lift(tile), yaw, true)); return this; }
    public LevelText Movable(int tile, string id = "StraightBlock", float yaw = 0) { _blocks.Add(Entry(id, Lift(tile), yaw, false)); return this; }

    /// <summary>
    /// Blocks sit 0.06 above the tile, trees at its own height: tile 6 gives (-2, 0.06, 2).
    /// </summary>
    private static Vector3 Lift(int tile) => LevelFolder.Tile(tile) + new Vector3(0, 0.06f, 0);

    private static string Entry(string id, Vector3 p, float yaw, bool? isStatic)
    {
        // The invariant culture keeps the decimal point; a comma from the machine's locale would
        // break the JSON.
        string V(float x, float y, float z) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\": {x}, \"y\": {y}, \"z\": {z}}}");
        // Null leaves the field out, as for tanks and trees. The words are spelled out because a
        // C# bool prints as "True", which is not JSON.
        var s = isStatic is { } st ? $", \"isStatic\": {(st ? "true" : "false")}" : "";
        return $"{{\"Id\": \"{id}\"{s}, \"objectPosition\": {V(p.X, p.Y, p.Z)}, \"objectRotation\": {V(0, yaw, 0)}}}";
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        // The number inside the text is fixed at 0; the name given in LevelFolder.Add decides the
        // level.
        sb.Append($"{{\"levelNumber\": 0, \"levelTime\": {Time},\n");
        sb.Append($"\"startPoint\": [{string.Join(",\n", _tanks)}],\n");
        sb.Append($"\"endPoint\": [{string.Join(",\n", _trees)}],\n");
        sb.Append($"\"blocks\": [{string.Join(",\n", _blocks)}]}}\n");
        return sb.ToString();
    }
}
