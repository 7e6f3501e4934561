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

    // The rounded faces have no stars; these are drawn from a face that has them.
    internal static readonly string[] SymbolCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "C:/Windows/Fonts/seguisym.ttf",
        "/System/Library/Fonts/Apple Symbols.ttf",
    };

    internal const string Symbols = "\u2605\u2606";

    private const int BakeSize = 64;
    private readonly Font _font;
    private readonly Font? _symbols;
    private readonly bool _owned;

    private LabelFont(Font font, bool owned, string? path, Font? symbols)
    {
        _font = font;
        _owned = owned;
        Path = path;
        _symbols = symbols;
    }

    public string? Path { get; }

    public static LabelFont Load(GameLog? log)
    {
        var env = Environment.GetEnvironmentVariable("RIVULET_FONT");
        foreach (var path in (env != null ? new[] { env } : Array.Empty<string>()).Concat(Candidates))
        {
            if (!File.Exists(path)) continue;
            // Latin-1 covers every label the game writes.
            if (TryLoad(path, Enumerable.Range(32, 224).ToArray()) is not { } font) continue;
            Font? symbols = null;
            foreach (var sp in SymbolCandidates)
                if (File.Exists(sp) && (symbols = TryLoad(sp, Symbols.Select(ch => (int)ch).ToArray())) != null) break;
            return new LabelFont(font, true, path, symbols);
        }
        log?.Warning("no TTF font found (install fonts-comfortaa); labels use the built-in font");
        return new LabelFont(Raylib.GetFontDefault(), false, null, null);
    }

    private static Font? TryLoad(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, BakeSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) return null;
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Splits a line into runs of ordinary letters and of stars, each with the face that draws it.</summary>
    internal static IEnumerable<(string Text, bool Symbol)> Runs(string line)
    {
        int start = 0;
        for (int i = 1; i <= line.Length; i++)
        {
            if (i < line.Length && Symbols.Contains(line[i]) == Symbols.Contains(line[start])) continue;
            yield return (line[start..i], Symbols.Contains(line[start]));
            start = i;
        }
    }

    private Font FaceOf(bool symbol) => symbol && _symbols is { } s ? s : _font;

    private Vector2 MeasureLine(string line, float px)
    {
        float spacing = px * 0.04f, wsum = 0f;
        foreach (var (run, sym) in Runs(line)) wsum += Raylib.MeasureTextEx(FaceOf(sym), run, px, spacing).X + spacing;
        return new Vector2(MathF.Max(0f, wsum - spacing), px);
    }

    private void DrawLine(string line, Vector2 at, float px, Color c)
    {
        float spacing = px * 0.04f;
        foreach (var (run, sym) in Runs(line))
        {
            var face = FaceOf(sym);
            Raylib.DrawTextEx(face, run, at, px, spacing, c);
            at.X += Raylib.MeasureTextEx(face, run, px, spacing).X + spacing;
        }
    }

    /// <summary>
    /// Screen text: size and offset are given for a 720-pixel-high screen and scale with it; the
    /// anchor is 0..1 with y up, and the pivot picks the point of the text's box that sits there.
    /// </summary>
    public void DrawScreen(UIText t, int w, int h)
    {
        float scale = h / 720f;
        float px = MathF.Max(1f, t.Size * scale);
        var lines = t.Text.Split('\n');
        float lineStep = px * 1.1f;
        var size = Vector2.Zero;
        var widths = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            widths[i] = MeasureLine(lines[i], px).X;
            size.X = MathF.Max(size.X, widths[i]);
        }
        size.Y = px + lineStep * (lines.Length - 1);
        var rect = ScreenRect(t.Anchor, t.Offset, t.Pivot, size, w, h);
        if (t.Panel.A > 0.001f)
        {
            float pad = px * 0.45f;
            var panel = new Rectangle(rect.X - pad * 1.4f, rect.Y - pad, rect.Width + pad * 2.8f, rect.Height + pad * 2f);
            // Roundness is relative to the shorter side: this keeps the corners a constant pill shape.
            Raylib.DrawRectangleRounded(panel, 0.6f, 10, ToColor(t.Panel, 1f));
        }
        var c = ToColor(t.Color, 1f);
        var shadow = new Color((byte)20, (byte)40, (byte)30, (byte)(c.A * 0.4f));
        float o = MathF.Max(1f, px * 0.05f);
        for (int i = 0; i < lines.Length; i++)
        {
            // Lines centre on each other the way the pivot places the block.
            var at = new Vector2(rect.X + (size.X - widths[i]) * t.Pivot.X, rect.Y + i * lineStep);
            if (t.Shadow) DrawLine(lines[i], at + new Vector2(o, o), px, shadow);
            DrawLine(lines[i], at, px, c);
        }
    }

    /// <summary>Where a text box of <paramref name="size"/> lands in raylib's y-down pixels.</summary>
    internal static Rectangle ScreenRect(Vector2 anchor, Vector2 offset, Vector2 pivot, Vector2 size, int w, int h)
    {
        float scale = h / 720f;
        float x = anchor.X * w + offset.X * scale - pivot.X * size.X;
        float yUp = anchor.Y * h + offset.Y * scale + (1f - pivot.Y) * size.Y;
        return new Rectangle(x, h - yUp, size.X, size.Y);
    }

    private static Color ToColor(Rgba c, float alpha) => new(
        (byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255),
        (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * alpha * 255f, 0, 255));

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
        if (_symbols is { } s) Raylib.UnloadFont(s);
    }
}
