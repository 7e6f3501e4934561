using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;

namespace Rivulet.Game.UI;

/// <summary>
/// The level editor's screen: a palette of every catalogue object down the left, the operations down the
/// right, and a status line. A click on the board selects a tile; the palette places onto it.
/// </summary>
public static class EditorPanel
{
    private static readonly Rgba Panel = Rgba.FromHex("#25505dd8");
    private static readonly Rgba ButtonColor = Rgba.FromHex("#3f8f7f");
    private static readonly Rgba StaticColor = Rgba.FromHex("#8a6a4a");
    private static readonly Rgba Text = Rgba.FromHex("#fffbe8");

    public static UiCanvas Build(World world, LevelEditor editor)
    {
        var root = world.CreateNode("Editor Canvas");
        var canvas = root.AddComponent<UiCanvas>();
        canvas.SortOrder = 5;

        var palette = Box(root, "Palette", 0f, 8f, 200f, 704f, px: 0f);
        Label(palette, "Palette Title", "Place on tile", 0.5f, 1f, 0, -24, 190, 36, 24f);
        var isStatic = Button(palette, "btnStatic", "Movable", 0.5f, 1f, 0, -66, 180, 40, StaticColor);
        var staticLabel = isStatic.Node.GetComponentsInChildren<UiLabel>().First();
        isStatic.AddListener(() =>
        {
            editor.placeStatic = !editor.placeStatic;
            staticLabel.Text = editor.placeStatic ? "Static" : "Movable";
        });
        float y = -112;
        foreach (var (id, _) in editor.Palette())
        {
            var b = Button(palette, "btn" + id, Short(id), 0.5f, 1f, 0, y, 180, 40, ButtonColor);
            b.AddListener(() => editor.PlaceOnSelected(id));
            y -= 46;
        }

        var tools = Box(root, "Editor Tools", 1f, 8f, 200f, 704f, px: 1f);
        float ty = -30;
        UiButton Tool(string name, string caption, Action click)
        {
            var b = Button(tools, name, caption, 0.5f, 1f, 0, ty, 180, 40, ButtonColor);
            b.AddListener(click);
            ty -= 46;
            return b;
        }
        Tool("btnTurn", "Turn (R)", () => editor.TurnSelected());
        Tool("btnDelete", "Delete", () => editor.DeleteSelected());
        var time = Label(tools, "Time Label", "", 0.5f, 1f, 0, ty, 180, 36, 24f);
        ty -= 36;
        Tool("btnTimeDown", "Time -10 s", () => editor.SetTime(Math.Max(10, editor.levelTime - 10)));
        Tool("btnTimeUp", "Time +10 s", () => editor.SetTime(editor.levelTime + 10));
        var number = Label(tools, "Number Label", "", 0.5f, 1f, 0, ty, 180, 36, 24f);
        ty -= 36;
        Tool("btnNumberDown", "Number -1", () => editor.levelNumber = Math.Max(1, editor.levelNumber - 1));
        Tool("btnNumberUp", "Number +1", () => editor.levelNumber++);
        Tool("btnCheck", "Check", () => editor.CheckAndTell());
        Tool("btnTest", "Test", () => editor.Test());
        Tool("btnSave", "Save", () => editor.SaveAndTell());
        Tool("btnShare", "Share", () => editor.ShareAndTell());
        Tool("btnPublish", "Publish", () => editor.PublishAndTell());
        if (editor.fromHome) Tool("btnEditorHome", "Home", editor.Leave);
        var back = Button(root, "btnEndTest", "Back to editor", 0.5f, 0f, 0, 90, 260, 48, StaticColor);
        back.AddListener(editor.EndTest);

        var statusBox = Box(root, "Editor Status", 0.5f, 8f, 860f, 60f, px: 0.5f, anchorY: 0f, py: 0f);
        var status = Label(statusBox, "Status", "", 0.5f, 0.5f, 0, 0, 840, 56, 22f);
        editor.Bind(status, time, number, palette, tools, back.Node);
        editor.panel = root;
        return canvas;
    }

    private static string Short(string id) => id.EndsWith("Block", StringComparison.Ordinal) ? id[..^5] : id;

    private static SceneNode Box(SceneNode parent, string name, float anchorX, float x, float w, float h,
        float px, float anchorY = 0.5f, float py = 0.5f)
    {
        var n = parent.World!.CreateNode(name, parent);
        n.AddComponent<UiRect>().At(anchorX, anchorY, anchorX > 0.9f ? -x : anchorX < 0.1f ? x : 0, anchorY < 0.1f ? x : 0, w, h, px, py);
        var img = n.AddComponent<UiImage>();
        img.Color = Panel;
        img.CornerRadius = 16;
        img.Shadow = 6;
        return n;
    }

    private static UiLabel Label(SceneNode parent, string name, string text, float ax, float ay, float x, float y, float w, float h, float size)
    {
        var n = parent.World!.CreateNode(name, parent);
        n.AddComponent<UiRect>().At(ax, ay, x, y, w, h);
        var l = n.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = Text;
        return l;
    }

    private static UiButton Button(SceneNode parent, string name, string caption, float ax, float ay, float x, float y, float w, float h, Rgba color)
    {
        var n = parent.World!.CreateNode(name, parent);
        n.AddComponent<UiRect>().At(ax, ay, x, y, w, h);
        var img = n.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = 12;
        img.Shadow = 3;
        var b = n.AddComponent<UiButton>();
        var text = Label(n, name + " Caption", caption, 0.5f, 0.5f, 0, 0, w - 8, h - 4, 22f);
        text.Shadow = true;
        return b;
    }
}
