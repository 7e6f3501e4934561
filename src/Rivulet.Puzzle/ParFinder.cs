using System.Globalization;
using System.Text;

namespace Rivulet.Puzzle;

/// <summary>Where a movable block stands at the start of a play: its tile, and whether it is stacked on another.</summary>
public readonly record struct StartSpot(int Tile, bool Stacked);

/// <summary>The least number of drags that wins a board from a start; -1 when none was found.</summary>
public interface IParFinder
{
    int LeastDrags(BoardModel model, IReadOnlyList<StartSpot> start, CancellationToken cancel = default);
}

public static class ParFinders
{
    /// <summary>The finder the game uses.</summary>
    public static IParFinder Default { get; } = new DragSearchPar();

    /// <summary>The board model of a loaded level.</summary>
    public static BoardModel ModelOf(Level level) => BoardModel.Parse(ToText(level));

    /// <summary>A level as its JSON text, in the level folder's format.</summary>
    public static string ToText(Level level)
    {
        var sb = new StringBuilder();
        sb.Append("{\"levelNumber\":").Append(level.levelNumber).Append(",\"levelTime\":").Append(level.levelTime);
        void Entries(string key, IEnumerable<(string Id, bool IsStatic, System.Numerics.Vector3 P, System.Numerics.Vector3 R)> items)
        {
            sb.Append(",\"").Append(key).Append("\":[");
            bool first = true;
            foreach (var (id, isStatic, p, r) in items)
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append("{\"Id\":").Append(System.Text.Json.JsonSerializer.Serialize(id))
                  .Append(",\"isStatic\":").Append(isStatic ? "true" : "false")
                  .Append(",\"objectPosition\":").Append(Vec(p)).Append(",\"objectRotation\":").Append(Vec(r)).Append('}');
            }
            sb.Append(']');
        }
        Entries("startPoint", (level.startPoint ?? []).Select(e => (e.Id, false, e.objectPosition, e.objectRotation)));
        Entries("endPoint", (level.endPoint ?? []).Select(e => (e.Id, false, e.objectPosition, e.objectRotation)));
        Entries("blocks", (level.blocks ?? []).Select(e => (e.Id, e.isStatic, e.objectPosition, e.objectRotation)));
        return sb.Append('}').ToString();
    }

    private static string Vec(System.Numerics.Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{v.X},\"y\":{v.Y},\"z\":{v.Z}}}");
}

/// <summary>The board model's least-drags search.</summary>
public sealed class DragSearchPar : IParFinder
{
    public int LeastDrags(BoardModel model, IReadOnlyList<StartSpot> start, CancellationToken cancel = default)
    {
        if (model.Movable.Count == 0 || model.Movable.Count > ModelProof.MaxMovable || start.Count != model.Movable.Count) return -1;
        var spots = new Spot[start.Count];
        for (int i = 0; i < spots.Length; i++) spots[i] = new Spot(start[i].Tile, start[i].Stacked);
        return new DragSearch(model).LeastDrags(spots, cancel: cancel).Count;
    }
}
