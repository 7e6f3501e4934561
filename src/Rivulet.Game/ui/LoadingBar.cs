using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>Sizes a progress bar's fill to a percentage of the width it was laid out with, following <see cref="progress"/> (0..1) each frame.</summary>
public sealed class LoadingBar : Component
{
    public UiRect? fillBar;
    public UiRect? lightImage;
    /// <summary>What the bar shows; null leaves it where it was last set.</summary>
    public Func<float>? progress;

    private Vector2? _full;

    protected override void OnStart() => SetProgress(progress != null ? progress() * 100f : 0f);

    protected override void OnUpdate()
    {
        if (progress != null) SetProgress(progress() * 100f);
    }

    public void SetProgress(float percentage)
    {
        if (fillBar == null) return;
        percentage = Math.Clamp(percentage, 0f, 100f);
        _full ??= fillBar.Size;
        float w = _full.Value.X, h = _full.Value.Y;
        // The rectangle's left edge relative to its pivot.
        float x = -fillBar.Pivot.X * w;
        var left = x - x * percentage / 100f;
        var offset = new Vector2(left, 0);
        var size = new Vector2(w * percentage / 100f, h);
        fillBar.Offset = offset;
        fillBar.Size = size;
        if (lightImage != null)
        {
            lightImage.Offset = offset;
            lightImage.Size = size;
        }
    }
}
