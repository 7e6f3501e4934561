using System.Numerics;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public class ScreenTextLayoutTests
{
    [Theory]
    // anchor, offset, pivot, size -> x, y (y down) on a 1280 x 720 screen
    [InlineData(0.5f, 1f, 0f, -44f, 0.5f, 0.5f, 200f, 40f, 540f, 24f)]   // top caption, centred, 44 px down
    [InlineData(0.5f, 0.5f, 0f, 0f, 0.5f, 0.5f, 100f, 20f, 590f, 350f)]  // dead centre
    [InlineData(0f, 0f, 10f, 10f, 0f, 0f, 50f, 20f, 10f, 690f)]          // bottom-left corner, pivot at its own bottom-left
    [InlineData(1f, 1f, 0f, 0f, 1f, 1f, 50f, 20f, 1230f, 0f)]            // top-right corner, pivot at its own top-right
    public void Anchor_offset_and_pivot_place_the_box(float ax, float ay, float ox, float oy, float px, float py, float w, float h, float x, float y)
    {
        var r = LabelFont.ScreenRect(new Vector2(ax, ay), new Vector2(ox, oy), new Vector2(px, py), new Vector2(w, h), 1280, 720);
        Assert.Equal((x, y), (r.X, r.Y));
    }

    [Fact]
    public void Offsets_scale_with_the_window_height()
    {
        var r = LabelFont.ScreenRect(new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(0.5f, 1f), new Vector2(0, 0), 2560, 1440);
        Assert.Equal(88f, r.Y);
    }
}
