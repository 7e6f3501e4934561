using System.Numerics;
using Raylib_cs;

namespace Rivulet.Desktop.Rendering;

/// <summary>
/// Exponential shadow map of the key light: casters write exp(k·(depth − 1)) into a float target
/// which is then blurred, so receivers get a soft penumbra from one filtered lookup. The blur runs
/// only when the map is redrawn, which is only when something moved.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>Sharpness of the exponential test; higher darkens contact, lower softens more.</summary>
    public const float Exponent = 80f;

    // Only the blurred map stays for good. Its framebuffer, depth buffer and the blur's spare
    // target (two more maps' worth) are made for a redraw and kept while redraws come close
    // together: a pick-up is followed by a landing within seconds, and making the two buffers
    // costs a software rasteriser a few milliseconds of the frame the player sees the board change
    // in. Left unused for KeepFrames frames they are freed again.
    private readonly uint _color;
    private uint _fbo, _depthRb;
    private uint _blurFbo, _blurColor;
    private int _idleFrames;
    /// <summary>Frames without a redraw after which the redraw's buffers are let go (ten seconds at 60 frames a second).</summary>
    public const int KeepFrames = 600;

    public ShadowMap(int size)
    {
        Size = size;
        _color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR32, 1);
        if (_color == 0) return;
        Raylib.SetTextureFilter(MapTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(MapTexture, TextureWrap.Clamp);
        // Making the redraw's targets tells whether the driver can have them at all; the first
        // redraw, on the first frame of a level, then uses them.
        Valid = MakeTargets();
        if (!Valid) ReleaseTargets();
    }

    public int Size { get; }
    public bool Valid { get; }

    private Texture2D Tex(uint id) => new() { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>The map receivers sample.</summary>
    public Texture2D MapTexture => Tex(_color);
    private Texture2D BlurTexture => Tex(_blurColor);

    private RenderTexture2D Target => new() { Id = _fbo, Texture = MapTexture, Depth = Tex(_depthRb) };
    private RenderTexture2D BlurTarget => new() { Id = _blurFbo, Texture = BlurTexture };

    private bool MakeTargets()
    {
        _depthRb = Rlgl.LoadTextureDepth(Size, Size, true);
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, _depthRb, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        _blurColor = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR32, 1);
        _blurFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_blurFbo, _blurColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = _depthRb != 0 && _blurColor != 0 && Rlgl.FramebufferComplete(_fbo) && Rlgl.FramebufferComplete(_blurFbo);
        Rlgl.DisableFramebuffer();
        if (!ok) return false;
        Raylib.SetTextureFilter(BlurTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(BlurTexture, TextureWrap.Clamp);
        return true;
    }

    private void ReleaseTargets()
    {
        // Unloading a framebuffer also frees its depth renderbuffer.
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_blurFbo != 0) Rlgl.UnloadFramebuffer(_blurFbo);
        if (_blurColor != 0) Rlgl.UnloadTexture(_blurColor);
        _fbo = _depthRb = _blurFbo = _blurColor = 0;
    }

    /// <summary>Starts a redraw of the map (as BeginTextureMode); false when its targets cannot be had.</summary>
    public bool Begin()
    {
        _idleFrames = 0;
        if (_fbo == 0 && !MakeTargets())
        {
            ReleaseTargets();
            return false;
        }
        Raylib.BeginTextureMode(Target);
        return true;
    }

    /// <summary>Ends a redraw: the separable blur (map into the spare target across, then back down).</summary>
    public void End(ShaderProgram blur)
    {
        Raylib.EndTextureMode();
        if (blur.Valid) Blur(blur);
    }

    /// <summary>Once a frame: frees the redraw's buffers once no redraw has needed them for <see cref="KeepFrames"/> frames.</summary>
    public void Tick()
    {
        if (_fbo != 0 && ++_idleFrames >= KeepFrames) ReleaseTargets();
    }

    private void Blur(ShaderProgram blur)
    {
        var src = new Rectangle(0, 0, Size, -Size); // render targets are stored upside down
        Raylib.BeginTextureMode(BlurTarget);
        Raylib.BeginShaderMode(blur.Shader);
        Rlgl.DisableColorBlend();
        blur.Set(blur.BlurStep, new Vector2(1f / Size, 0f));
        Raylib.DrawTextureRec(MapTexture, src, Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(Target);
        Raylib.BeginShaderMode(blur.Shader);
        blur.Set(blur.BlurStep, new Vector2(0f, 1f / Size));
        Raylib.DrawTextureRec(BlurTexture, src, Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// An orthographic light box around a bounding sphere, its centre snapped to whole texels so
    /// the shadow edges do not crawl while things move.
    /// </summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) Fit(Vector3 centre, float radius, Vector3 towardLight, int size)
    {
        radius = MathF.Ceiling(radius * 2f) / 2f;
        var up = MathF.Abs(towardLight.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var f = Vector3.Normalize(-towardLight);
        var r = Vector3.Normalize(Vector3.Cross(f, up));
        var u = Vector3.Cross(r, f);
        float texel = 2f * radius / size;
        float cr = MathF.Round(Vector3.Dot(centre, r) / texel) * texel;
        float cu = MathF.Round(Vector3.Dot(centre, u) / texel) * texel;
        // Depth gets a coarse snap too; it only has to keep the box still.
        float cf = MathF.Round(Vector3.Dot(centre, f) / 0.25f) * 0.25f;
        var snapped = r * cr + u * cu + f * cf;
        var eye = snapped + Vector3.Normalize(towardLight) * (radius * 1.5f);
        var view = Raymath.MatrixLookAt(eye, snapped, up);
        var proj = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.05f, radius * 3f);
        return (view, proj);
    }

    public void Dispose()
    {
        ReleaseTargets();
        if (_color != 0) Rlgl.UnloadTexture(_color);
    }
}
