using System.Numerics;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>
/// Where the edge-smoothing shader reads the 3D part of the frame from: a copy of the parts of the
/// screen it filters (the scene drawn straight on the screen), or an offscreen colour and depth
/// target resolved to the screen (a scene drawn smaller than the window, or under a popup's
/// dimmer, which the resolve folds in). Stands in for MSAA, which costs half the frame on a
/// software rasteriser.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D _target;
    private (int W, int H) _failedSize = (-1, -1);
    private Texture2D _copy;
    private uint _copyFramebuffer;
    private (int W, int H) _failedCopy = (-1, -1);
    // The filter reads up to 8 texels past the pixel it writes, and a bilinear read one more.
    private const int Reach = 10;

    /// <summary>The screen's pixels that <see cref="CopyFromScreen"/> or <see cref="ResolveOnScreen"/> copied (top row first), from <see cref="CopyOrigin"/> on.</summary>
    public Texture2D CopyTexture => _copy;
    /// <summary>The screen pixel (y down) at the copy's top-left corner.</summary>
    public (int X, int Y) CopyOrigin => (_copyArea.X, _copyArea.Y);
    // The part of the screen (pixels, y down) the copy holds, and the screen's size then.
    private ScreenRect _copyArea;
    private (int W, int H) _copyScreen;

    /// <summary>
    /// Sizes the copy of the screen to hold <paramref name="rect"/> and the filter's reach around
    /// it (not the whole window: the board covers less than half of it); it only grows while the
    /// window keeps its size. False when it cannot be had.
    /// </summary>
    public bool EnsureCopy(ScreenRect rect, int w, int h, GameLog? log)
    {
        int x0 = Math.Max(0, rect.X - Reach), y0 = Math.Max(0, rect.Y - Reach);
        int x1 = Math.Min(w, rect.X + rect.W + Reach), y1 = Math.Min(h, rect.Y + rect.H + Reach);
        if (rect.W <= 0 || rect.H <= 0 || x1 <= x0 || y1 <= y0) return true;
        bool sameScreen = _copy.Id != 0 && _copyScreen == (w, h);
        var a = _copyArea;
        if (sameScreen && x0 >= a.X && y0 >= a.Y && x1 <= a.X + a.W && y1 <= a.Y + a.H) return true;
        if (sameScreen)
        {
            x0 = Math.Min(x0, a.X); y0 = Math.Min(y0, a.Y);
            x1 = Math.Max(x1, a.X + a.W); y1 = Math.Max(y1, a.Y + a.H);
        }
        int cw = x1 - x0, ch = y1 - y0;
        if (_failedCopy == (cw, ch)) return false;
        ReleaseCopy();
        uint id;
        unsafe { id = Rlgl.LoadTexture(null, cw, ch, PixelFormat.UncompressedR8G8B8A8, 1); }
        if (id != 0)
        {
            _copy = new Texture2D { Id = id, Width = cw, Height = ch, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The window's byte order: a software rasteriser then copies rows as they are.
            Gl.StoreAsBgra(id, cw, ch);
            _copyFramebuffer = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(_copyFramebuffer, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        bool complete = id != 0 && _copyFramebuffer != 0 && Rlgl.FramebufferComplete(_copyFramebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            ReleaseCopy();
            _failedCopy = (cw, ch);
            log?.Warning($"anti-aliasing copy {cw}x{ch} unavailable; drawing through an offscreen target");
            return false;
        }
        _failedCopy = (-1, -1);
        _markedVersion = -1;
        _copyArea = new ScreenRect(x0, y0, cw, ch);
        _copyScreen = (w, h);
        return true;
    }

    /// <summary>Copies <paramref name="r"/> of the screen (pixels, y down) and the filter's reach around it into <see cref="CopyTexture"/>.</summary>
    public void CopyFromScreen(ScreenRect r, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var a = _copyArea;
        int x0 = Math.Max(a.X, r.X - Reach), y0 = Math.Max(a.Y, r.Y - Reach);
        int x1 = Math.Min(a.X + a.W, r.X + r.W + Reach), y1 = Math.Min(Math.Min(h, a.Y + a.H), r.Y + r.H + Reach);
        if (_copy.Id == 0 || x1 <= x0 || y1 <= y0) return;
        // A framebuffer blit, not a textured quad: same size, same format, so it is a copy of rows.
        // Turned upside down in GL's terms, because the window's rows are stored top row first and
        // a texture's bottom row first: so the bytes keep their order, and Mesa copies the rows on
        // the CPU instead of drawing a quad in a scene of its own (which the filter then waits for).
        Rlgl.BindFramebuffer(Gl.DrawFramebuffer, _copyFramebuffer);
        Gl.BlitColor(x0, h - y1, x1 - x0, y1 - y0, x0 - a.X, y1 - a.Y, flip: true);
        Rlgl.BindFramebuffer(Gl.DrawFramebuffer, 0);
    }

    /// <summary>
    /// Smooths the edges of a scene drawn straight on the screen: the tiles the filter works on
    /// (all of <paramref name="rect"/> without <paramref name="tiles"/>) are copied off the
    /// screen and filtered back onto it; the rest of the screen stays as drawn. With
    /// <paramref name="mark"/> (the filter's edge test alone) and a stencil buffer, the filter runs
    /// only where the test found an edge when the tiles were found, and over tiles under what moved.
    /// </summary>
    public void ResolveOnScreen(ShaderProgram fxaa, ScreenRect rect, int h, EdgeTiles? tiles, ShaderProgram? mark = null)
    {
        if (rect.W <= 0 || rect.H <= 0) return;
        bool useTiles = tiles is { Valid: true } && tiles.Rect == rect;
        var read = useTiles ? tiles!.FilteredBounds() : rect;
        if (read.W <= 0 || read.H <= 0) return;
        CopyFromScreen(read, h);
        // The filter writes alpha 1: what blended surfaces left below it must not blend here.
        Rlgl.DisableColorBlend();
        // Inside the edge tiles most pixels are flat, and the filter leaves them as they are: the
        // stencil holds which pixels had an edge when the tiles were found (bit 1, kept from frame
        // to frame) and which tiles something moved over this frame (bit 2), so a software
        // rasteriser skips the filter for whole blocks of flat pixels.
        bool stencil = useTiles && mark is { Valid: true } && StencilAllowed && Gl.HasStencil();
        if (stencil)
        {
            Rlgl.ColorMask(false, false, false, false);
            if (_markedVersion != tiles!.Version)
            {
                Gl.ClearStencil();
                Gl.StencilWrite(EdgeBit);
                Begin(mark!, default, _copy);
                var mp = new TilePass(this, mark!, true, _copy, default);
                tiles.Runs(ref mp, static (ref TilePass p, ScreenRect r, bool f) => { if (f == p.Filtered) p.Target.CopyFromCopy(r); });
                Raylib.EndShaderMode();
                Rlgl.DrawRenderBatchActive();
                _markedVersion = tiles.Version;
            }
            if (tiles.MovedCount > 0)
            {
                Gl.StencilWrite(MovedBit);
                int none = 0;
                tiles.Runs(ref none, static (ref int _, ScreenRect r, bool moved) => { if (moved) Raylib.DrawRectangle(r.X, r.Y, r.W, r.H, Color.White); }, movedOnly: true);
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.ColorMask(true, true, true, true);
            Gl.StencilTest(EdgeBit | MovedBit, clear: MovedBit);
        }
        Begin(fxaa, default, _copy);
        if (useTiles)
        {
            var pass = new TilePass(this, fxaa, true, _copy, default);
            tiles!.Runs(ref pass, static (ref TilePass p, ScreenRect r, bool f) => { if (f == p.Filtered) p.Target.CopyFromCopy(r); });
        }
        else CopyFromCopy(rect);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        if (stencil) Gl.StencilOff();
        Rlgl.EnableColorBlend();
    }
    // Which finding of the edge tiles the stencil's edge pixels were marked for.
    private int _markedVersion = -1;
    private const int EdgeBit = 1, MovedBit = 2;
    /// <summary>Set to 0 to run the filter over every pixel of the edge tiles (for comparisons).</summary>
    public const string StencilVariable = "RIVULET_EDGE_STENCIL";
    private static readonly bool StencilAllowed = Environment.GetEnvironmentVariable(StencilVariable) != "0";

    public Texture2D Texture => _target.Texture;
    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>Sizes the target to the frame (recreated on resize); false when it cannot be had.</summary>
    public bool Ensure(int w, int h, GameLog? log)
    {
        if (_target.Id != 0 && Width == w && Height == h) return true;
        // Do not retry a size that already failed every frame; a resize tries again.
        if (_failedSize == (w, h)) return false;
        Release();
        _target = Raylib.LoadRenderTexture(w, h);
        if (_target.Id == 0 || !Raylib.IsRenderTextureValid(_target))
        {
            Release();
            _failedSize = (w, h);
            log?.Warning($"anti-aliasing target {w}x{h} unavailable; drawing straight to the screen");
            return false;
        }
        _failedSize = (-1, -1);
        // The edge reads between texels rely on filtering; clamping keeps the border from wrapping.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        return true;
    }

    public void Begin() => Raylib.BeginTextureMode(_target);

    public void End() => Raylib.EndTextureMode();

    /// <summary>
    /// Puts the frame on the screen: the sky gradient straight onto the screen outside
    /// <paramref name="rect"/>, and the target's matching part (stretched when the target is
    /// smaller than the screen) inside it, through <paramref name="fxaa"/> when given and built.
    /// </summary>
    public void Resolve(ShaderProgram? fxaa, ScreenRect rect, int w, int h, Color top, Color horizon, Rgba veil = default,
        EdgeTiles? tiles = null, ShaderProgram? copy = null, ScreenRect hole = default)
    {
        // The veil goes over the sky as well: blending is affine in the colour, so veiling the
        // gradient's ends veils the whole gradient.
        var sky = veil;
        if (veil.A > 0f)
        {
            top = UiPainter.Veiled(top, veil);
            horizon = UiPainter.Veiled(horizon, veil);
        }
        // Blended transparent surfaces leave alpha below one in the target; the screen takes colour only.
        Rlgl.DisableColorBlend();
        SkyStrip(0, 0, w, rect.Y, h, top, horizon);
        SkyStrip(0, rect.Y + rect.H, w, h - rect.Y - rect.H, h, top, horizon);
        SkyStrip(0, rect.Y, rect.X, rect.H, h, top, horizon);
        SkyStrip(rect.X + rect.W, rect.Y, w - rect.X - rect.W, rect.H, h, top, horizon);
        if (rect.W > 0 && rect.H > 0)
        {
            bool filter = fxaa is { Valid: true };
            if (filter && tiles is { Valid: true } && copy is { Valid: true } && tiles.Rect == rect && Width == w && Height == h)
            {
                // Only the tiles with edges pay for the filter; the rest is copied.
                var pass = new TilePass(this, copy, false, _target.Texture, hole);
                Begin(copy, sky, _target.Texture);
                tiles.Runs(ref pass, static (ref TilePass p, ScreenRect r, bool f) => { if (f == p.Filtered) p.Target.CopyAround(r, p.Hole, p.Source); });
                Raylib.EndShaderMode();
                pass = new TilePass(this, fxaa!, true, _target.Texture, hole);
                Begin(fxaa!, sky, _target.Texture);
                tiles.Runs(ref pass, static (ref TilePass p, ScreenRect r, bool f) => { if (f == p.Filtered) p.Target.CopyAround(r, p.Hole, p.Source); });
                Raylib.EndShaderMode();
            }
            else
            {
                if (filter) Begin(fxaa!, sky, _target.Texture);
                var src = rect.Scaled(Width / (float)w, Width, Height);
                if (hole.W > 0 && Width == w && Height == h) CopyAround(rect, hole, _target.Texture);
                // Render targets are stored bottom-up.
                else Raylib.DrawTexturePro(_target.Texture, new Rectangle(src.X, Height - src.Y - src.H, src.W, -src.H),
                    new Rectangle(rect.X, rect.Y, rect.W, rect.H), Vector2.Zero, 0f, Color.White);
                if (filter) Raylib.EndShaderMode();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private readonly record struct TilePass(SceneTarget Target, ShaderProgram Program, bool Filtered, Texture2D Source, ScreenRect Hole);

    /// <summary>
    /// <see cref="Copy"/> of <paramref name="r"/> less <paramref name="hole"/> (the inside of a
    /// popup's opaque card, which hides whatever is put there): up to four pieces.
    /// </summary>
    private void CopyAround(ScreenRect r, ScreenRect hole, Texture2D source)
    {
        int hx0 = Math.Max(r.X, hole.X), hx1 = Math.Min(r.X + r.W, hole.X + hole.W);
        int hy0 = Math.Max(r.Y, hole.Y), hy1 = Math.Min(r.Y + r.H, hole.Y + hole.H);
        if (hole.W <= 0 || hx1 <= hx0 || hy1 <= hy0) { Copy(r, source); return; }
        if (hy0 > r.Y) Copy(new ScreenRect(r.X, r.Y, r.W, hy0 - r.Y), source);
        if (r.Y + r.H > hy1) Copy(new ScreenRect(r.X, hy1, r.W, r.Y + r.H - hy1), source);
        if (hx0 > r.X) Copy(new ScreenRect(r.X, hy0, hx0 - r.X, hy1 - hy0), source);
        if (r.X + r.W > hx1) Copy(new ScreenRect(hx1, hy0, r.X + r.W - hx1, hy1 - hy0), source);
    }

    private static void Begin(ShaderProgram p, Rgba veil, Texture2D source)
    {
        Raylib.BeginShaderMode(p.Shader);
        p.Set(p.TexelSize, new Vector2(1f / source.Width, 1f / source.Height));
        p.Set(p.Veil, new Vector4(veil.R, veil.G, veil.B, veil.A));
    }

    /// <summary>One screen rectangle of the copy of the screen (stored top row first), 1:1.</summary>
    private void CopyFromCopy(ScreenRect r) =>
        Raylib.DrawTexturePro(_copy, new Rectangle(r.X - _copyArea.X, r.Y - _copyArea.Y, r.W, r.H),
            new Rectangle(r.X, r.Y, r.W, r.H), Vector2.Zero, 0f, Color.White);

    /// <summary>One screen rectangle of a texture stored bottom-up whose top-left is screen pixel (<paramref name="ox"/>, <paramref name="oy"/>), 1:1.</summary>
    private void Copy(ScreenRect r, Texture2D source, int ox = 0, int oy = 0) =>
        Raylib.DrawTexturePro(source, new Rectangle(r.X - ox, source.Height + oy - r.Y - r.H, r.W, -r.H),
            new Rectangle(r.X, r.Y, r.W, r.H), Vector2.Zero, 0f, Color.White);

    private static void SkyStrip(int x, int y, int sw, int sh, int h, Color top, Color horizon)
    {
        if (sw <= 0 || sh <= 0) return;
        Raylib.DrawRectangleGradientV(x, y, sw, sh, Lerp(top, horizon, y / (float)h), Lerp(top, horizon, (y + sh) / (float)h));
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)255);

    private void Release()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }

    private void ReleaseCopy()
    {
        if (_copyFramebuffer != 0) Rlgl.UnloadFramebuffer(_copyFramebuffer);
        _copyFramebuffer = 0;
        if (_copy.Id != 0) Raylib.UnloadTexture(_copy);
        _copy = default;
        _copyArea = default;
    }

    public void Dispose()
    {
        Release();
        ReleaseCopy();
    }
}

/// <summary>A pixel rectangle on the screen, y down from the top.</summary>
internal readonly record struct ScreenRect(int X, int Y, int W, int H)
{
    /// <summary>The same area in a target <paramref name="scale"/> times the screen's size, rounded outwards and clamped.</summary>
    public ScreenRect Scaled(float scale, int tw, int th)
    {
        if (scale == 1f) return this;
        int x0 = Math.Clamp((int)MathF.Floor(X * scale), 0, tw), y0 = Math.Clamp((int)MathF.Floor(Y * scale), 0, th);
        int x1 = Math.Clamp((int)MathF.Ceiling((X + W) * scale), 0, tw), y1 = Math.Clamp((int)MathF.Ceiling((Y + H) * scale), 0, th);
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }
}
