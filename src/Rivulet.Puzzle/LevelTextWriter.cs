/*
 * Builds level JSON by appending text rather than through a JSON writer. One public path starts
 * from a board, placing tanks, trees and blocks by their tiles; the other starts from a Level and
 * keeps its stored positions. Both end in the last Entry overload, which formats one object per
 * line, so the layout of an entry is decided in one place.
 */
namespace Rivulet.Puzzle;

/// <summary>Writes a board back as a level text, one entry a line, positions at the solved layout.</summary>
public static class LevelTextWriter
{
    public static string Write(BoardModel model) =>
        Write(model.LevelNumber, model.LevelTime, model.Tanks, model.Trees, model.Blocks);

    public static string Write(int levelNumber, int levelTime, IEnumerable<Tank> tanks, IEnumerable<Tree> trees, IEnumerable<BoardBlock> blocks)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("{\n  \"levelNumber\": ").Append(levelNumber).Append(",\n  \"levelTime\": ").Append(levelTime).Append(",\n");
        sb.Append("  \"startPoint\": [\n").AppendJoin(",\n", tanks.Select(Tank)).Append("\n  ],\n");
        sb.Append("  \"endPoint\": [\n").AppendJoin(",\n", trees.Select(t => Entry(t.Id, null, t.Tile.X, 0, t.Tile.Z, 0))).Append("\n  ],\n");
        sb.Append("  \"blocks\": [\n").AppendJoin(",\n", blocks.Select(b => Entry(b.Id, b.IsStatic, b.Tile.X, 0.06, b.Tile.Z, b.Rotation))).Append("\n  ]\n}\n");
        // An empty sequence leaves a blank line between its brackets; this collapses it to [].
        return sb.ToString().Replace("[\n\n  ]", "[]");
    }

    /// <summary>A level as the game holds it, entries where they stand.</summary>
    public static string Write(Level level)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("{\n  \"levelNumber\": ").Append(level.levelNumber).Append(",\n  \"levelTime\": ").Append(level.levelTime).Append(",\n");
        sb.Append("  \"startPoint\": [\n").AppendJoin(",\n", (level.startPoint ?? []).Select(e => Entry(e.Id, null, e.objectPosition, e.objectRotation))).Append("\n  ],\n");
        sb.Append("  \"endPoint\": [\n").AppendJoin(",\n", (level.endPoint ?? []).Select(e => Entry(e.Id, null, e.objectPosition, e.objectRotation))).Append("\n  ],\n");
        sb.Append("  \"blocks\": [\n").AppendJoin(",\n", (level.blocks ?? []).Select(e => Entry(e.Id, e.isStatic, e.objectPosition, e.objectRotation))).Append("\n  ]\n}\n");
        return sb.ToString().Replace("[\n\n  ]", "[]");
    }

    /// <summary>
    /// Y is rounded because widening a float shows its error: 0.06f would print as 0.0599999986….
    /// Of the rotation only yaw survives, as whole degrees; X and Z are written as 0.
    /// </summary>
    private static string Entry(string id, bool? isStatic, System.Numerics.Vector3 p, System.Numerics.Vector3 r) =>
        Entry(id, isStatic, p.X, Math.Round(p.Y, 2), p.Z, (int)MathF.Round(r.Y));

    private static string Tank(Tank t)
    {
        // Tile centres run from -4 to 4 in steps of 2, so 6 is one step off the board. A tank
        // feeding column 0, row 2 towards W stands at (-6, 0) with yaw -90. The default arm is
        // north, which is -Z.
        var (x, z, yaw) = t.Towards switch
        {
            Dir.W => (-6.0, (double)t.Feeds.Z, -90),
            Dir.E => (6.0, (double)t.Feeds.Z, 90),
            Dir.S => ((double)t.Feeds.X, 6.0, 0),
            _ => ((double)t.Feeds.X, -6.0, 180),
        };
        return Entry("WaterTank", null, x, 0, z, yaw);
    }

    private static string Entry(string id, bool? isStatic, double x, double y, double z, int yaw)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Null drops the key altogether, as for tanks and trees; false still writes it.
        string s = isStatic is bool b ? $", \"isStatic\": {(b ? "true" : "false")}" : "";
        return string.Format(inv, "    {{\"Id\": \"{0}\"{1}, \"objectPosition\": {{\"x\": {2}, \"y\": {3}, \"z\": {4}}}, \"objectRotation\": {{\"x\": 0, \"y\": {5}, \"z\": 0}}}}",
            id, s, x, y, z, yaw);
    }
}
