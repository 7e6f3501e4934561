using System.Numerics;

namespace Rivulet.Puzzle;

/// <summary>One level as its text describes it. Blocks are given at their solved positions.</summary>
public sealed class Level
{
    public int levelNumber;
    public int levelTime;
    public StartingPoint[] startPoint = null!;
    public EndingPoint[] endPoint = null!;
    public BlocksPoint[] blocks = null!;
}
