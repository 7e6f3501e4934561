using System.Numerics;

namespace Rivulet.Desktop.Rendering;

/// <summary>The look of the diorama: one warm key light, a cool sky fill and a hazy horizon.</summary>
public sealed class RenderSettings
{
    /// <summary>Direction towards the key light (normalised on use).</summary>
    public Vector3 TowardLight = new(-0.62f, 0.72f, 0.42f);
    public Vector3 LightColor = new(1.05f, 0.93f, 0.76f);
    public Vector3 SkyAmbient = new(0.50f, 0.58f, 0.72f);
    public Vector3 GroundAmbient = new(0.36f, 0.33f, 0.27f);
    /// <summary>Shadow map edge in texels; 0 turns shadows off.</summary>
    public int ShadowMapSize = 1024;
    public float ShadowStrength = 0.85f;
    /// <summary>Fog start, end (distance from the camera) and its greatest amount.</summary>
    public Vector3 Fog = new(24f, 60f, 0.55f);
    /// <summary>The land the water ring meets, in xz: centre and half size. A water material's "_ShoreRect" overrides it.</summary>
    public Vector4 ShoreRect = new(0f, 0f, 5f, 5f);
}
