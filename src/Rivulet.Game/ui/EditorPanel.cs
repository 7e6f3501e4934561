/*
 * Builds the level editor's canvas in code and wires its buttons to a LevelEditor, which holds the
 * state and does the work. Build lays out the palette, the tools and the status line from top to
 * bottom, using Box for the backed panels and Caption for text lines. The click handlers capture
 * the editor and act on it when pressed. The finished labels and nodes are handed to the editor at
 * the end through Bind.
 */
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using static Rivulet.Game.UI.UiKit;

namespace Rivulet.Game.UI;

/// <summary>
/// The level editor's screen: a palette of every catalogue object down the left, the operations down the
/// right, and a status line. A click on the board selects a tile; the palette places onto it.
/// </summary>
public static class EditorPanel
{
    public static UiCanvas Build(World world, LevelEditor editor)
    {
        var root = world.CreateNode("Editor Canvas");
        var canvas = root.AddComponent<UiCanvas>();
        canvas.SortOrder = 5;

        var palette = Box(root, "Palette", 0f, 8f, 200f, 704f, px: 0f);
        Caption(palette, "Palette Title", "Place on tile", -24, 190, 36);
        var isStatic = ToolButton(palette, "btnStatic", "Movable", ToolBrown, 0.5f, 1f, 0, -66, 180, 40);
        var staticLabel = isStatic.Node.GetComponentsInChildren<UiLabel>().First();
        isStatic.AddListener(() =>
        {
            editor.placeStatic = !editor.placeStatic;
            staticLabel.Text = editor.placeStatic ? "Static" : "Movable";
        });
        // One 46-unit step below the toggle at -66; each 40-high button thus leaves a gap of 6.
        float y = -112;
        foreach (var (id, _) in editor.Palette())
        {
            var b = ToolButton(palette, "btn" + id, Short(id), ToolTeal, 0.5f, 1f, 0, y, 180, 40);
            b.AddListener(() => editor.PlaceOnSelected(id));
            y -= 46;
        }

        var tools = Box(root, "Editor Tools", 1f, 8f, 200f, 704f, px: 1f);
        float ty = -30;
        // Places a button at the shared cursor ty and moves the cursor down, so the order of the
        // calls below is the order on screen.
        UiButton Tool(string name, string caption, Action click)
        {
            var b = ToolButton(tools, name, caption, ToolTeal, 0.5f, 1f, 0, ty, 180, 40);
            b.AddListener(click);
            ty -= 46;
            return b;
        }
        Tool("btnTurn", "Turn (R)", () => editor.TurnSelected());
        Tool("btnDelete", "Delete", () => editor.DeleteSelected());
        var time = Caption(tools, "Time Label", "", ty, 180, 36);
        ty -= 36;
        // Stops at 10: from 15 a press gives 10, not 5.
        Tool("btnTimeDown", "Time -10 s", () => editor.SetTime(Math.Max(10, editor.levelTime - 10)));
        Tool("btnTimeUp", "Time +10 s", () => editor.SetTime(editor.levelTime + 10));
        var number = Caption(tools, "Number Label", "", ty, 180, 36);
        ty -= 36;
        Tool("btnNumberDown", "Number -1", () => editor.levelNumber = Math.Max(1, editor.levelNumber - 1));
        Tool("btnNumberUp", "Number +1", () => editor.levelNumber++);
        Tool("btnCheck", "Check", () => editor.CheckAndTell());
        Tool("btnTest", "Test", () => editor.Test());
        Tool("btnSave", "Save", () => editor.SaveAndTell());
        Tool("btnShare", "Share", () => editor.ShareAndTell());
        Tool("btnPublish", "Publish", () => editor.PublishAndTell());
        // Read once, while building: fromHome must be set before Build for the button to exist.
        if (editor.fromHome) Tool("btnEditorHome", "Home", editor.Leave);
        // Hangs from the root, not the tools box, so hiding that box does not hide it.
        var back = ToolButton(root, "btnEndTest", "Back to editor", ToolBrown, 0.5f, 0f, 0, 90, 260, 48);
        back.AddListener(editor.EndTest);

        var statusBox = Box(root, "Editor Status", 0.5f, 8f, 860f, 60f, px: 0.5f, anchorY: 0f, py: 0f);
        var status = Label(Rect(statusBox, "Status").At(0.5f, 0.5f, 0, 0, 840, 56), "", 22f, ToolText);
        // Comes last because it needs every label and node made above.
        editor.Bind(status, time, number, palette, tools, back.Node);
        editor.panel = root;
        return canvas;
    }

    /// <summary>
    /// "StoneBlock" would read "Stone"; an id without that exact ending stays whole.
    /// </summary>
    private static string Short(string id) => id.EndsWith("Block", StringComparison.Ordinal) ? id[..^5] : id;

    private static SceneNode Box(SceneNode parent, string name, float anchorX, float x, float w, float h,
        float px, float anchorY = 0.5f, float py = 0.5f)
    {
        // x is a margin inward from whichever edge the box is anchored to: 8 becomes -8 at the
        // right edge, +8 at the left or bottom, and 0 on a centred axis.
        var r = Rect(parent, name).At(anchorX, anchorY, anchorX > 0.9f ? -x : anchorX < 0.1f ? x : 0, anchorY < 0.1f ? x : 0, w, h, px, py);
        Image(r, ToolBack, radius: 16, shadow: 6);
        return r.Node;
    }

    private static UiLabel Caption(SceneNode parent, string name, string text, float y, float w, float h)
        => Label(Rect(parent, name).At(0.5f, 1f, 0, y, w, h), text, 24f, ToolText);
}
