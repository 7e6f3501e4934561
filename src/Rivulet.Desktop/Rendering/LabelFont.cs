using System.Numerics;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>A rounded TTF rasterised large and mipmapped, so labels stay smooth at any size.</summary>
internal sealed class LabelFont : IDisposable
{
    // Rounded faces first: they suit the game; the plain ones are fallbacks found on most Linux desktops.
    internal static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf",
        "/usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Rounded Bold.ttf",
    };

    private const int BakeSize = 64;
    private readonly Font _font;
    private readonly bool _owned;

    private LabelFont(Font font, bool owned, string? path)
    {
        _font = font;
        _owned = owned;
        Path = path;
    }

    public string? Path { get; }

    public static LabelFont Load(GameLog? log)
    {
        var env = Environment.GetEnvironmentVariable("RIVULET_FONT");
        foreach (var path in (env != null ? new[] { env } : Array.Empty<string>()).Concat(Candidates))
        {
            if (!File.Exists(path)) continue;
            // Latin-1 covers every label the game writes.
            var codepoints = Enumerable.Range(32, 224).ToArray();
            var font = Raylib.LoadFontEx(path, BakeSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) continue;
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            font.Texture = tex;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return new LabelFont(font, true, path);
        }
        log?.Warning("no TTF font found (install fonts-comfortaa); labels use the built-in font");
        return new LabelFont(Raylib.GetFontDefault(), false, null);
    }

    public void DrawCentered(string text, Vector2 centre, float px, Rgba color)
    {
        float spacing = px * 0.04f;
        var size = Raylib.MeasureTextEx(_font, text, px, spacing);
        var at = centre - size * 0.5f;
        byte a = (byte)Math.Clamp(color.A * 255f, 0, 255);
        // A soft drop shadow keeps light text legible over bright grass and water.
        var shadow = new Color((byte)20, (byte)40, (byte)30, (byte)(a * 0.35f));
        float o = MathF.Max(1f, px * 0.05f);
        Raylib.DrawTextEx(_font, text, at + new Vector2(o, o), px, spacing, shadow);
        var c = new Color((byte)Math.Clamp(color.R * 255f, 0, 255), (byte)Math.Clamp(color.G * 255f, 0, 255), (byte)Math.Clamp(color.B * 255f, 0, 255), a);
        Raylib.DrawTextEx(_font, text, at, px, spacing, c);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
