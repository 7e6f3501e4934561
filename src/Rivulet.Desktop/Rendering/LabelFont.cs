using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>A rounded TTF rasterised large and mipmapped, so labels stay smooth at any size.</summary>
internal sealed unsafe class LabelFont : IDisposable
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

    // Screen texts rarely change: their lines and runs are split once and kept, so drawing them
    // each frame allocates nothing. Dropped wholesale when many different texts went by.
    private readonly Dictionary<string, (string Text, bool Symbol)[][]> _layouts = new(StringComparer.Ordinal);
    private float[] _widths = new float[4];

    private (string Text, bool Symbol)[][] LayoutOf(string text)
    {
        if (_layouts.TryGetValue(text, out var lines)) return lines;
        if (_layouts.Count >= 256) _layouts.Clear();
        var split = text.Split('\n');
        lines = new (string, bool)[split.Length][];
        for (int i = 0; i < split.Length; i++) lines[i] = Runs(split[i]).ToArray();
        _layouts[text] = lines;
        return lines;
    }

    private Vector2 MeasureLine((string Text, bool Symbol)[] line, float px)
    {
        float spacing = px * 0.04f, wsum = 0f;
        foreach (var (run, sym) in line) wsum += Raylib.MeasureTextEx(FaceOf(sym), run, px, spacing).X + spacing;
        return new Vector2(MathF.Max(0f, wsum - spacing), px);
    }

    private void DrawLine((string Text, bool Symbol)[] line, Vector2 at, float px, Color c)
    {
        float spacing = px * 0.04f;
        foreach (var (run, sym) in line)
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
        var lines = LayoutOf(t.Text);
        float lineStep = px * 1.1f;
        var size = Vector2.Zero;
        if (_widths.Length < lines.Length) _widths = new float[lines.Length * 2];
        var widths = _widths;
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

    // ---- UI text: every string the UI toolkit shows goes through here ----

    private sealed class Piece
    {
        public byte[] Utf8 = Array.Empty<byte>();
        public float X;
        public int Line;
        public Rgba? Color;
    }

    private sealed class UiLayout
    {
        public int Version = -1;
        public float Width = -1, Px = -1;
        public readonly List<Piece> Pieces = new();
        public readonly List<float> LineWidths = new();
    }

    private readonly ConditionalWeakTable<UiLabel, UiLayout> _uiLayouts = new();

    private static byte[] Utf8Z(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    /// <summary>Width in pixels of <paramref name="text"/> at a letter height of <paramref name="px"/>.</summary>
    public float MeasureWidth(string text, float px)
    {
        if (text.Length == 0) return 0;
        float widest = 0;
        foreach (var line in LayoutOf(text)) widest = MathF.Max(widest, MeasureLine(line, px).X);
        return widest;
    }

    private void DrawUtf8(byte[] text, Vector2 at, float px, Color c)
    {
        fixed (byte* p = text) Raylib.DrawTextEx(_font, (sbyte*)p, at, px, px * 0.04f, c);
    }

    /// <summary>
    /// Draws a UI label into <paramref name="box"/> (raylib pixels, y down) at a letter height of
    /// <paramref name="px"/>: colour runs kept, lines broken at spaces to fit when the label wraps,
    /// aligned as it asks and centred vertically. Line breaks are worked out only when the text,
    /// the width or the size change.
    /// </summary>
    public void DrawUiLabel(UiLabel label, Rectangle box, float px, float shade, float alpha)
    {
        if (label.PlainText.Length == 0 || px < 1f) return;
        var layout = _uiLayouts.GetOrCreateValue(label);
        if (layout.Version != label.Version || MathF.Abs(layout.Width - box.Width) > 0.5f || MathF.Abs(layout.Px - px) > 0.05f)
            BuildLayout(label, layout, box.Width, px);
        float lineStep = px * 1.2f;
        int lines = layout.LineWidths.Count;
        float blockH = px + lineStep * (lines - 1);
        float top = box.Y + (box.Height - blockH) * 0.5f;
        float o = MathF.Max(1f, px * 0.06f);
        var baseColor = label.Color;
        foreach (var piece in layout.Pieces)
        {
            float lw = layout.LineWidths[piece.Line];
            float x0 = label.Align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - lw,
                _ => box.X + (box.Width - lw) * 0.5f,
            };
            var at = new Vector2(MathF.Round(x0 + piece.X), MathF.Round(top + piece.Line * lineStep));
            var c = piece.Color ?? baseColor;
            var col = ToColor(new Rgba(c.R * shade, c.G * shade, c.B * shade, c.A), alpha);
            if (label.Shadow) DrawUtf8(piece.Utf8, at + new Vector2(0, o), px, new Color((byte)20, (byte)40, (byte)30, (byte)(col.A * 0.35f)));
            DrawUtf8(piece.Utf8, at, px, col);
        }
    }

    private void BuildLayout(UiLabel label, UiLayout layout, float width, float px)
    {
        layout.Version = label.Version;
        layout.Width = width;
        layout.Px = px;
        layout.Pieces.Clear();
        layout.LineWidths.Clear();
        var text = label.PlainText;
        // Lines as spans of the plain text: hard breaks first, then greedy breaks at spaces.
        var spans = new List<(int Start, int End)>();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            Wrap(text, lineStart, i, label.Wrap ? width : float.MaxValue, px, spans);
            lineStart = i + 1;
        }
        float spacing = px * 0.04f;
        for (int li = 0; li < spans.Count; li++)
        {
            var (start, end) = spans[li];
            float lineWidth = MeasureWidth(text[start..end], px);
            layout.LineWidths.Add(lineWidth);
            foreach (var run in label.Runs)
            {
                int a = Math.Max(start, run.Start), b = Math.Min(end, run.Start + run.Length);
                if (b <= a) continue;
                float x = a > start ? MeasureWidth(text[start..a], px) + spacing : 0f;
                layout.Pieces.Add(new Piece { Utf8 = Utf8Z(text[a..b]), X = x, Line = li, Color = run.Color });
            }
        }
    }

    private void Wrap(string text, int start, int end, float width, float px, List<(int, int)> spans)
    {
        int lineStart = start, lastBreak = -1;
        for (int i = start; i <= end; i++)
        {
            if (i < end && text[i] != ' ') continue;
            // text[lineStart..i] is the line so far up to a space or the end.
            if (i > lineStart && MeasureWidth(text[lineStart..i], px) > width && lastBreak > lineStart)
            {
                spans.Add((lineStart, lastBreak));
                lineStart = lastBreak + 1;
            }
            lastBreak = i;
        }
        spans.Add((lineStart, end));
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
        if (_symbols is { } s) Raylib.UnloadFont(s);
    }
}
