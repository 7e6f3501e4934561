namespace Rivulet.Puzzle;

/// <summary>A block's channel family. The names are data: water and models look them up as text.</summary>
public enum BlockGenre
{
    State = 0,
    L = 1,
    X = 2,
    T = 3,
    Half = 4,
    InnerHole = 5,
    /// <summary>The board model's rock: no channel at all. Rock templates in the scene carry Half, as they always have.</summary>
    Rock = 6,
}
