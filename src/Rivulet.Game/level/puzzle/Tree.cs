/*
 * Names a level end point by id and tile; equality is by value.
 */
namespace Rivulet.Game.Levels.Puzzle;

public sealed record Tree(string Id, Tile Tile);
