using System.Numerics;

namespace Rivulet.Engine;

/// <summary>A filled shape: a rounded rectangle of <see cref="Color"/>, or a sprite drawn by the host.</summary>
public sealed class UiImage : Component
{
    public Rgba Color = Rgba.White;
    /// <summary>A named sprite the host draws (icons are drawn in code); null for a plain shape.</summary>
    public string? Sprite;
    /// <summary>Corner radius in reference pixels; half the shorter side makes a pill or a circle.</summary>
    public float CornerRadius;
    /// <summary>Reach of a soft drop shadow in reference pixels; 0 for none.</summary>
    public float Shadow;
    /// <summary>An outline of this colour, or clear for none.</summary>
    public Rgba Outline = Rgba.Clear;
    /// <summary>Whether a press on the image stops here (a panel, a dimmer) rather than reaching what lies beneath.</summary>
    public bool RaycastTarget = true;
}
