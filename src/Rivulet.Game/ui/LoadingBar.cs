using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>Sizes a progress bar's fill once, to a percentage of the width it was laid out with.</summary>
public sealed class LoadingBar : Component
{
    public UiRect? fillBar;
    public UiRect? lightImage;

    protected override void OnStart() => SetProgress(20f);

    public void SetProgress(float percentage)
    {
        if (fillBar == null) return;
        float w = fillBar.Size.X, h = fillBar.Size.Y;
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
