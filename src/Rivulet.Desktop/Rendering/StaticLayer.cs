using System.Numerics;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>
/// The colour and depth the settled opaque board leaves in the frame, kept from the frame that
/// drew it and copied back on the frames after while nothing it was drawn from has changed: the
/// board's lit pieces and their shadow lookups are the largest share of a software rasteriser's
/// frame, and between moves they come out the same every frame. Only the part of the frame the
/// pieces can reach is kept.
/// </summary>
internal sealed unsafe class StaticLayer : IDisposable
{
    /// <summary>What the layer was drawn from, besides the pieces themselves.</summary>
    public readonly record struct Key(
        uint Framebuffer, int Width, int Height, Matrix4x4 ViewProj, Vector3 Eye, Vector3 ToLight, Vector3 FogColor,
        Matrix4x4 LightViewProj, int ShadowSignature, float ShadowStrength, bool Shadows, bool SoftShadows,
        Vector3 LightColor, Vector3 SkyAmbient, Vector3 GroundAmbient, Vector3 Fog, ScreenRect Cover);

    /// <summary>One piece as drawn: which mesh, where, in which colour.</summary>
    public readonly record struct Piece(MeshData Mesh, Matrix4x4 Matrix, Vector4 Color);

    private uint _framebuffer, _color, _depth;
    private int _storeW, _storeH;
    private uint _depthFormat;
    private bool _bgra;
    private int _mask;
    // The part of the destination held (GL's rows, from the bottom).
    private ScreenRect _area;
    private Key _key;
    private Piece[] _pieces = new Piece[64];
    private int _pieceCount;
    private bool _valid;
    // Destinations whose formats the copy refused: drawn as before from then on.
    private uint _refusedFramebuffer = uint.MaxValue;
    private bool _refusedScreen;

    /// <summary>Pieces of the next <see cref="Matches"/> or <see cref="Store"/>, gathered with <see cref="Add"/>.</summary>
    private Piece[] _next = new Piece[64];
    private int _nextCount;

    public void BeginPieces() => _nextCount = 0;

    public void Add(in Piece piece)
    {
        if (_nextCount == _next.Length) Array.Resize(ref _next, _next.Length * 2);
        _next[_nextCount++] = piece;
    }

    /// <summary>False for a destination whose formats the copy could not match.</summary>
    public bool Usable(uint framebuffer) => framebuffer == 0 ? !_refusedScreen : framebuffer != _refusedFramebuffer;

    /// <summary>Whether what is held was drawn from <paramref name="key"/> and the pieces just added.</summary>
    public bool Matches(in Key key)
    {
        if (!_valid || _pieceCount != _nextCount || !_key.Equals(key)) return false;
        for (int i = 0; i < _nextCount; i++)
        {
            ref var a = ref _pieces[i];
            ref var b = ref _next[i];
            if (!ReferenceEquals(a.Mesh, b.Mesh) || a.Matrix != b.Matrix || a.Color != b.Color) return false;
        }
        return true;
    }

    /// <summary>Copies what is held back into the destination it came from (bound for drawing).</summary>
    public void Restore()
    {
        Rlgl.DrawRenderBatchActive();
        var a = _area;
        Rlgl.BindFramebuffer(Gl.ReadFramebuffer, _framebuffer);
        Rlgl.BindFramebuffer(Gl.DrawFramebuffer, _key.Framebuffer);
        Gl.Blit(0, 0, a.W, a.H, a.X, a.Y, _mask);
        Rlgl.BindFramebuffer(Gl.Framebuffer, _key.Framebuffer);
    }

