namespace Rivulet.Desktop.Tests;

/// <summary>The readable looks as a player sees them: screenshots of level 4 in a real window.</summary>
public sealed class LookOptionsWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-window-tests", Guid.NewGuid().ToString("N"));

    public LookOptionsWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private PngImage Shot(string settings)
    {
        var data = Path.Combine(_dir, "data-" + settings.GetHashCode().ToString("x"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        var shot = Path.Combine(data, "shot.png");
        var state = Path.Combine(data, "state.json");
        var run = GameProcess.Run(window: true, "--level", "4", "--seconds", "1.5", "--data-dir", data, "--screenshot", shot, "--seed", "3", "--state", state);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.Output);
        // Where the board stands on the screen: the front water strip is the bottom of its rectangle.
        var board = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(state))!["layout"]!["board"]!.AsArray().Select(v => (double)v!).ToArray();
        _board = (board[0], board[1], board[2], board[3]);
        return PngImage.Load(shot);
    }

    private (double X, double Y, double W, double H) _board;

    /// <summary>How much bluer than green the front water strip is, on average (0..255).</summary>
    private double WaterBlueOverGreen(PngImage img)
    {
        double sum = 0;
        int n = 0;
        var (bx, by, bw, bh) = _board;
        // Rows of the picture run from the top; the board's rectangle counts from the bottom.
        int y0 = img.Height - (int)(by + bh * 0.08), y1 = img.Height - (int)(by + bh * 0.02);
        for (int x = (int)(bx + bw * 0.3); x < bx + bw * 0.7; x += 4)
            for (int y = y0; y < y1; y += 4)
            {
                var (_, g, b) = img[x, y];
                sum += b - g;
                n++;
            }
        return sum / n;
    }

    /// <summary>Near-black pixels over the board: the channel marks of the high-contrast look.</summary>
    private static int DarkPixels(PngImage img)
    {
        int dark = 0;
        for (int y = 200; y < 560; y++)
            for (int x = 380; x < 900; x++)
            {
                var (r, g, b) = img[x, y];
                if (r < 40 && g < 40 && b < 40) dark++;
            }
        return dark;
    }

    [Fact]
    public void The_colour_blind_palette_blues_the_water_and_high_contrast_blackens_the_marks()
    {
        var usual = Shot("{}");
        double usualWater = WaterBlueOverGreen(usual);
        var colourBlind = Shot("{\"ColorBlindPalette\": \"True\"}");
        double colourBlindWater = WaterBlueOverGreen(colourBlind);
        var contrast = Shot("{\"HighContrast\": \"True\"}");

        Assert.True(usualWater < 30, $"usual water: blue over green {usualWater:0}");
        Assert.True(colourBlindWater > 60, $"colour-blind water: blue over green {colourBlindWater:0}");
        Assert.True(DarkPixels(usual) < 100, $"{DarkPixels(usual)} near-black pixels in the usual look");
        Assert.True(DarkPixels(contrast) > 300, $"only {DarkPixels(contrast)} near-black pixels in the high-contrast look");
    }
}
