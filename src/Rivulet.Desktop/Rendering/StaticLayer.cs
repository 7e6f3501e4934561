using System.Numerics;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>
/// The colour and depth the settled opaque board leaves in the frame, kept from the frame that
/// drew it and copied back on the frames after while nothing it was drawn from has changed: the
/// board's lit pieces and their shadow lookups are the largest share of a software rasteriser's
/// frame, and between moves they come out the same every frame. Only the part of the frame the
/// pieces can reach is kept. Putting it back is a draw (colour and depth read texel for pixel), not
/// a framebuffer copy: a copy waits for the rasteriser's threads to finish what is queued, and on a
/// software rasteriser that wait cost more than shading the board. A depth that goes through a
/// shader's float can come back one step of 2^24 off; that shows on a handful of pixels where a
/// later surface lies exactly as deep. Drawing the pieces' depth again unshaded instead gives it
/// back to the bit, but cost a quarter of what the layer saves.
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
    private readonly string _shaderDirectory;
    private Shader _program;
    private int _depthLoc = -1, _originLoc = -1;
    private bool _programTried;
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
    // The frame before's, to tell a board that holds still from one that keeps changing.
    private Piece[] _last = new Piece[64];
    private int _lastCount;
    private Key _lastKey;

    public StaticLayer(string shaderDirectory) => _shaderDirectory = shaderDirectory;

    public void BeginPieces()
    {
        (_last, _next) = (_next, _last);
        _lastCount = _nextCount;
        _nextCount = 0;
    }

    public void Add(in Piece piece)
    {
        if (_nextCount == _next.Length) Array.Resize(ref _next, _next.Length * 2);
        _next[_nextCount++] = piece;
    }

    /// <summary>False for a destination whose formats the copy could not match, and once the program that puts the layer back failed to build.</summary>
    public bool Usable(uint framebuffer) =>
        !(_programTried && _program.Id == 0) && (framebuffer == 0 ? !_refusedScreen : framebuffer != _refusedFramebuffer);

    // Built with the first layer kept, not in the first frame, which is on the way to the window showing.
    private bool LoadProgram(GameLog? log)
    {
        if (_programTried) return _program.Id != 0;
        _programTried = true;
        var fs = File.ReadAllText(Path.Combine(_shaderDirectory, "layer.fs"));
        _program = Raylib.LoadShaderFromMemory(File.ReadAllText(Path.Combine(_shaderDirectory, "blur.vs")), fs);
        if (!Raylib.IsShaderValid(_program) || _program.Id == Rlgl.GetShaderIdDefault())
        {
            _program = default;
            log?.Warning("board layer program failed to build; drawing the board every frame");
            return false;
        }
        _depthLoc = Raylib.GetShaderLocation(_program, "depthMap");
        _originLoc = Raylib.GetShaderLocation(_program, "origin");
        return true;
    }

    /// <summary>Whether what is held was drawn from <paramref name="key"/> and the pieces just added.</summary>
    public bool Matches(in Key key) => _valid && _key.Equals(key) && Same(_pieces, _pieceCount);

    /// <summary>
    /// Whether the frame before was drawn from the same: keeping the layer costs a copy that waits
    /// for the rasteriser, worth it only once the board holds still (not every frame of a turn).
    /// </summary>
    public bool Steady(in Key key)
    {
        bool steady = _lastKey.Equals(key) && Same(_last, _lastCount);
        _lastKey = key;
        return steady;
    }

    private bool Same(Piece[] pieces, int count)
    {
        if (count != _nextCount) return false;
        for (int i = 0; i < count; i++)
        {
            ref var a = ref pieces[i];
            ref var b = ref _next[i];
            if (!ReferenceEquals(a.Mesh, b.Mesh) || a.Matrix != b.Matrix || a.Color != b.Color) return false;
        }
        return true;
    }

    /// <summary>
    /// Draws what is held back into the destination it came from (bound for drawing, in 3D mode):
    /// colour and depth replace what is there, whatever it holds.
    /// </summary>
    public void Restore()
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Gl.DepthAlways(true);
        Raylib.BeginShaderMode(_program);
        var a = _area;
        Raylib.SetShaderValue(_program, _originLoc, new Vector2(a.X, a.Y), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueTexture(_program, _depthLoc, new Texture2D { Id = _depth, Width = _storeW, Height = _storeH, Mipmaps = 1 });
        float w = _key.Width, h = _key.Height;
        float l = a.X * 2f / w - 1f, r = (a.X + a.W) * 2f / w - 1f, b = a.Y * 2f / h - 1f, t = (a.Y + a.H) * 2f / h - 1f;
        Rlgl.SetTexture(_color);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(l, t, 0f);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(l, b, 0f);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(r, b, 0f);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(r, t, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Gl.DepthAlways(false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    /// <summary>
    /// Keeps <paramref name="area"/> (GL's rows) of the destination bound for drawing, just drawn
    /// from <paramref name="key"/> and the pieces added. False when it cannot be kept; the frame
    /// itself is untouched either way.
    /// </summary>
    public bool Store(in Key key, ScreenRect area, GameLog? log)
    {
        _valid = false;
        if (area.W <= 0 || area.H <= 0 || !Usable(key.Framebuffer) || !LoadProgram(log)) return false;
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
        // A texture, not a renderbuffer: the restore reads it.
        _depth = Gl.MakeDepthTexture(depthFormat, w, h);
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_depth == 0 || _framebuffer == 0) return false;
        Rlgl.FramebufferAttach(_framebuffer, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Gl.AttachDepthTexture(_framebuffer, _depth, depthFormat);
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
        else if (_depth != 0) Rlgl.UnloadTexture(_depth);
        _framebuffer = _color = _depth = 0;
        _storeW = _storeH = 0;
    }

    public void Dispose()
    {
        Release();
        if (_program.Id != 0) Raylib.UnloadShader(_program);
        _program = default;
    }
}

internal static unsafe partial class Gl
{
    public const uint Framebuffer = 0x8D40;
    public const int DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;
    private const uint DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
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

    private static delegate* unmanaged<uint, void> s_depthFunc;

    /// <summary>Depth test that always passes (still writing depth), or back to rlgl's less-or-equal.</summary>
    public static void DepthAlways(bool always)
    {
        if (s_depthFunc == null) s_depthFunc = (delegate* unmanaged<uint, void>)Entry("glad_glDepthFunc");
        const uint lessOrEqual = 0x0203, alwaysPass = 0x0207;
        if (s_depthFunc != null) s_depthFunc(always ? alwaysPass : lessOrEqual);
    }

    /// <summary>A depth texture of <paramref name="format"/>, nearest filtering (0 when it cannot be had).</summary>
    public static uint MakeDepthTexture(uint format, int w, int h)
    {
        var gen = (delegate* unmanaged<int, uint*, void>)Entry("glad_glGenTextures");
        var bind = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBindTexture");
        var image = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Entry("glad_glTexImage2D");
        var param = (delegate* unmanaged<uint, uint, int, void>)Entry("glad_glTexParameteri");
        if (gen == null || bind == null || image == null || param == null) return 0;
        const uint depthComponent = 0x1902, depthStencil = 0x84F9, unsignedInt = 0x1405, uint248 = 0x84FA, float32 = 0x1406, float32Uint248 = 0x8DAD;
        const int nearest = 0x2600;
        var (data, type) = format switch
        {
            Depth24Stencil8 => (depthStencil, uint248),
            Depth32FStencil8 => (depthStencil, float32Uint248),
            Depth32F => (depthComponent, float32),
            _ => (depthComponent, unsignedInt),
        };
        uint id = 0;
        gen(1, &id);
        if (id == 0) return 0;
        bind(Texture2D, id);
        image(Texture2D, 0, (int)format, w, h, 0, data, type, null);
        param(Texture2D, MinFilter, nearest);
        param(Texture2D, MagFilter, nearest);
        param(Texture2D, WrapS, ClampToEdge);
        param(Texture2D, WrapT, ClampToEdge);
        bind(Texture2D, 0);
        return id;
    }

    public static void AttachDepthTexture(uint framebuffer, uint texture, uint format)
    {
        var bind = (delegate* unmanaged<uint, uint, void>)Entry("glad_glBindFramebuffer");
        var attach = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Entry("glad_glFramebufferTexture2D");
        if (bind == null || attach == null) return;
        bind(Framebuffer, framebuffer);
        attach(Framebuffer, format is Depth24Stencil8 or Depth32FStencil8 ? DepthStencilAttachment : DepthAttachment, Texture2D, texture, 0);
    }
}
