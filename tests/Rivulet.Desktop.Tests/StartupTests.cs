/*
 * Covers work done as the program starts: building the font's mipmaps, keeping a start-up record
 * in the cache folder and sizing the window. The mipmap test calls LabelFont.Raster on small
 * images in native memory. The others run the real program through GameProcess or LiveDrive, then
 * judge the files or the state it leaves. Each case has its own temporary folder, so cache and
 * data start empty.
 */
using Raylib_cs;
using Rivulet.Desktop.Rendering;

namespace Rivulet.Desktop.Tests;

public sealed class StartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-startup-tests", Guid.NewGuid().ToString("N"));

    public StartupTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public unsafe void The_fonts_mipmaps_halve_down_to_one_pixel_averaging_four()
    {
        // 4 x 2 grey-alpha pixels: grey, alpha.
        byte[] pixels = { 0, 0, 255, 255, 10, 20, 30, 40, 3, 4, 5, 6, 7, 8, 9, 10 };
        // UnloadImage frees Data with Raylib's allocator, so the buffer has to come from MemAlloc
        // and not from a managed array.
        var image = new Image { Width = 4, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha, Data = Raylib.MemAlloc((uint)pixels.Length) };
        pixels.CopyTo(new Span<byte>(image.Data, pixels.Length));
        LabelFont.Raster.AddMipmaps(ref image);
        try
        {
            Assert.Equal(3, image.Mipmaps);
            // The levels lie one after another: 8 + 2 + 1 pixels of two bytes make 22 bytes, with
            // level 1 starting at 16 and level 2 at 20.
            var all = new Span<byte>(image.Data, (4 * 2 + 2 * 1 + 1) * 2).ToArray();
            Assert.Equal(pixels, all[..16]);
            // Level 1 (2 x 1): each the rounded mean of a 2 x 2 block; level 2 (1 x 1): the rows clamp at the edge.
            byte[] level1 = { (0 + 255 + 3 + 5 + 2) / 4, (0 + 255 + 4 + 6 + 2) / 4, (10 + 30 + 7 + 9 + 2) / 4, (20 + 40 + 8 + 10 + 2) / 4 };
            // Adding 2 before dividing by 4 rounds to the nearest value: the first grey is (263 +
            // 2) / 4 = 66.
            Assert.Equal(level1, all[16..20]);
            // Level 1 has a single row, which is read twice, hence the factor 2: the greys 66 and
            // 14 give (132 + 28 + 2) / 4 = 40.
            Assert.Equal(new[] { (byte)((2 * level1[0] + 2 * level1[2] + 2) / 4), (byte)((2 * level1[1] + 2 * level1[3] + 2) / 4) }, all[20..22]);

            // The upload keeps the alpha of every level alone, one byte a texel.
            LabelFont.Raster.AlphaOnly(ref image);
            Assert.Equal(PixelFormat.UncompressedGrayscale, image.Format);
            // The alpha of texel i stood at byte 2i + 1; all 11 texels of the three levels are now
            // packed into 11 bytes.
            Assert.Equal(Enumerable.Range(0, 11).Select(i => all[2 * i + 1]).ToArray(), new Span<byte>(image.Data, 11).ToArray());
        }
        finally { Raylib.UnloadImage(image); }

        // Another pixel format is left to the GL driver.
        var rgba = new Image { Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8, Data = Raylib.MemAlloc(16) };
        LabelFont.Raster.AddMipmaps(ref rgba);
        Assert.Equal(1, rgba.Mipmaps);
        Raylib.UnloadImage(rgba);
    }

    [Fact]
    public void A_window_run_keeps_one_start_up_record_per_copy_and_build_in_the_cache_folder()
    {
        var cache = Path.Combine(_dir, "cache");
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache, [Host.StartupProfile.Variable] = null };
        // Looks at the disk again on each call. A folder that does not exist counts as no records.
        string[] Records() => Directory.Exists(Path.Combine(cache, "rivulet")) ? Directory.GetFiles(Path.Combine(cache, "rivulet"), "*.jit") : [];

        // Runs first, while the cache is still empty, to show that a headless run writes no
        // record.
        var headless = GameProcess.Run(window: false, env, "--headless", "--level", "1", "--frames", "3", "--data-dir", Path.Combine(_dir, "h"));
        Assert.True(headless.ExitCode == 0, headless.Output);
        Assert.Empty(Records());

        var first = GameProcess.Run(window: true, env, "--level", "1", "--frames", "5", "--data-dir", Path.Combine(_dir, "a"));
        Assert.True(first.ExitCode == 0, first.Output);
        if (GameProcess.Native)
        {
            // The native build has no JIT: nothing to record, nothing written.
            Assert.Empty(Records());
            return;
        }
        var record = Assert.Single(Records());
        Assert.True(new FileInfo(record).Length > 0);

        // An older build of the same copy: its record goes; another copy's stays.
        var name = Path.GetFileName(record);
        // The part of the name after the last dash stands for the build. Replacing only that part
        // gives a record of the same copy, whereas the next name differs in the copy part as well.
        var older = Path.Combine(cache, "rivulet", name[..name.LastIndexOf('-')] + "-00000000000000000000000000000000.jit");
        var otherCopy = Path.Combine(cache, "rivulet", "startup-00000000-00000000000000000000000000000000.jit");
        File.WriteAllText(older, "");
        File.WriteAllText(otherCopy, "");
        // With the current record gone, finding it again below proves that the second run wrote
        // it, and under the same name.
        File.Delete(record);
        var second = GameProcess.Run(window: true, env, "--level", "1", "--frames", "5", "--data-dir", Path.Combine(_dir, "b"));
        Assert.True(second.ExitCode == 0, second.Output);
        // Both sides are sorted because the order of a directory listing is not fixed.
        Assert.Equal(new[] { otherCopy, record }.Order(), Records().Order());

        // Uses a cache folder of its own, so records from the earlier runs cannot blur the result.
        var off = new Dictionary<string, string?>(env) { ["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache-off"), [Host.StartupProfile.Variable] = "0" };
        var third = GameProcess.Run(window: true, off, "--level", "1", "--frames", "5", "--data-dir", Path.Combine(_dir, "c"));
        Assert.True(third.ExitCode == 0, third.Output);
        Assert.False(Directory.Exists(Path.Combine(_dir, "cache-off", "rivulet")));
    }

    /// <summary>
    /// 720 is nine tenths of the 800 pixel wide screen, and 720 * 9 / 16 = 405 keeps the shape. The
    /// requested size is kept although it is larger than the screen.
    /// </summary>
    [Theory]
    [InlineData(null, 720, 405)]        // the default shrinks to the small monitor, same shape
    [InlineData("1280x720", 1280, 720)] // a size the player asked for is kept
    public void A_default_window_fits_a_monitor_smaller_than_it(string? size, int width, int height)
    {
        string[] args = size == null ? ["--level", "1"] : ["--level", "1", "--size", size];
        var state = LiveDrive.Run(Path.Combine(_dir, size ?? "default"), args, "sleep 0.5", seconds: 5, screen: "800x600");
        var window = state["layout"]!["window"]!.AsArray();
        Assert.Equal((width, height), ((int)window[0]!, (int)window[1]!));
    }
}
