namespace Rivulet.Puzzle;

/// <summary>A tank on the ring. It feeds <see cref="Feeds"/>, entering the block there on its side facing <see cref="Towards"/>.</summary>
public sealed record Tank(Tile Feeds, Dir Towards);
