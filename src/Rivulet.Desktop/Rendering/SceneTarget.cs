using System.Numerics;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>
/// Offscreen colour and depth for the 3D part of the frame, resolved to the screen through the
/// edge-smoothing shader. Stands in for MSAA, which costs half the frame on a software rasteriser,
/// for one full-screen pass.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D _target;
    private (int W, int H) _failedSize = (-1, -1);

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
        EdgeTiles? tiles = null, ShaderProgram? copy = null)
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
                var pass = new TilePass(this, copy, false);
                Begin(copy, sky);
                tiles.Runs(ref pass, static (ref TilePass p, ScreenRect r, bool f) => { if (f == p.Filtered) p.Target.Copy(r); });
                Raylib.EndShaderMode();
                pass = new TilePass(this, fxaa!, true);
                Begin(fxaa!, sky);
                tiles.Runs(ref pass, static (ref TilePass p, ScreenRect r, bool f) => { if (f == p.Filtered) p.Target.Copy(r); });
                Raylib.EndShaderMode();
            }
            else
            {
                if (filter) Begin(fxaa!, sky);
                var src = rect.Scaled(Width / (float)w, Width, Height);
                // Render targets are stored bottom-up.
                Raylib.DrawTexturePro(_target.Texture, new Rectangle(src.X, Height - src.Y - src.H, src.W, -src.H),
                    new Rectangle(rect.X, rect.Y, rect.W, rect.H), Vector2.Zero, 0f, Color.White);
                if (filter) Raylib.EndShaderMode();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private readonly record struct TilePass(SceneTarget Target, ShaderProgram Program, bool Filtered);

    private void Begin(ShaderProgram p, Rgba veil)
    {
        Raylib.BeginShaderMode(p.Shader);
        p.Set(p.TexelSize, new Vector2(1f / Width, 1f / Height));
        p.Set(p.Veil, new Vector4(veil.R, veil.G, veil.B, veil.A));
    }

    /// <summary>One screen rectangle of the target, 1:1 (the target is the screen's size).</summary>
    private void Copy(ScreenRect r) =>
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(r.X, Height - r.Y - r.H, r.W, -r.H),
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

    public void Dispose() => Release();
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
