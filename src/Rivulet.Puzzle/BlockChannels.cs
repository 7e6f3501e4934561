namespace Rivulet.Puzzle;

/// <summary>
/// The one table of where each genre's channel opens. Block templates, meshes, the water components
/// and the board model all read it, so a genre cannot mean one thing to the eye and another to the water.
/// </summary>
public static class BlockChannels
{
    /// <summary>The six channel families in their numeric order.</summary>
    public static readonly IReadOnlyList<BlockGenre> Genres =
        new[] { BlockGenre.State, BlockGenre.L, BlockGenre.X, BlockGenre.T, BlockGenre.Half, BlockGenre.InnerHole };

    /// <summary>Sides the channel reaches; every open side also has a water entry.</summary>
    public static ChannelSides Open(BlockGenre genre) => genre switch
    {
        BlockGenre.State => ChannelSides.Right | ChannelSides.Left,
        BlockGenre.L => ChannelSides.Forward | ChannelSides.Right,
        BlockGenre.X => ChannelSides.All,
        BlockGenre.T => ChannelSides.Forward | ChannelSides.Right | ChannelSides.Left,
        BlockGenre.Half => ChannelSides.Forward,
        BlockGenre.InnerHole => ChannelSides.Back | ChannelSides.Right | ChannelSides.Left,
        _ => ChannelSides.None,
    };

    /// <summary>Whether water can also come in from above, into the basin or hole at the centre.</summary>
    public static bool HasCentre(BlockGenre genre) => genre is BlockGenre.Half or BlockGenre.InnerHole;

    /// <summary>A hole drains out of its back whichever way the water came in.</summary>
    public static ChannelSides AlwaysOut(BlockGenre genre) => genre == BlockGenre.InnerHole ? ChannelSides.Back : ChannelSides.None;

    /// <summary>Sides water leaves by after entering at <paramref name="entry"/>: every open side but the entry.</summary>
    public static ChannelSides Exits(BlockGenre genre, ChannelSides entry) => (Open(genre) & ~entry) | AlwaysOut(genre);

    /// <summary>The genre a level text's block id names, or null for an id that is no block.</summary>
    public static BlockGenre? GenreOf(string id) => id switch
    {
        "StraightBlock" => BlockGenre.State,
        "CornerBlock" => BlockGenre.L,
        "CrossBlock" => BlockGenre.X,
        "JunctionBlock" => BlockGenre.T,
        "HalfBlock" => BlockGenre.Half,
        "HoleBlock" => BlockGenre.InnerHole,
        "RockBlock" => BlockGenre.Rock,
        _ => null,
    };
}
