namespace Rivulet.Puzzle;

/// <summary>Where a movable block stands: on a free tile, or stacked on the block that stands there.</summary>
public readonly record struct Spot(int Tile, bool Stacked)
{
    public override string ToString() => Stacked ? $"{Tile + 1}^" : (Tile + 1).ToString();
}
