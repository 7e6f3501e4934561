/*
 * Relates winning placements to possible ones; with none possible, Fraction is 0, not NaN.
 */
namespace Rivulet.Puzzle;

public readonly record struct PlacementCount(long Winning, long Possible)
{
    public double Fraction => Possible == 0 ? 0 : (double)Winning / Possible;
}
