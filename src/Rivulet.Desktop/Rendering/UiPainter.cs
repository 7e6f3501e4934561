using System.Numerics;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>
/// Draws the UI toolkit's elements over the scene, in their order: soft shadows, rounded shapes,
/// icons drawn from primitives at the element's pixel size (so they are sharp at any window size),
/// and labels through <see cref="LabelFont"/>.
/// </summary>
internal sealed class UiPainter
{
    private readonly LabelFont _font;

    public UiPainter(LabelFont font) => _font = font;

    public int LastCount { get; private set; }

    // The full-window veil (a popup's dimmer) of this frame, found by Prepare: its colour and index.
    private Rgba _veil;
    private int _veilIndex = -1;
    // While set, colours come out as if the veil had been blended over them.
    private bool _veiling;

    /// <summary>
    /// Whole screen pixels (y down) that an opaque panel over this frame's veil hides from view,
    /// found by Prepare; empty when there is none. Nothing the scene draws there can show.
    /// </summary>
    public ScreenRect Cover { get; private set; }

    /// <summary>
    /// Lays the UI out for this window size and returns the colour of the first full-window,
    /// see-through plain panel (the dimmer under a popup), or a clear colour when there is none.
    /// The renderer can fold it into the passes that already write every pixel, and
    /// <see cref="Draw"/> then draws what lies under it through the same colour instead of blending
    /// a window-sized quad over it.
    /// </summary>
    public Rgba Prepare(World world, int w, int h)
    {
        var ui = world.Ui;
        // The layout is the input stage's; a window resized since then is laid out again here.
        if (world.Screen.Width != w || world.Screen.Height != h)
        {
            world.Screen.Width = w;
            world.Screen.Height = h;
            ui.Layout();
        }
        _veilIndex = -1;
        _veil = default;
        Cover = default;
        var elements = ui.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            var r = elements[i];
            if (!r.Visible || r.Image is not { IsActiveAndEnabled: true } img || !IsPlainVeil(img, r)) continue;
            var b = r.Box;
            if (b.X > 0.5f || b.Y > 0.5f || b.Right < w - 0.5f || b.Top < h - 0.5f) continue;
            if (r.Clip.X > 0.5f || r.Clip.Y > 0.5f || r.Clip.Right < w - 0.5f || r.Clip.Top < h - 0.5f) continue;
            _veilIndex = i;
            _veil = new Rgba(Math.Clamp(img.Color.R * r.Shade, 0f, 1f), Math.Clamp(img.Color.G * r.Shade, 0f, 1f),
                Math.Clamp(img.Color.B * r.Shade, 0f, 1f), Math.Clamp(img.Color.A * r.Alpha, 0f, 1f));
            if (CoverAbove(elements, i, b) is { } hole)
            {
                int x0 = (int)MathF.Ceiling(hole.X), x1 = (int)MathF.Floor(hole.Right);
                int y0 = (int)MathF.Ceiling(h - hole.Top), y1 = (int)MathF.Floor(h - hole.Y);
                if (x1 > x0 && y1 > y0) Cover = new ScreenRect(x0, y0, x1 - x0, y1 - y0);
            }
            break;
        }
        return _veil;
    }

    /// <summary>Blends <paramref name="veil"/> over a colour's RGB, as the GPU would; its alpha stays.</summary>
    internal static Color Veiled(Color c, Rgba veil)
    {
        float k = 1f - veil.A;
        return new Color((byte)MathF.Round(c.R * k + veil.R * veil.A * 255f), (byte)MathF.Round(c.G * k + veil.G * veil.A * 255f),
            (byte)MathF.Round(c.B * k + veil.B * veil.A * 255f), c.A);
    }

    /// <summary>
    /// Draws the UI over the frame. With <paramref name="veilFolded"/> the frame beneath was already
    /// drawn through the veil Prepare found: the elements under it take its colour and it is not drawn.
    /// </summary>
    public void Draw(World world, int w, int h, bool veilFolded = false)
    {
        var elements = world.Ui.Elements;
        LastCount = elements.Count;
        if (elements.Count == 0) return;
        _veiling = veilFolded && _veilIndex >= 0;
        if (_veiling) _font.Veil = _veil;
        // Shapes sample the opaque middle of the shadow texture, so shapes and shadows share one
        // texture and raylib keeps them in one batch instead of a draw call per switch.
        var shapesTexture = Raylib.GetShapesTexture();
        var shapesRect = Raylib.GetShapesTextureRectangle();
        Raylib.SetShapesTexture(ShadowTexture(), new Rectangle(ShadowSize / 2f - 0.5f, ShadowSize / 2f - 0.5f, 1, 1));
        bool scissor = false;
        for (int i = 0; i < elements.Count; i++)
        {
            var r = elements[i];
            if (_veiling && i == _veilIndex)
            {
                _veiling = false;
                _font.Veil = null;
                continue;
            }
            if (!r.Visible) continue;
            bool clipped = r.Clip.Width < r.Box.Width - 0.5f || r.Clip.Height < r.Box.Height - 0.5f;
            if (clipped)
            {
                if (r.Clip.Width <= 0 || r.Clip.Height <= 0) continue;
                Raylib.BeginScissorMode((int)r.Clip.X, (int)(h - r.Clip.Top), (int)MathF.Ceiling(r.Clip.Width), (int)MathF.Ceiling(r.Clip.Height));
                scissor = true;
            }
            var box = ToScreen(r.Box, h);
            if (r.Image is { IsActiveAndEnabled: true } img)
            {
                // A see-through panel under an opaque card (the popups' dimmer) leaves out the
                // card's inside: on a software rasteriser that is most of a full-window blend.
                if (!clipped && IsPlainVeil(img, r) && CoverAbove(elements, i, r.Box) is { } hole)
                    DrawAround(box, ToScreen(hole, h), Col(img.Color, r.Shade, r.Alpha));
                else DrawImage(img, box, r);
            }
            if (r.Label is { IsActiveAndEnabled: true } label)
                _font.DrawUiLabel(label, box, label.FontSize * r.PixelScale, r.Shade, r.Alpha, r.Mirrored);
            if (scissor)
            {
                Raylib.EndScissorMode();
                scissor = false;
            }
        }
        Raylib.SetShapesTexture(shapesTexture, shapesRect);
        _veiling = false;
        _font.Veil = null;
    }

    private static Rectangle ToScreen(UiBox b, int h) => new(b.X, h - b.Top, b.Width, b.Height);

    private static bool IsPlainVeil(UiImage img, UiRect r) =>
        img.Sprite == null && img.Shadow <= 0 && img.Outline.A <= 0.01f && img.CornerRadius * r.PixelScale <= 0.5f
        && img.Color.A * r.Alpha < 0.99f && r.Box.Width * r.Box.Height > 0;

    /// <summary>
    /// The inside of the largest opaque, unclipped panel drawn after element <paramref name="index"/>
    /// within <paramref name="veil"/>, less its rounded corners; null when there is none worth it.
    /// Whatever is drawn between the two in that area ends under the panel, so nothing there shows.
    /// </summary>
    private static UiBox? CoverAbove(IReadOnlyList<UiRect> elements, int index, UiBox veil)
    {
        UiBox? best = null;
        float bestArea = veil.Width * veil.Height * 0.05f;
        for (int j = index + 1; j < elements.Count; j++)
        {
            var c = elements[j];
            if (!c.Visible || c.Image is not { IsActiveAndEnabled: true } img || img.Sprite != null) continue;
            if (img.Color.A < 0.999f || c.Alpha < 0.999f) continue;
            if (c.Clip.Width < c.Box.Width - 0.5f || c.Clip.Height < c.Box.Height - 0.5f) continue;
            float inset = MathF.Ceiling(img.CornerRadius * c.PixelScale);
            var b = c.Box;
            var inner = new UiBox(b.X + inset, b.Y + inset, b.Width - 2 * inset, b.Height - 2 * inset);
            if (inner.Width <= 0 || inner.Height <= 0 || inner.Width * inner.Height <= bestArea) continue;
            if (inner.X < veil.X || inner.Y < veil.Y || inner.Right > veil.Right || inner.Top > veil.Top) continue;
            best = inner;
            bestArea = inner.Width * inner.Height;
        }
        return best;
    }

    /// <summary>Fills <paramref name="outer"/> less <paramref name="hole"/> (inside it) with four bands.</summary>
    private static void DrawAround(Rectangle outer, Rectangle hole, Color c)
    {
        // Whole pixels on the hole's side, so the bands meet the hole without a seam or an overlap.
        float x0 = MathF.Ceiling(hole.X), y0 = MathF.Ceiling(hole.Y);
        float x1 = MathF.Floor(hole.X + hole.Width), y1 = MathF.Floor(hole.Y + hole.Height);
        float right = outer.X + outer.Width, bottom = outer.Y + outer.Height;
        Raylib.DrawRectangleRec(new Rectangle(outer.X, outer.Y, outer.Width, y0 - outer.Y), c);
        Raylib.DrawRectangleRec(new Rectangle(outer.X, y1, outer.Width, bottom - y1), c);
        Raylib.DrawRectangleRec(new Rectangle(outer.X, y0, x0 - outer.X, y1 - y0), c);
        Raylib.DrawRectangleRec(new Rectangle(x1, y0, right - x1, y1 - y0), c);
    }

    private Color Col(Rgba c, float shade, float alpha) => V(new Color(
        (byte)Math.Clamp(c.R * shade * 255f, 0, 255), (byte)Math.Clamp(c.G * shade * 255f, 0, 255),
        (byte)Math.Clamp(c.B * shade * 255f, 0, 255), (byte)Math.Clamp(c.A * alpha * 255f, 0, 255)));

    // The veil is affine in the colour, so putting it on each blended colour equals blending it over the result.
    private Color V(Color c) => _veiling ? Veiled(c, _veil) : c;

    private static float Roundness(Rectangle r, float radius)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    // Enough corner steps to look round at this size, no more: each is a few triangles built on the CPU.
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.3f), 4, 16);

    private const int ShadowSize = 128;
    private Texture2D _shadow;
    private bool _shadowReady;

    /// <summary>A square of soft shadow: opaque in the middle, fading over its outer half.</summary>
    private Texture2D ShadowTexture()
    {
        if (_shadowReady) return _shadow;
        _shadowReady = true;
        var img = Raylib.GenImageColor(ShadowSize, ShadowSize, new Color((byte)255, (byte)255, (byte)255, (byte)0));
        float c = ShadowSize / 2f, blur = ShadowSize / 2f;
        for (int y = 0; y < ShadowSize; y++)
            for (int x = 0; x < ShadowSize; x++)
            {
                // Distance outside a point-sized core at the centre's corner region, 0..1 over the blur.
                float dx = MathF.Max(0, MathF.Abs(x + 0.5f - c) - 1), dy = MathF.Max(0, MathF.Abs(y + 0.5f - c) - 1);
                float d = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy) / blur, 0f, 1f);
                float k = 1f - d;
                byte alpha = (byte)Math.Clamp(255f * k * k * (3 - 2 * k), 0, 255);
                Raylib.ImageDrawPixel(ref img, x, y, new Color((byte)255, (byte)255, (byte)255, alpha));
            }
        _shadow = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_shadow, TextureFilter.Bilinear);
        return _shadow;
    }

    /// <summary>Nine pieces of the shadow texture: corners of <paramref name="corner"/> pixels, edges and middle stretched.</summary>
    private void DrawShadow(Rectangle dest, float corner, Color tint, bool skipMiddle)
    {
        var tex = ShadowTexture();
        float k = MathF.Min(corner, MathF.Min(dest.Width, dest.Height) * 0.5f);
        float h = ShadowSize / 2f;
        Span<float> sx = stackalloc float[] { 0, h - 0.5f, h + 0.5f, ShadowSize };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + k, dest.X + dest.Width - k, dest.X + dest.Width };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + k, dest.Y + dest.Height - k, dest.Y + dest.Height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var src = new Rectangle(sx[i], sx[j], sx[i + 1] - sx[i], sx[j + 1] - sx[j]);
                var dst = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                // An opaque shape covers the middle piece: drawing it would only cost fill.
                if (dst.Width <= 0 || dst.Height <= 0 || (skipMiddle && i == 1 && j == 1)) continue;
                Raylib.DrawTexturePro(tex, src, dst, System.Numerics.Vector2.Zero, 0f, tint);
            }
    }

    public void Unload()
    {
        if (_shadowReady && _shadow.Id != 0) Raylib.UnloadTexture(_shadow);
        _shadowReady = false;
    }

    private void DrawImage(UiImage img, Rectangle box, UiRect r)
    {
        float unit = r.PixelScale;
        if (img.Sprite is { } sprite)
        {
            Icons.Draw(sprite, box, Col(img.Color, r.Shade, r.Alpha), r.Mirrored);
            return;
        }
        float radius = img.CornerRadius * unit;
        if (img.Shadow > 0 && img.Color.A > 0.01f)
        {
            // A soft shadow from one blurred corner texture stretched in nine pieces: a handful of
            // textured quads however large the shape, dropped a little below it.
            float reach = img.Shadow * unit;
            var drop = new Rectangle(box.X - reach, box.Y - reach + reach * 0.35f, box.Width + 2 * reach, box.Height + 2 * reach);
            byte a = (byte)Math.Clamp(255f * 0.4f * img.Color.A * r.Alpha, 0, 255);
            DrawShadow(drop, radius + reach, V(new Color((byte)10, (byte)30, (byte)40, a)), skipMiddle: img.Color.A >= 0.99f);
        }
        var fill = Col(img.Color, r.Shade, r.Alpha);
        if (radius > 0.5f) Raylib.DrawRectangleRounded(box, Roundness(box, radius), Segments(radius), fill);
        else Raylib.DrawRectangleRec(box, fill);
        if (img.Outline.A > 0.01f)
        {
            float thick = MathF.Max(1.5f, 3f * unit);
            if (radius > 0.5f) Raylib.DrawRectangleRoundedLinesEx(box, Roundness(box, radius), Segments(radius), thick, Col(img.Outline, r.Shade, r.Alpha));
            else Raylib.DrawRectangleLinesEx(box, thick, Col(img.Outline, r.Shade, r.Alpha));
        }
    }
}
