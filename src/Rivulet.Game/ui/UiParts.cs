using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>The two building steps every screen starts from: a named rect under a parent, and an image on it.</summary>
public static class UiParts
{
    public static UiRect Rect(SceneNode parent, string name) => parent.World!.CreateNode(name, parent).AddComponent<UiRect>();

    public static UiImage Image(UiRect r, Rgba color, float radius = 0, float shadow = 0, bool blocks = true)
    {
        var img = r.Node.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = radius;
        img.Shadow = shadow;
        img.RaycastTarget = blocks;
        return img;
    }
}
