namespace Rivulet.Game.Progress;

/// <summary>
/// How much of the look the renderer keeps. Auto steps anti-aliasing, render scale and effects
/// down to hold 60 frames a second and back up when there is room; High and Low hold one step.
/// </summary>
public enum GraphicsQuality
{
    Auto,
    High,
    Low,
}

public static class GraphicsQualityNames
{
    /// <summary>The choices in the order a settings control cycles through them.</summary>
    public static readonly GraphicsQuality[] All = { GraphicsQuality.Auto, GraphicsQuality.High, GraphicsQuality.Low };

    /// <summary>The stored text: "auto", "high" or "low".</summary>
    public static string ToKey(this GraphicsQuality q) => q switch
    {
        GraphicsQuality.High => "high",
        GraphicsQuality.Low => "low",
        _ => "auto",
    };

    /// <summary>Reads a stored text; anything unknown is Auto.</summary>
    public static GraphicsQuality Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "high" => GraphicsQuality.High,
        "low" => GraphicsQuality.Low,
        _ => GraphicsQuality.Auto,
    };

    /// <summary>The choice after <paramref name="q"/>, wrapping round (for a button that cycles).</summary>
    public static GraphicsQuality Next(this GraphicsQuality q) => All[(Array.IndexOf(All, q) + 1) % All.Length];
}
