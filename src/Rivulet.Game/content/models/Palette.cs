/*
 * Holds fixed colours, parsed from hex strings when the type is initialised and read-only
 * afterwards. The tank builders pass them to the mesh builder directly or through per-face
 * callbacks, and derive further shades with Scale, Tone.Jitter or Tone.Mix. Changing a base colour
 * therefore shifts its derived shades too, so retune related colours together.
 */
using Rivulet.Engine;

namespace Rivulet.Game.Content.Models;

/// <summary>The soft pastel palette the procedural models are painted with (vertex colours).</summary>
public static class Palette
{
    // grass tops, one per ground look
    public static readonly Rgba Meadow = Rgba.FromHex("#a8d86e");
    public static readonly Rgba Lush = Rgba.FromHex("#7cc35e");
    public static readonly Rgba Sand = Rgba.FromHex("#efdca6");
    public static readonly Rgba Clover = Rgba.FromHex("#a6d47a");

    public static readonly Rgba SoilLight = Rgba.FromHex("#c2926a");
    public static readonly Rgba Soil = Rgba.FromHex("#a97c58");
    public static readonly Rgba SoilDark = Rgba.FromHex("#8d6647");

    /// <summary>
    /// SpoutStream mixes from WaterLight at its top ring to this colour at the bottom; ring 5 of 10
    /// passes a weight of 0.5.
    /// </summary>
    public static readonly Rgba Water = Rgba.FromHex("#56d0d6");
    public static readonly Rgba WaterLight = Rgba.FromHex("#8fe6e6");
    /// <summary>
    /// TankWater's sides use this and its lower cap a copy scaled by 0.8, which sets off the
    /// WaterLight surface.
    /// </summary>
    public static readonly Rgba WaterDeep = Rgba.FromHex("#3fb8c6");
    public static readonly Rgba BankSand = Rgba.FromHex("#f1deb0");
    // Water standing on grass: deeper and bluer than the lake's shallows, so it never reads as snow.
    public static readonly Rgba Puddle = Rgba.FromHex("#3f9fc0");
    /// <summary>
    /// Darker than Puddle, while PuddleRim is lighter: the red channel runs 47, 63, 95 from deep to
    /// rim.
    /// </summary>
    public static readonly Rgba PuddleDeep = Rgba.FromHex("#2f86ad");
    public static readonly Rgba PuddleRim = Rgba.FromHex("#5fb6c9");
    public static readonly Rgba WetSand = Rgba.FromHex("#dcc796");
    public static readonly Rgba PoolFloor = Rgba.FromHex("#a8dccf");

    // block bodies: light neutrals so a material tint shows through
    public static readonly Rgba WoodBody = Rgba.FromHex("#fbf6ee");
    public static readonly Rgba WoodBodyAlt = Rgba.FromHex("#f1e8db");
    public static readonly Rgba WoodGroove = Rgba.FromHex("#cdbda8");
    public static readonly Rgba WoodTop = Rgba.FromHex("#fffcf6");
    // Channel beds read damp and dark against the pale rims, so an open side shows from afar.
    public static readonly Rgba WoodChannel = Rgba.FromHex("#6f5f50");
    public static readonly Rgba WoodChannelWall = Rgba.FromHex("#a89580");
    public static readonly Rgba WoodStud = Rgba.FromHex("#c4ae92");
    /// <summary>
    /// The three stone greys step down gently, with red at 236, 222 and 210.
    /// </summary>
    public static readonly Rgba Stone = Rgba.FromHex("#ecebe7");
    public static readonly Rgba StoneB = Rgba.FromHex("#dedcd6");
    public static readonly Rgba StoneC = Rgba.FromHex("#d2cfc8");
    public static readonly Rgba StoneChannel = Rgba.FromHex("#5d6469");
    public static readonly Rgba StoneChannelWall = Rgba.FromHex("#8e9297");
    public static readonly Rgba Hole = Rgba.FromHex("#5e5a54");

    public static readonly Rgba Rock = Rgba.FromHex("#bdb7ad");
    public static readonly Rgba RockDark = Rgba.FromHex("#a29b90");
    public static readonly Rgba Moss = Rgba.FromHex("#9cc868");

    /// <summary>
    /// TankShell alternates this with BarrelAlt by the parity of the side index. Its 16 sides close
    /// the pattern; an odd count would put two equal staves side by side.
    /// </summary>
    public static readonly Rgba Barrel = Rgba.FromHex("#d9a066");
    public static readonly Rgba BarrelAlt = Rgba.FromHex("#cc925a");
    /// <summary>
    /// The trough reuses this where a face midpoint has |x| below 0.131 and y above 0.045, which
    /// picks out the channel floor (y = 0.05) and its walls (x = ±0.13).
    /// </summary>
    public static readonly Rgba BarrelInner = Rgba.FromHex("#9a673b");
    public static readonly Rgba BarrelRim = Rgba.FromHex("#e6b47e");
    /// <summary>
    /// The ledge from stave out to hoop gets this scaled by 0.92; bands joining two hoop points get
    /// it unscaled.
    /// </summary>
    public static readonly Rgba Hoop = Rgba.FromHex("#8e929c");
    public static readonly Rgba PlinthStone = Rgba.FromHex("#c9c4bb");

    public static readonly Rgba Bark = Rgba.FromHex("#9b6b47");
    public static readonly Rgba BarkDry = Rgba.FromHex("#8e7f6d");
    public static readonly Rgba Leaf = Rgba.FromHex("#7fcf5c");
    public static readonly Rgba LeafB = Rgba.FromHex("#95da63");
    public static readonly Rgba PineLeaf = Rgba.FromHex("#5fbf72");
    public static readonly Rgba PineLeafB = Rgba.FromHex("#72cc7c");
    public static readonly Rgba LeafDry = Rgba.FromHex("#b9a47a");
    public static readonly Rgba LeafDryB = Rgba.FromHex("#a99670");
    public static readonly Rgba Apple = Rgba.FromHex("#ee5f57");
    public static readonly Rgba Blossom = Rgba.FromHex("#ff9fc6");
    public static readonly Rgba PineCone = Rgba.FromHex("#b07a4c");

    public static readonly Rgba Frog = Rgba.FromHex("#8fd36a");
    public static readonly Rgba FrogBelly = Rgba.FromHex("#e8f5b8");
    public static readonly Rgba FrogCheek = Rgba.FromHex("#ffaaa8");
    public static readonly Rgba Eye = Rgba.FromHex("#ffffff");
    public static readonly Rgba Pupil = Rgba.FromHex("#2e3440");
    public static readonly Rgba LilyPad = Rgba.FromHex("#69c46a");
    public static readonly Rgba LilyPadRim = Rgba.FromHex("#84d27c");

    /// <summary>
    /// Same value as Eye but a separate field, so either can be retinted alone.
    /// </summary>
    public static readonly Rgba Glove = Rgba.FromHex("#ffffff");
    public static readonly Rgba GloveShade = Rgba.FromHex("#e3e7ef");
}
