using Rivulet.Engine;

namespace Rivulet.Game.Core;

/// <summary>
/// The two materials a block shows, static and movable. The play manager keeps them; a block finds
/// it by this, so core needs nothing from the level folder.
/// </summary>
public interface IBlockMaterials
{
    Material? StaticMaterial { get; }
    Material? DynamicMaterial { get; }
}
