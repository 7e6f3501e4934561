namespace Rivulet.Puzzle;

/// <summary>Sides of a block, in the block's own frame (forward = -Z, back = +Z, right = +X, left = -X).</summary>
[Flags]
public enum ChannelSides
{
    None = 0,
    Forward = 1,
    Back = 2,
    Right = 4,
    Left = 8,
    All = Forward | Back | Right | Left,
}
