/*
 * Bundles references to one built scene so that callers such as GameSession reach its parts
 * without searching; the required handles are fixed at construction, while the editor is looked up
 * in the world on each read.
 */
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Levels;
using Rivulet.Game.UI;

namespace Rivulet.Game.Content;

/// <summary>Handles to what the main scene holds, for the host, tools and tests.</summary>
public sealed class GameScene
{
    public required World World { get; init; }
    public required GameMaterials Materials { get; init; }
    public required GameTemplates Templates { get; init; }
    public required SceneNode CameraRig { get; init; }
    public required Camera Camera { get; init; }
    public required SceneNode Board { get; init; }
    public required GameManager GameManager { get; init; }
    /// <summary>
    /// GameSession.LoadLevel enters its world before calling this, because the game's statics
    /// resolve to whichever world is current.
    /// </summary>
    public required LevelLoader Loader { get; init; }
    public required GroundGenerator Ground { get; init; }
    public required Movement Movement { get; init; }
    public required TutorialManager Tutorial { get; init; }
    public required CameraRotator Rotator { get; init; }
    public required SoundManager Sounds { get; init; }
    public required UIManager UI { get; init; }
    /// <summary>The level editor, in authoring mode only.</summary>
    public LevelEditor? Editor => World.FindObjectsOfType<LevelEditor>().FirstOrDefault();
    /// <summary>
    /// Not required, unlike the handles above: it stays null unless the initializer sets it, so
    /// check before use.
    /// </summary>
    public HomePanel? Home { get; init; }
    public LevelSelectPanel? LevelSelect { get; init; }
}
