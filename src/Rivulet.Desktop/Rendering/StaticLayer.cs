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
        using var clip = ClipSpaceDraw.Begin();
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
        // Drawn before the layer's program is let go of.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Gl.DepthAlways(false);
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
