
namespace Rivulet.Puzzle;

/// <summary>A block as the board model sees it: its family, tile, turn and whether the player may move it.</summary>
public sealed record BoardBlock(string Id, BlockGenre Genre, Tile Tile, int Rotation, bool IsStatic);
