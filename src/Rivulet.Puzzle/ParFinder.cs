namespace Rivulet.Puzzle;

/// <summary>The least number of drags that wins a board from a start; -1 when none was found.</summary>
public interface IParFinder
{
    int LeastDrags(BoardModel model, IReadOnlyList<Spot> start, CancellationToken cancel = default);
}

public static class ParFinders
{
    /// <summary>The finder the game uses.</summary>
    public static IParFinder Default { get; } = new DragSearchPar();
}

/// <summary>The board model's least-drags search.</summary>
public sealed class DragSearchPar : IParFinder
{
    public int LeastDrags(BoardModel model, IReadOnlyList<Spot> start, CancellationToken cancel = default)
    {
        if (model.Movable.Count == 0 || model.Movable.Count > ModelProof.MaxMovable || start.Count != model.Movable.Count) return -1;
        return new DragSearch(model).LeastDrags(start, cancel: cancel).Count;
    }
}
