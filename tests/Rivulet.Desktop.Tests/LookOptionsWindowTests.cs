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
        var run = GameProcess.Run(window: true, "--level", "4", "--seconds", "1.5", "--data-dir", data, "--screenshot", shot, "--seed", "3");
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.Output);
        return PngImage.Load(shot);
    }

    /// <summary>How much bluer than green the front water strip is, on average (0..255).</summary>
    private static double WaterBlueOverGreen(PngImage img)
    {
        double sum = 0;
        int n = 0;
        for (int x = 520; x < 900; x += 4)
            for (int y = 560; y < 600; y += 4)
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
        var colourBlind = Shot("{\"ColorBlindPalette\": \"True\"}");
        var contrast = Shot("{\"HighContrast\": \"True\"}");

        Assert.True(WaterBlueOverGreen(usual) < 30, $"usual water: blue over green {WaterBlueOverGreen(usual):0}");
        Assert.True(WaterBlueOverGreen(colourBlind) > 60, $"colour-blind water: blue over green {WaterBlueOverGreen(colourBlind):0}");
        Assert.True(DarkPixels(usual) < 100, $"{DarkPixels(usual)} near-black pixels in the usual look");
        Assert.True(DarkPixels(contrast) > 300, $"only {DarkPixels(contrast)} near-black pixels in the high-contrast look");
    }
}
