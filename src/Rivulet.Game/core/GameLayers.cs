/*
 * Fixes layer numbers and tag strings as constants, and looks a layer's number up by name from
 * those same constants.
 */
using Rivulet.Engine;

namespace Rivulet.Game.Core;

/// <summary>The layers and tags the game's content and components agree on (table in docs/content.md).</summary>
public static class GameLayers
{
    public const int Default = Layers.Default;
    public const int RaycastSkip = Layers.RaycastSkip;
    public const int Block = 8;
    public const int Ground = 9;
    public const int Tree = 10;
    public const int Accepter = 11;
    public const int Plane = 12;

    public const string GroundTag = "Ground";
    public const string ExtraTag = "Extra";
    public const string MainCameraTag = "MainCamera";

    /// <summary>
    /// Matching is exact and case-sensitive: "Tree" gives 10 but "tree" gives -1, which is no
    /// layer, so test for it before shifting a mask bit.
    /// </summary>
    public static int NameToLayer(string name) => name switch
    {
        "Default" => Default,
        "Ignore Raycast" or "RaycastSkip" => RaycastSkip,
        "Block" => Block,
        "Ground" => Ground,
        "Tree" => Tree,
        "Accepter" => Accepter,
        "Plane" => Plane,
        _ => -1,
    };
}
