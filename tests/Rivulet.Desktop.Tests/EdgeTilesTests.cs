using Rivulet.Desktop.Rendering;

namespace Rivulet.Desktop.Tests;

public class EdgeTilesTests
{
    /// <summary>An RGBA frame, bottom row first like a render target, dark left of <paramref name="edgeX"/> and light from it.</summary>
    private static byte[] Frame(int w, int h, int edgeX, byte dark = 40, byte light = 200)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                byte v = x < edgeX ? dark : light;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        return px;
    }

    private static List<(ScreenRect Run, bool Filtered)> Runs(EdgeTiles t)
    {
        var list = new List<(ScreenRect, bool)>();
        t.Runs(ref list, static (ref List<(ScreenRect, bool)> l, ScreenRect r, bool f) => l.Add((r, f)));
        return list;
    }

    [Fact]
    public void Only_tiles_along_an_edge_are_filtered_and_the_runs_cover_the_rectangle_once()
    {
        // 200 x 100 with a step at x = 100: the tiles on the screen's grid that hold x = 99 or 100.
        var tiles = new EdgeTiles();
        var rect = new ScreenRect(10, 5, 180, 90);
        tiles.Find(Frame(200, 100, 100), 200, 100, rect);
        var runs = Runs(tiles);
        var covered = new int[200, 100];
        foreach (var (r, f) in runs)
            for (int y = r.Y; y < r.Y + r.H; y++)
                for (int x = r.X; x < r.X + r.W; x++)
                {
                    covered[x, y]++;
                    // Pixels 99 and 100 lie in the column of tiles 96-127.
                    Assert.Equal(x is >= 96 and < 128, f);
                }
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 200; x++)
                Assert.Equal(rect.X <= x && x < rect.X + rect.W && rect.Y <= y && y < rect.Y + rect.H ? 1 : 0, covered[x, y]);
    }

    [Theory]
    [InlineData(40, 45, false)]   // below the filter's contrast: left alone
    [InlineData(40, 200, true)]
    [InlineData(0, 6, false)]     // dark noise under the absolute floor
    public void The_contrast_test_is_the_filters(byte dark, byte light, bool filtered)
    {
        var tiles = new EdgeTiles();
        tiles.Find(Frame(64, 32, 40, dark, light), 64, 32, new ScreenRect(0, 0, 64, 32));
        Assert.Equal(filtered, tiles.Filtered(1, 0));
        Assert.False(tiles.Filtered(0, 0));
    }

    [Fact]
    public void Something_that_moved_has_its_tiles_filtered_until_cleared()
    {
        var tiles = new EdgeTiles();
        tiles.Find(Frame(256, 128, 256), 256, 128, new ScreenRect(0, 0, 256, 128));
        Assert.DoesNotContain(Runs(tiles), r => r.Filtered);
        tiles.MarkMoved(150, 40, 160, 50);
        // The mark reaches the filter's margin around the bounds: tiles 128-159 and 160-191, rows 0-63.
        Assert.True(tiles.Filtered(4, 0) && tiles.Filtered(5, 1));
        Assert.False(tiles.Filtered(3, 0) || tiles.Filtered(6, 0) || tiles.Filtered(4, 2));
        Assert.Equal(4, tiles.MovedCount);
        tiles.ClearMoved();
        Assert.DoesNotContain(Runs(tiles), r => r.Filtered);
    }
}
