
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
