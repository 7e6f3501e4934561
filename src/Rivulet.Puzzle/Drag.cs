namespace Rivulet.Puzzle;

/// <summary>One drag as a player (or a drag-tile script) makes it: the top block on one tile onto another.</summary>
public readonly record struct Drag(int FromTile, int ToTile)
{
    /// <summary>The script line that plays it; tiles are named by number, "1".."25".</summary>
    public string ScriptLine => $"drag-tile {FromTile + 1} {ToTile + 1}";
}