    /// <summary>
    /// Keeps <paramref name="area"/> (GL's rows) of the destination bound for drawing, just drawn
    /// from <paramref name="key"/> and the pieces added. False when it cannot be kept; the frame
    /// itself is untouched either way.
    /// </summary>
    public bool Store(in Key key, ScreenRect area, GameLog? log)
    {
        _valid = false;
        if (area.W <= 0 || area.H <= 0 || !Usable(key.Framebuffer)) return false;
        Rlgl.DrawRenderBatchActive();
        var (depthFormat, stencil) = Gl.DepthFormatOf(key.Framebuffer);
        if (depthFormat == 0) { Refuse(key.Framebuffer, log, "no depth format to match"); return false; }
        // The window's own byte order for the screen, raylib's for its targets: a copy of rows either way.
        bool bgra = key.Framebuffer == 0;
        if (_framebuffer == 0 || area.W > _storeW || area.H > _storeH || depthFormat != _depthFormat || bgra != _bgra
            || _storeW * _storeH > 2 * area.W * area.H)
        {
            Release();
            if (!Make(area.W, area.H, depthFormat, bgra)) { Release(); Refuse(key.Framebuffer, log, "target unavailable"); return false; }
        }
        _mask = Gl.ColorBufferBit | Gl.DepthBufferBit | (stencil ? Gl.StencilBufferBit : 0);
        Gl.ClearErrors();
        Rlgl.BindFramebuffer(Gl.ReadFramebuffer, key.Framebuffer);
        Rlgl.BindFramebuffer(Gl.DrawFramebuffer, _framebuffer);
        Gl.Blit(area.X, area.Y, area.W, area.H, 0, 0, _mask);
        Rlgl.BindFramebuffer(Gl.Framebuffer, key.Framebuffer);
        if (Gl.Error() != 0) { Release(); Refuse(key.Framebuffer, log, "formats differ"); return false; }
        _area = area;
        _key = key;
        if (_pieces.Length < _nextCount) _pieces = new Piece[_next.Length];
        Array.Copy(_next, _pieces, _nextCount);
        _pieceCount = _nextCount;
        _valid = true;
        return true;
    }

    /// <summary>Forgets what is held (the next frame draws the board again).</summary>
    public void Invalidate() => _valid = false;

    private bool Make(int w, int h, uint depthFormat, bool bgra)
    {
        _color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (_color == 0) return false;
        if (bgra) Gl.StoreAsBgra(_color, w, h);
        _depth = Gl.MakeRenderbuffer(depthFormat, w, h);
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_depth == 0 || _framebuffer == 0) return false;
        Rlgl.FramebufferAttach(_framebuffer, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Gl.AttachDepth(_framebuffer, _depth, depthFormat);
        bool complete = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) return false;
        (_storeW, _storeH, _depthFormat, _bgra) = (w, h, depthFormat, bgra);
        return true;
    }

    private void Refuse(uint framebuffer, GameLog? log, string why)
    {
        if (framebuffer == 0) _refusedScreen = true;
        else _refusedFramebuffer = framebuffer;
        log?.Warning($"board layer cache unavailable ({why}); drawing the board every frame");
    }

    private void Release()
    {
        _valid = false;
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_color != 0) Rlgl.UnloadTexture(_color);
        // Unloading a framebuffer deletes its depth attachment too.
        else if (_depth != 0) Gl.DeleteRenderbuffer(_depth);
        _framebuffer = _color = _depth = 0;
        _storeW = _storeH = 0;
    }

    public void Dispose() => Release();
}

internal static unsafe partial class Gl
{
    public const uint Framebuffer = 0x8D40;
    public const int DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;
    private const uint Renderbuffer = 0x8D41, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    private const uint DrawFramebufferBinding = 0x8CA6, Depth = 0x1801;
    private const uint AttachmentObjectType = 0x8CD0, AttachmentDepthSize = 0x8216, AttachmentStencilSize = 0x8217, AttachmentComponentType = 0x8211;
    private const int Float = 0x1406, None = 0;
    private const uint Depth16 = 0x81A5, Depth24 = 0x81A6, Depth32 = 0x81A7, Depth32F = 0x8CAC, Depth24Stencil8 = 0x88F0, Depth32FStencil8 = 0x8CAD;

    /// <summary>Copies a <paramref name="w"/> x <paramref name="h"/> rectangle at (x, y) of the read framebuffer to (dx, dy) of the draw one: the buffers in <paramref name="mask"/>.</summary>
    public static void Blit(int x, int y, int w, int h, int dx, int dy, int mask) => rlBlitFramebuffer(x, y, x + w, y + h, dx, dy, dx + w, dy + h, mask);

