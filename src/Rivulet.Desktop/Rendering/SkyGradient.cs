using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>Colours of the backdrop, worked out from the camera's background colour.</summary>
internal static class SkyGradient
{
    /// <summary>Top of the screen: a touch deeper and bluer than the background.</summary>
    public static Vector3 Top(Rgba bg) => Vector3.Lerp(new Vector3(bg.R, bg.G, bg.B), new Vector3(0.36f, 0.62f, 0.90f), 0.35f);

    /// <summary>The horizon: the background washed towards a warm haze; fog uses it too.</summary>
    public static Vector3 Horizon(Rgba bg) => Vector3.Lerp(new Vector3(bg.R, bg.G, bg.B), new Vector3(1.0f, 0.96f, 0.88f), 0.55f);
}
