using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Levels;
using Rivulet.Game.UI;

namespace Rivulet.Game.Content;

/// <summary>The scene's helpers for undo, keyboard and gamepad play, pointer feedback and the day's puzzle.</summary>
public static class PlayExtras
{
    public static void Build(World world, SceneNode managers, GameMaterials materials)
    {
        world.CreateNode("MoveHistory", managers).AddComponent<MoveHistory>();
        world.CreateNode("PickFeedback", managers).AddComponent<PickFeedback>();
        world.CreateNode("DailyPuzzle", managers).AddComponent<DailyPuzzle>();
        var keys = world.CreateNode("KeyboardPlay", managers).AddComponent<KeyboardPlay>();
        var cursor = world.CreateNode("Tile Cursor");
        cursor.LocalScale = new System.Numerics.Vector3(1.1f, 1f, 1.1f);
        GameTemplates.Render(cursor, GameTemplates.Cached("marker", Models.GameModels.LandingMarker), materials.Cursor, shadows: false);
        cursor.SetActive(false);
        keys.cursorMarker = cursor;
        world.CreateNode("ChannelMarks", managers).AddComponent<ChannelMarks>().materials = materials;
        world.CreateNode("MenuFocus", managers).AddComponent<MenuFocus>();
        world.CreateNode("LookOptions", managers).AddComponent<LookOptions>().materials = materials;
    }
}
