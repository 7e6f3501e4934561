namespace Rivulet.Puzzle;

/// <summary>World directions on the board, clockwise seen from above. N is -Z (row + 1), E is +X.</summary>
public enum Dir { N = 0, E = 1, S = 2, W = 3 }
