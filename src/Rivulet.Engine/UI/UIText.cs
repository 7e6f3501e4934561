using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// Text drawn over the scene in screen space. <see cref="Anchor"/> is a point of the screen in
/// 0..1 (0,0 bottom left, y up) and <see cref="Offset"/> moves it in pixels; <see cref="Pivot"/>
/// says which point of the text sits there (0.5,0.5 centres it).
/// </summary>
public sealed class UIText : Component
{
    public string Text = "";
    /// <summary>Line height in pixels at a 720-pixel-high screen; the renderer scales it with the window.</summary>
    public float Size = 32f;
    public Rgba Color = Rgba.White;
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>A soft dark shadow under the letters keeps them readable over the bright board.</summary>
    public bool Shadow = true;
    /// <summary>A rounded panel behind the text, or clear for none.</summary>
    public Rgba Panel = Rgba.Clear;
}
