namespace Rivulet.Puzzle;

/// <summary>A shortest drag sequence found by <see cref="DragSearch"/>; null Drags when none was found.</summary>
public sealed record DragPlan(IReadOnlyList<Drag>? Drags, int Expanded)
{
    public bool Found => Drags != null;
    public int Count => Drags?.Count ?? -1;
}
