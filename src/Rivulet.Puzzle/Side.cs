namespace Rivulet.Puzzle;

/// <summary>A block's own sides, in the same clockwise order as <see cref="Dir"/> so rotation is index arithmetic.</summary>
public enum Side { Forward = 0, Right = 1, Back = 2, Left = 3 }
