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

    /// <summary>Draws the target over the whole screen through <paramref name="fxaa"/>, or plainly if that did not build.</summary>
    public void Resolve(ShaderProgram fxaa)
    {
        int w = Width, h = Height;
        // Blended transparent surfaces leave alpha below one in the target; the screen takes colour only.
        Rlgl.DisableColorBlend();
        if (fxaa.Valid)
        {
            Raylib.BeginShaderMode(fxaa.Shader);
            fxaa.Set(fxaa.TexelSize, new Vector2(1f / w, 1f / h));
        }
        // Render targets are stored bottom-up.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        if (fxaa.Valid) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }

    public void Dispose() => Release();
}