    /// <summary>The framebuffer bound for drawing (0 the window's own).</summary>
    public static uint BoundDrawFramebuffer()
    {
        if (s_getIntegerv == null) s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Entry("glad_glGetIntegerv");
        if (s_getIntegerv == null) return uint.MaxValue;
        int id = 0;
        s_getIntegerv(DrawFramebufferBinding, &id);
        return (uint)id;
    }

    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;
    private static delegate* unmanaged<uint> s_getError;

    public static void ClearErrors()
    {
        for (int i = 0; i < 16 && Error() != 0; i++) { }
    }

    /// <summary>The pending GL error (0 none; also 0 when it cannot be asked).</summary>
    public static uint Error()
    {
        if (s_getError == null) s_getError = (delegate* unmanaged<uint>)Entry("glad_glGetError");
        return s_getError == null ? 0 : s_getError();
    }

    /// <summary>
    /// The sized depth format of <paramref name="framebuffer"/>'s depth buffer (0 when it cannot be
    /// told), and whether a stencil shares it: a depth copy needs the same format on both sides.
    /// </summary>
    public static (uint Format, bool Stencil) DepthFormatOf(uint framebuffer)
    {
        var bind = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBindFramebuffer");
        var query = (delegate* unmanaged<uint, uint, uint, int*, void>)Entry("glad_glGetFramebufferAttachmentParameteriv");
        if (bind == null || query == null) return (0, false);
        ClearErrors();
        bind(Framebuffer, framebuffer);
        uint attachment = framebuffer == 0 ? Depth : DepthAttachment;
        int type = None, depth = 0, stencil = 0, component = 0;
        query(Framebuffer, attachment, AttachmentObjectType, &type);
        if (type != None)
        {
            query(Framebuffer, attachment, AttachmentDepthSize, &depth);
            query(Framebuffer, attachment, AttachmentStencilSize, &stencil);
            query(Framebuffer, attachment, AttachmentComponentType, &component);
        }
        var err = Error();
        if (err != 0 || type == None) return (0, false);
        uint format = (depth, stencil > 0, component == Float) switch
        {
            (32, false, true) => Depth32F,
            (32, true, true) => Depth32FStencil8,
            (24, true, _) => Depth24Stencil8,
            (24, false, _) => Depth24,
            (32, false, _) => Depth32,
            (16, false, _) => Depth16,
            _ => 0,
        };
        return (format, stencil > 0);
    }

    /// <summary>A renderbuffer of <paramref name="format"/> (0 when it cannot be had).</summary>
    public static uint MakeRenderbuffer(uint format, int w, int h)
    {
        var gen = (delegate* unmanaged<int, uint*, void>)Entry("glad_glGenRenderbuffers");
        var bind = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBindRenderbuffer");
        var storage = (delegate* unmanaged<uint, uint, int, int, void>)Entry("glad_glRenderbufferStorage");
        if (gen == null || bind == null || storage == null) return 0;
        uint id = 0;
        gen(1, &id);
        if (id == 0) return 0;
        bind(Renderbuffer, id);
        storage(Renderbuffer, format, w, h);
        bind(Renderbuffer, 0);
        return id;
    }

    public static void AttachDepth(uint framebuffer, uint renderbuffer, uint format)
    {
        var bind = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBindFramebuffer");
        var attach = (delegate* unmanaged<uint, uint, uint, uint, void>)Entry("glad_glFramebufferRenderbuffer");
        if (bind == null || attach == null) return;
        bind(Framebuffer, framebuffer);
        attach(Framebuffer, format is Depth24Stencil8 or Depth32FStencil8 ? DepthStencilAttachment : DepthAttachment, Renderbuffer, renderbuffer);
    }

    public static void DeleteRenderbuffer(uint renderbuffer)
    {
        var delete = (delegate* unmanaged<int, uint*, void>)Entry("glad_glDeleteRenderbuffers");
        if (delete != null) delete(1, &renderbuffer);
    }
}
