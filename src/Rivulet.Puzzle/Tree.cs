/*
 * Ties a tree's id to its tile; equality is by value.
 */
namespace Rivulet.Puzzle;

public sealed record Tree(string Id, Tile Tile);
