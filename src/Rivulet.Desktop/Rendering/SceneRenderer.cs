using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Rivulet.Engine;
using Rivulet.Game.UI;
using RlMaterial = Raylib_cs.Material;
using Camera = Rivulet.Engine.Camera;

namespace Rivulet.Desktop.Rendering;

/// <summary>What the last frame cost.</summary>
public readonly record struct RenderFrameInfo(int MeshDraws, int ShadowDraws, bool ShadowPassRan, int Labels, int GpuMeshes, int Blobs = 0, int Triangles = 0, int Vertices = 0);

/// <summary>
/// Draws a <see cref="World"/> as it stands: sky, shadow-casting key light, meshes by material and
/// text labels. Call <see cref="Render"/> between BeginDrawing and EndDrawing on the window's thread.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuMeshCache _meshes = new();
    // The programs of this frame: the full set, or (built when first needed) the set without the
    // shadow map lookup for the shadows-off rung.
    private ShaderLibrary _shaders;
    private readonly ShaderLibrary _withShadows;
    // The other program sets (cast shadows off, still water), built when a rung first asks.
    private readonly ShaderLibrary?[] _otherLibraries = new ShaderLibrary?[3];
    private readonly string _shaderDirectory;
    private readonly ShadowMap? _shadow;
    private readonly LabelFont _font;
    private readonly UiPainter _ui;
    private readonly GameLog? _log;
    private readonly DrawCollector _collector;
    private List<DrawItem> _items => _collector.Items;
    private List<TextLabel> _labels => _collector.Labels;
    private List<UIText> _screenTexts => _collector.ScreenTexts;
    private StaticBatcher _batcher => _collector.Batcher;
    private DrawItem[] _sorted => _collector.Sorted;
    private int _drawCount => _collector.DrawCount;
    private readonly SceneTarget _target = new();
    private Matrix4x4 _lightViewProj = Matrix4x4.Identity;
    private int _shadowSignature;
    private bool _shadowReady;
    // Tops of the static surfaces, for placing blob shadows; rebuilt when the static set changes.
    private readonly List<(Vector3 Min, Vector3 Max)> _ground = new();
    private int _groundSignature;
    private bool _groundReady;
    private readonly List<Blob> _blobs = new();
    private static readonly Vector4 s_blobColor = new(0.04f, 0.06f, 0.09f, 1f);
    private readonly MeshData _blobQuad = new("blob shadow",
        new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) },
        new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        new[] { Rgba.White, Rgba.White, Rgba.White, Rgba.White },
        new[] { Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY },
        new ushort[] { 0, 2, 1, 0, 3, 2 });
    private int _frame;
    private int _triangles, _vertices;
    // Where the edge filter has work, and what stood where when that was found out.
    private readonly EdgeTiles _edges = new();
    /// <summary>Set to 0 to filter the whole scene rectangle every frame instead of only its edge tiles (for comparisons).</summary>
    public const string EdgeTilesVariable = "RIVULET_EDGE_TILES";
    private readonly bool _edgeTilesAllowed = Environment.GetEnvironmentVariable(EdgeTilesVariable) != "0";
    /// <summary>Set to 0 to draw the scene under a popup's opaque card too (for comparisons).</summary>
    public const string CardHoleVariable = "RIVULET_CARD_HOLE";
    private readonly bool _cardHoleAllowed = Environment.GetEnvironmentVariable(CardHoleVariable) != "0";
    /// <summary>Set to 0 to draw the settled board every frame instead of copying back what it left (for comparisons).</summary>
    public const string StaticLayerVariable = "RIVULET_STATIC_CACHE";
    private readonly bool _staticLayerAllowed = Environment.GetEnvironmentVariable(StaticLayerVariable) != "0";
    private readonly StaticLayer _layer;
    private readonly Dictionary<MeshRenderer, Snapshot> _snapshot = new(ReferenceEqualityComparer.Instance);
    private readonly List<Blob> _snapshotBlobs = new();
    private int _edgeKey, _edgeQuiet;
    private struct Snapshot
    {
        public Matrix4x4 Matrix;
        public MeshData Mesh;
        public Vector4 Screen;
        public int Seen;
    }
    private bool _disposed;

    public SceneRenderer(RenderSettings? settings = null, string? shaderDirectory = null, GameLog? log = null)
        : this(settings, shaderDirectory, log, null) { }

    /// <summary>With the label font made (and perhaps rasterised) beforehand; the renderer owns it from here.</summary>
    internal SceneRenderer(RenderSettings? settings, string? shaderDirectory, GameLog? log, LabelFont? font)
    {
        Settings = settings ?? new RenderSettings();
        _log = log;
        _shaderDirectory = shaderDirectory ?? Path.Combine(AppContext.BaseDirectory, "Shaders");
        _shaders = _withShadows = new ShaderLibrary(_shaderDirectory, log);
        _layer = new StaticLayer(_shaderDirectory);
        StartTrace.Mark("renderer: shaders built");
        if (Settings.ShadowMapSize > 0)
        {
            var map = new ShadowMap(Settings.ShadowMapSize);
            if (map.Valid) _shadow = map;
            else
            {
                map.Dispose();
                log?.Warning("shadow map target unavailable; drawing without cast shadows");
            }
        }
        StartTrace.Mark("renderer: shadow map");
        _font = font ?? LabelFont.Load(log);
        StartTrace.Mark("renderer: font faces read");
        _ui = new UiPainter(_font);
        _collector = new DrawCollector(_meshes.Release);
    }

    public RenderSettings Settings { get; }
    /// <summary>
    /// Draws the 3D scene offscreen and smooths its edges on the way to the screen; screen text
    /// goes on afterwards, untouched. Off draws straight to the screen.
    /// </summary>
    public bool Antialiasing { get; set; } = true;
    /// <summary>The 3D scene's resolution as a share of the window's (1 is full); below 1 it is drawn offscreen and stretched.</summary>
    public float RenderScale { get; set; } = 1f;
    /// <summary>Cast shadows and blob shadows; off skips the shadow map and its lookups.</summary>
    public bool Shadows { get; set; } = true;
    /// <summary>Waves, sun glints and light bands on the water; off draws it still, with the same colours and foam.</summary>
    public bool DetailedWater { get; set; } = true;

    /// <summary>Filtered cast shadows (several reads of the map); off reads it once, as the lower steps do.</summary>
    public bool SoftShadows { get; set; } = true;
    /// <summary>Texels between the filtered shadow reads.</summary>
    public const float ShadowFilterTexels = 1.5f;

    /// <summary>Takes a quality step's anti-aliasing, render scale and shadows.</summary>
    public void Apply(QualityStep step)
    {
        Antialiasing = step.Antialiasing;
        RenderScale = step.RenderScale;
        Shadows = step.Shadows;
        DetailedWater = step.DetailedWater;
        SoftShadows = step.Shadows && step.RenderScale >= 1f;
    }
    public RenderFrameInfo LastFrame { get; private set; }
    public void Render(World world)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frame++;
        int set = (Shadows ? 0 : 1) | (DetailedWater ? 0 : 2);
        _shaders = set == 0 ? _withShadows : _otherLibraries[set - 1] ??= new ShaderLibrary(_shaderDirectory, _log, Shadows, DetailedWater);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        PrepareText(world, h);
        if (_frame == 1 && StartTrace.Enabled) { Rlgl.DrawRenderBatchActive(); StartTrace.Mark("first frame: text"); }
        var cam = world.MainCamera;
        var bg = cam?.Background ?? new Rgba(0.6f, 0.8f, 0.95f);
        var top = SkyGradient.Top(bg);
        var horizon = SkyGradient.Horizon(bg);
        if (cam == null || w <= 0 || h <= 0)
        {
            Raylib.ClearBackground(ToColor(horizon));
            Raylib.DrawRectangleGradientV(0, 0, w, h, ToColor(top), ToColor(horizon));
            _ui.Prepare(world, w, h);
            _ui.Draw(world, w, h);
            LastFrame = new RenderFrameInfo(0, 0, false, 0, _meshes.Count);
            return;
        }

        var eye = cam.Node.Position;
        _collector.Collect(world, eye, _frame);
        if (_frame == 1 && StartTrace.Enabled) { Rlgl.DrawRenderBatchActive(); StartTrace.Mark("first frame: collect"); }
        var toLight = Vector3.Normalize(Settings.TowardLight);

        int shadowDraws = 0;
        bool shadowRan = false;
        if (_shadow != null && Shadows) (shadowRan, shadowDraws) = RenderShadows(toLight);
        _shadow?.Tick();
        if (_frame == 1 && StartTrace.Enabled) { Rlgl.DrawRenderBatchActive(); StartTrace.Mark("first frame: shadows"); }
        CollectBlobs(toLight);

        // After the shadow pass: its EndTextureMode would drop back to the screen.
        float aspect = w / (float)h;
        float near = Math.Max(cam.NearClip, 0.01f), far = Math.Max(cam.FarClip, cam.NearClip + 1f);
        var camera3D = new Camera3D(eye, eye + cam.Node.Forward, cam.Node.Up, cam.FieldOfView, CameraProjection.Perspective);
        float scale = Math.Clamp(RenderScale, 0.25f, 1f);
        int tw = Math.Max(1, (int)MathF.Round(w * scale)), th = Math.Max(1, (int)MathF.Round(h * scale));
        bool aa = Antialiasing;
        // A popup's full-window dimmer rides on the passes that write the board's rectangle anyway
        // (the edge filter, the sky), instead of blending a window-sized quad over the frame.
        var veil = _ui.Prepare(world, w, h);
        // At full scale the scene goes straight to the screen and only what the edge filter reads
        // is copied off it afterwards, instead of copying every pixel of the board's rectangle back
        // from an offscreen target. A smaller scene, and a dimmed one (whose every pixel is
        // rewritten through the dimmer anyway), is drawn offscreen and resolved to the screen.
        // Outside the board's own rectangle there is only sky: only the rectangle pays for the
        // edge filter (and, offscreen, for the copy).
        var rect = aa || tw != w ? SceneRect(camera3D, near, far, aspect, w, h) : default;
        bool direct = aa && tw == w && th == h && veil.A <= 0f && _shaders.Fxaa.Valid && _target.EnsureCopy(rect, w, h, _log);
        bool offscreen = !direct && (aa || tw != w) && _target.Ensure(tw, th, _log);
        if (!direct && !offscreen) rect = default;
        bool fold = offscreen && aa && _shaders.Fxaa.Valid && veil.A > 0f;
        // Under a popup's card nothing of the scene shows: it is neither shaded nor resolved there.
        var cover = fold && tw == w && th == h && _cardHoleAllowed ? _ui.Cover : default;
        if (offscreen) _target.Begin();
        // The resolve covers the whole screen, so only one of the two needs clearing.
        else Raylib.ClearBackground(ToColor(horizon));

        SetFrameUniforms(eye, toLight, horizon, (float)(world.Time.TimeExact % 3600.0));

        Raylib.BeginMode3D(camera3D);
        // Honour the camera's own clip planes (raylib's default near plane wastes depth precision).
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, aspect, near, far));
        if (offscreen) ClearRect(rect, scale, tw, th, horizon);
        if (cover.W > 0) CoverDepth(cover, w, h);
        _triangles = _vertices = 0;
        int draws = _staticLayerAllowed ? DrawStaticLayer(camera3D, near, far, aspect, offscreen ? tw : w, offscreen ? th : h, toLight, horizon, cover) : -1;
        draws = Math.Max(draws, 0) + DrawItems(top, horizon, skipStatic: draws >= 0);
        if (_frame == 1 && StartTrace.Enabled) { Rlgl.DrawRenderBatchActive(); StartTrace.Mark("first frame: items"); }
        Raylib.EndMode3D();

        if (direct)
        {
            bool tiles = _edgeTilesAllowed && UpdateEdgeTiles(camera3D, near, far, aspect, rect, w, h, true, default);
            _target.ResolveOnScreen(_shaders.Fxaa, rect, h, tiles ? _edges : null, _shaders.EdgeMark);
        }
        else if (offscreen)
        {
            _target.End();
            bool tiles = _edgeTilesAllowed && aa && tw == w && th == h && _shaders.Fxaa.Valid && _shaders.Copy.Valid
                         && UpdateEdgeTiles(camera3D, near, far, aspect, rect, w, h, false, cover);
            _target.Resolve(aa ? _shaders.Fxaa : null, rect, w, h, ToColor(top), ToColor(horizon), fold ? veil : default,
                tiles ? _edges : null, _shaders.Copy, cover);
        }
        else _edges.Invalidate();
        if (_frame == 1 && StartTrace.Enabled) { Rlgl.DrawRenderBatchActive(); StartTrace.Mark("first frame: resolve"); }
        // Labels and screen text over the scene, in scene order; the font is already smooth.
        _font.Veil = fold ? veil : null;
        DrawLabels(cam, w, h);
        foreach (var t in _screenTexts) _font.DrawScreen(t, w, h);
        if (_frame == 1 && StartTrace.Enabled) { Rlgl.DrawRenderBatchActive(); StartTrace.Mark("first frame: labels"); }
        _ui.Draw(world, w, h, fold);
        if (_frame == 1 && StartTrace.Enabled) { Rlgl.DrawRenderBatchActive(); StartTrace.Mark("first frame: ui"); }
        LastFrame = new RenderFrameInfo(draws, shadowDraws, shadowRan, _labels.Count, _meshes.Count, _blobs.Count, _triangles, _vertices);
        if (_frame % 300 == 0) _meshes.Prune(_frame, 600);
    }

    /// <summary>
    /// The screen rectangle (pixels, y down) that everything drawn can reach, with a margin for the
    /// edge filter's reach; the whole screen when something is behind the camera.
    /// </summary>
    private ScreenRect SceneRect(Camera3D camera, float near, float far, float aspect, int w, int h)
    {
        var viewProj = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up)
                       * Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, aspect, near, far);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < _drawCount; i++)
        {
            ref var it = ref _sorted[i];
            var m = it.LocalToWorld * viewProj;
            var a = it.Mesh.BoundsMin;
            var b = it.Mesh.BoundsMax;
            for (int k = 0; k < 8; k++)
            {
                var c = Vector4.Transform(new Vector4((k & 1) == 0 ? a.X : b.X, (k & 2) == 0 ? a.Y : b.Y, (k & 4) == 0 ? a.Z : b.Z, 1f), m);
                if (c.W < near) return new ScreenRect(0, 0, w, h);
                float sx = (c.X / c.W + 1f) * 0.5f * w, sy = (1f - c.Y / c.W) * 0.5f * h;
                x0 = Math.Min(x0, sx); x1 = Math.Max(x1, sx);
                y0 = Math.Min(y0, sy); y1 = Math.Max(y1, sy);
            }
        }
        // Blob shadows lie on the ground the items already cover; the margin is the filter's reach.
        const float margin = 12f;
        int rx0 = Math.Clamp((int)MathF.Floor(x0 - margin), 0, w), ry0 = Math.Clamp((int)MathF.Floor(y0 - margin), 0, h);
        int rx1 = Math.Clamp((int)MathF.Ceiling(x1 + margin), 0, w), ry1 = Math.Clamp((int)MathF.Ceiling(y1 + margin), 0, h);
        if (rx1 <= rx0 || ry1 <= ry0) return new ScreenRect(0, 0, 0, 0);
        return new ScreenRect(rx0, ry0, rx1 - rx0, ry1 - ry0);
    }

    /// <summary>
    /// Keeps the edge tiles current: found again from the target once the camera, the window and
    /// the settled board have held still for a few frames; until then (false) the whole rectangle
    /// is filtered. Things that moved since the tiles were found have their tiles filtered whole.
    /// </summary>
    private bool UpdateEdgeTiles(Camera3D camera, float near, float far, float aspect, ScreenRect rect, int w, int h, bool onScreen, ScreenRect cover)
    {
        var viewProj = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up)
                       * Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, aspect, near, far);
        // A popup's card leaves a hole in the picture: the tiles found under it hold for it alone.
        int key = HashCode.Combine(_batcher.StaticSignature, viewProj, w, h, rect, cover);
        if (key != _edgeKey)
        {
            _edgeKey = key;
            _edgeQuiet = 0;
            _edges.Invalidate();
            return false;
        }
        // A few frames of stillness first: a board that changes every frame is filtered whole.
        const int quietFrames = 8;
        if (!_edges.Valid)
        {
            if (++_edgeQuiet < quietFrames) return false;
            // On the screen the scene is read from the copy the filter would read.
            if (onScreen) _target.CopyFromScreen(rect, h);
            var image = Raylib.LoadImageFromTexture(onScreen ? _target.CopyTexture : _target.Texture);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) { Raylib.UnloadImage(image); return false; }
            _edges.Find(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, rect, onScreen ? _target.CopyOrigin : default, topDown: onScreen);
            Raylib.UnloadImage(image);
            _snapshot.Clear();
            for (int i = 0; i < _drawCount; i++)
            {
                ref var it = ref _sorted[i];
                if (it.Static) continue;
                _snapshot[it.Renderer] = new Snapshot { Matrix = it.LocalToWorld, Mesh = it.Mesh, Screen = ScreenBounds(it.Mesh, it.LocalToWorld * viewProj, w, h), Seen = _frame };
            }
            _snapshotBlobs.Clear();
            _snapshotBlobs.AddRange(_blobs);
            return true;
        }
        _edges.ClearMoved();
        int matched = 0;
        for (int i = 0; i < _drawCount; i++)
        {
            ref var it = ref _sorted[i];
            if (it.Static) continue;
            ref var snap = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_snapshot, it.Renderer);
            if (Unsafe.IsNullRef(ref snap))
            {
                Mark(ScreenBounds(it.Mesh, it.LocalToWorld * viewProj, w, h));
                continue;
            }
            matched++;
            snap.Seen = _frame;
            if (snap.Matrix == it.LocalToWorld && ReferenceEquals(snap.Mesh, it.Mesh)) continue;
            Mark(snap.Screen);
            Mark(ScreenBounds(it.Mesh, it.LocalToWorld * viewProj, w, h));
        }
        // Something that stood there when the tiles were found has gone.
        if (matched < _snapshot.Count)
            foreach (var snap in _snapshot.Values)
                if (snap.Seen != _frame) Mark(snap.Screen);
        for (int i = 0; i < Math.Max(_blobs.Count, _snapshotBlobs.Count); i++)
        {
            bool now = i < _blobs.Count, then = i < _snapshotBlobs.Count;
            if (now && then && _blobs[i] == _snapshotBlobs[i]) continue;
            if (now) Mark(BlobBounds(_blobs[i], viewProj, w, h));
            if (then) Mark(BlobBounds(_snapshotBlobs[i], viewProj, w, h));
        }
        return true;
    }

    private void Mark(Vector4 r)
    {
        if (r.Z >= r.X) _edges.MarkMoved(r.X, r.Y, r.Z, r.W);
    }

    /// <summary>Projected bounds (x0, y0, x1, y1 in pixels); the whole screen when a corner is behind the eye.</summary>
    private static Vector4 ScreenBounds(MeshData mesh, in Matrix4x4 m, int w, int h)
    {
        var a = mesh.BoundsMin;
        var b = mesh.BoundsMax;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var c = Vector4.Transform(new Vector4((k & 1) == 0 ? a.X : b.X, (k & 2) == 0 ? a.Y : b.Y, (k & 4) == 0 ? a.Z : b.Z, 1f), m);
            if (c.W <= 0.001f) return new Vector4(0, 0, w, h);
            float sx = (c.X / c.W + 1f) * 0.5f * w, sy = (1f - c.Y / c.W) * 0.5f * h;
            x0 = Math.Min(x0, sx); x1 = Math.Max(x1, sx);
            y0 = Math.Min(y0, sy); y1 = Math.Max(y1, sy);
        }
        return new Vector4(x0, y0, x1, y1);
    }

    private static Vector4 BlobBounds(in Blob b, in Matrix4x4 viewProj, int w, int h)
    {
        var m = Matrix4x4.CreateScale(b.Radius, 1f, b.Radius) * Matrix4x4.CreateTranslation(b.Centre) * viewProj;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var c = Vector4.Transform(new Vector4((k & 1) == 0 ? -1f : 1f, 0f, (k & 2) == 0 ? -1f : 1f, 1f), m);
            if (c.W <= 0.001f) return new Vector4(0, 0, w, h);
            float sx = (c.X / c.W + 1f) * 0.5f * w, sy = (1f - c.Y / c.W) * 0.5f * h;
            x0 = Math.Min(x0, sx); x1 = Math.Max(x1, sx);
            y0 = Math.Min(y0, sy); y1 = Math.Max(y1, sy);
        }
        return new Vector4(x0, y0, x1, y1);
    }

    /// <summary>Clears colour and depth of the target inside the scene rectangle only; the rest is never read.</summary>
    private static void ClearRect(ScreenRect rect, float scale, int tw, int th, Vector3 horizon)
    {
        Rlgl.DrawRenderBatchActive();
        var r = rect.Scaled(scale, tw, th);
        // The edge filter reads up to 8 texels past the rectangle's border: those must hold sky too.
        const int reach = 10;
        int x0 = Math.Max(0, r.X - reach), y0 = Math.Max(0, r.Y - reach);
        r = new ScreenRect(x0, y0, Math.Min(tw, r.X + r.W + reach) - x0, Math.Min(th, r.Y + r.H + reach) - y0);
        Rlgl.EnableScissorTest();
        // GL's scissor counts rows from the bottom.
        Rlgl.Scissor(r.X, th - r.Y - r.H, r.W, r.H);
        Raylib.ClearBackground(ToColor(horizon));
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Fills the depth of <paramref name="cover"/> (screen pixels, y down) at the near plane, so
    /// everything the scene draws there fails the depth test before it is shaded.
    /// </summary>
    private static void CoverDepth(ScreenRect cover, int w, int h)
    {
        using var clip = ClipSpaceDraw.Begin();
        float l = cover.X * 2f / w - 1f, r = (cover.X + cover.W) * 2f / w - 1f;
        float t = 1f - cover.Y * 2f / h, b = 1f - (cover.Y + cover.H) * 2f / h;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 255);
        Rlgl.Vertex3f(l, t, -0.99999f);
        Rlgl.Vertex3f(l, b, -0.99999f);
        Rlgl.Vertex3f(r, b, -0.99999f);
        Rlgl.Vertex3f(r, t, -0.99999f);
        Rlgl.End();
    }

    // ---- gathering ----

    // ---- shadows ----

    private (bool Ran, int Draws) RenderShadows(Vector3 toLight)
    {
        // Only static casters go in: the map is redrawn when the board changes (a level load, a
        // block landing or being picked up), never for the frog, the hand or a block in the air.
        int signature = HashCode.Combine(_batcher.StaticSignature, toLight);
        if (_shadowReady && signature == _shadowSignature) return (false, 0);

        // The light box wraps the static receivers, so the map's texels go to the board.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (!it.Static || it.Queue is not (RenderQueue.Opaque or RenderQueue.Water)) continue;
            WorldBounds(it.Mesh, it.LocalToWorld, ref min, ref max);
        }
        if (min.X > max.X) { _shadowReady = false; return (false, 0); }

        var centre = (min + max) * 0.5f;
        float radius = Math.Max((max - min).Length() * 0.5f, 1f);
        var (view, proj) = ShadowMap.Fit(centre, radius, toLight, _shadow!.Size);
        _lightViewProj = Raymath.MatrixMultiply(view, proj);

        if (!_shadow.Begin()) { _shadowReady = false; return (false, 0); }
        Raylib.ClearBackground(Color.White);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        int draws = 0;
        var depth = _shaders.Depth;
        depth.Set(depth.ShadowExponent, ShadowMap.Exponent);
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (!it.Static || !RenderOrder.CastsShadow(it)) continue;
            Raylib.DrawMesh(_meshes.Get(it.Mesh, _frame), depth.Material, Matrix4x4.Transpose(it.LocalToWorld));
            draws++;
        }
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        _shadow.End(_shaders.Blur);
        _shadowSignature = signature;
        _shadowReady = true;
        return (true, draws);
    }

    private static void WorldBounds(MeshData mesh, in Matrix4x4 m, ref Vector3 min, ref Vector3 max)
    {
        var a = mesh.BoundsMin;
        var b = mesh.BoundsMax;
        for (int k = 0; k < 8; k++)
        {
            var p = Vector3.Transform(new Vector3((k & 1) == 0 ? a.X : b.X, (k & 2) == 0 ? a.Y : b.Y, (k & 4) == 0 ? a.Z : b.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    // ---- blob shadows ----

    private void CollectBlobs(Vector3 toLight)
    {
        _blobs.Clear();
        if (_shadow == null || !Shadows || Settings.ShadowStrength <= 0f) return;
        if (!_groundReady || _groundSignature != _batcher.StaticSignature)
        {
            _ground.Clear();
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (!it.Static || it.Queue is not (RenderQueue.Opaque or RenderQueue.Water)) continue;
                var lo = new Vector3(float.MaxValue);
                var hi = new Vector3(float.MinValue);
                WorldBounds(it.Mesh, it.LocalToWorld, ref lo, ref hi);
                _ground.Add((lo, hi));
            }
            _groundSignature = _batcher.StaticSignature;
            _groundReady = true;
        }
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Static || !RenderOrder.CastsShadow(it)) continue;
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            WorldBounds(it.Mesh, it.LocalToWorld, ref lo, ref hi);
            if (BlobShadow.Cast(_ground, lo, hi, toLight) is { } blob) _blobs.Add(blob);
        }
    }

    /// <summary>With the other ground discs: after the opaque pass, blended, no depth writes.</summary>
    private void DrawBlobs()
    {
        if (_blobs.Count == 0) return;
        var p = _shaders.Get(ShaderKind.Plane);
        p.Set(p.MeshExtent, new Vector4(0f, 0f, 1f, 1f));
        p.Set(p.SoftEdge, 1f);
        var mesh = _meshes.Get(_blobQuad, _frame);
        RlMaterial rl = p.Material;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var b in _blobs)
        {
            var color = s_blobColor with { W = b.Alpha * Settings.ShadowStrength };
            if (!p.Valid) rl.Maps[0].Color = ToColor(new Vector3(color.X, color.Y, color.Z), color.W);
            p.Set(p.BaseColor, color);
            var m = Matrix4x4.CreateScale(b.Radius, 1f, b.Radius) * Matrix4x4.CreateTranslation(b.Centre);
            Raylib.DrawMesh(mesh, rl, Matrix4x4.Transpose(m));
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        p.Set(p.SoftEdge, 0f);
    }

    // ---- main pass ----

    private void SetFrameUniforms(Vector3 eye, Vector3 toLight, Vector3 fogColor, float time)
    {
        bool shadows = _shadow != null && _shadowReady && Shadows;
        foreach (var p in _shaders.All)
        {
            if (!p.Valid) continue;
            p.Set(p.LightDir, toLight);
            p.Set(p.LightColor, Settings.LightColor);
            p.Set(p.SkyAmbient, Settings.SkyAmbient);
            p.Set(p.GroundAmbient, Settings.GroundAmbient);
            p.Set(p.CameraPos, eye);
            p.Set(p.FogColor, fogColor);
            p.Set(p.FogParams, Settings.Fog);
            p.Set(p.Time, time);
            p.Set(p.LightViewProj, _lightViewProj);
            p.Set(p.ShadowStrength, shadows ? Settings.ShadowStrength : 0f);
            if (_shadow != null)
            {
                p.Set(p.ShadowExponent, ShadowMap.Exponent);
                p.Set(p.ShadowSoftness, SoftShadows ? ShadowFilterTexels : 0f);
                p.Set(p.ShadowNormalOffset, 0.04f);
                p.Material.Maps[(int)MaterialMapIndex.Specular].Texture = _shadow.MapTexture;
            }
        }
    }

    /// <summary>
    /// Draws the settled opaque pieces ahead of everything else, or, when nothing they are drawn
    /// from has changed since they were last drawn, puts back the colour and depth they left
    /// then. Gives the pieces' count, or -1 when they are left to go with the rest, in order.
    /// </summary>
    private int DrawStaticLayer(Camera3D camera, float near, float far, float aspect, int dw, int dh, Vector3 toLight, Vector3 fog, ScreenRect cover)
    {
        uint framebuffer = Gl.BoundDrawFramebuffer();
        if (framebuffer == uint.MaxValue || !_layer.Usable(framebuffer)) return -1;
        var viewProj = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up)
                       * Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, aspect, near, far);
        _layer.BeginPieces();
        var bounds = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        int pieces = 0;
        for (int i = 0; i < _drawCount; i++)
        {
            ref var it = ref _sorted[i];
            if (!it.Static || it.Queue != RenderQueue.Opaque) continue;
            _layer.Add(new StaticLayer.Piece(it.Mesh, it.LocalToWorld, it.Material.GetVector("_BaseColor", Vector4.One)));
            var b = ScreenBounds(it.Mesh, it.LocalToWorld * viewProj, dw, dh);
            bounds = new Vector4(Math.Min(bounds.X, b.X), Math.Min(bounds.Y, b.Y), Math.Max(bounds.Z, b.Z), Math.Max(bounds.W, b.W));
            pieces++;
        }
        if (pieces == 0) return -1;
        bool shadows = _shadow != null && _shadowReady && Shadows;
        var key = new StaticLayer.Key(framebuffer, dw, dh, viewProj, camera.Position, toLight, fog, _lightViewProj,
            shadows ? _shadowSignature : 0, shadows ? Settings.ShadowStrength : 0f, Shadows, SoftShadows,
            Settings.LightColor, Settings.SkyAmbient, Settings.GroundAmbient, Settings.Fog, cover);
        bool steady = _layer.Steady(key), restore = steady && _layer.Matches(key);
        if (restore) _layer.Restore();
        else Rlgl.EnableDepthMask();
        for (int i = 0; i < _drawCount; i++)
        {
            ref var it = ref _sorted[i];
            if (!it.Static || it.Queue != RenderQueue.Opaque) continue;
            if (!restore) { DrawOne(ref it); continue; }
            // Kept on the GPU while only their picture is used: the layer is drawn again from them.
            _meshes.Get(it.Mesh, _frame);
            _triangles += it.Mesh.TriangleCount;
            _vertices += it.Mesh.VertexCount;
        }
        if (!restore && steady)
        {
            // A pixel of room around the pieces' projected bounds; GL counts rows from the bottom.
            int x0 = Math.Clamp((int)MathF.Floor(bounds.X) - 1, 0, dw), x1 = Math.Clamp((int)MathF.Ceiling(bounds.Z) + 1, 0, dw);
            int y0 = Math.Clamp((int)MathF.Floor(bounds.Y) - 1, 0, dh), y1 = Math.Clamp((int)MathF.Ceiling(bounds.W) + 1, 0, dh);
            _layer.Store(key, new ScreenRect(x0, dh - y1, x1 - x0, y1 - y0), _log);
        }
        return pieces;
    }

    private int DrawItems(Vector3 skyTop, Vector3 skyHorizon, bool skipStatic = false)
    {
        int draws = 0;
        RenderQueue? current = null;
        bool skyDrawn = false;
        for (int i = 0; i < _drawCount; i++)
        {
            ref var it = ref _sorted[i];
            if (!skyDrawn && it.Queue != RenderQueue.Opaque) { DrawSky(skyTop, skyHorizon); DrawBlobs(); skyDrawn = true; current = null; }
            // Already drawn (or copied back) by the static layer.
            if (skipStatic && it.Static && it.Queue == RenderQueue.Opaque) continue;
            if (current != it.Queue)
            {
                current = it.Queue;
                if (it.Queue is RenderQueue.Opaque or RenderQueue.Water) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
            }
            DrawOne(ref it);
            draws++;
        }
        if (!skyDrawn) { DrawSky(skyTop, skyHorizon); DrawBlobs(); }
        Rlgl.EnableDepthMask();
        return draws;
    }

    private void DrawOne(ref DrawItem it)
    {
        // Opaque lit surfaces are culled, so always front-facing: per-vertex lighting suits them.
        var p = _shaders.Get(it.Kind == ShaderKind.Lit && it.Queue == RenderQueue.Opaque ? ShaderKind.VertexLit : it.Kind);
        var mat = it.Material;
        var baseColor = mat.GetVector("_BaseColor", Vector4.One);
        RlMaterial rl = p.Material;
        if (!p.Valid)
        {
            // Raylib's default program tints by the diffuse colour; good enough to stay visible.
            rl.Maps[0].Color = ToColor(new Vector3(baseColor.X, baseColor.Y, baseColor.Z), baseColor.W);
        }
        p.Set(p.BaseColor, baseColor);
        switch (it.Kind)
        {
            case ShaderKind.Water:
                p.Set(p.ShoreRect, mat.HasVector("_ShoreRect") ? mat.GetVector("_ShoreRect") : Settings.ShoreRect);
                p.Set(p.EdgeFoam, mat.GetFloat("_EdgeFoam"));
                break;
            case ShaderKind.WaterPiece:
                var s = RenderOrder.WaterSection(mat);
                p.Set(p.Section, new Vector3(s.X, s.Y, 0f));
                p.Set(p.Speed, mat.GetFloat("_Speed", 1f));
                break;
            case ShaderKind.Plane:
                var lo = it.Mesh.BoundsMin;
                var hi = it.Mesh.BoundsMax;
                p.Set(p.MeshExtent, new Vector4((lo.X + hi.X) * 0.5f, (lo.Z + hi.Z) * 0.5f, (hi.X - lo.X) * 0.5f, (hi.Z - lo.Z) * 0.5f));
                break;
        }
        // Thin surfaces (quads, decals, markers) are seen from either side.
        bool twoSided = it.Kind != ShaderKind.Lit || it.Queue != RenderQueue.Opaque;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_meshes.Get(it.Mesh, _frame), rl, Matrix4x4.Transpose(it.LocalToWorld));
        if (twoSided) Rlgl.EnableBackfaceCulling();
        _triangles += it.Mesh.TriangleCount;
        _vertices += it.Mesh.VertexCount;
    }

    /// <summary>
    /// The backdrop goes in after the opaque geometry, on the far plane, so the depth test leaves
    /// it only the pixels nothing covers; it replaces the colour outright, no blending.
    /// </summary>
    private static void DrawSky(Vector3 top, Vector3 horizon)
    {
        using (ClipSpaceDraw.Begin())
        {
            Rlgl.DisableDepthMask();
            var t = ToColor(top);
            var hz = ToColor(horizon);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(t.R, t.G, t.B, 255); Rlgl.Vertex3f(-1f, 1f, 0.99999f);
            Rlgl.Color4ub(hz.R, hz.G, hz.B, 255); Rlgl.Vertex3f(-1f, -1f, 0.99999f);
            Rlgl.Color4ub(hz.R, hz.G, hz.B, 255); Rlgl.Vertex3f(1f, -1f, 0.99999f);
            Rlgl.Color4ub(t.R, t.G, t.B, 255); Rlgl.Vertex3f(1f, 1f, 0.99999f);
            Rlgl.End();
        }
        Rlgl.EnableDepthMask();
    }

    // ---- labels ----

    private void PrepareText(World world, int h)
    {
        var language = Localization.LanguageOf(world);
        if (_font.Language != language) _font.SetLanguage(language, TextsOf(world, language));
        _font.Prepare(h);
    }

    /// <summary>Every text a language can show (its own and the English fallback): the characters the fonts bake.</summary>
    public static IEnumerable<string> TextsOf(World world, string language)
    {
        var texts = Localization.Texts(world, language)?.Values ?? Enumerable.Empty<string>();
        var english = Localization.Texts(world, Localization.Fallback)?.Values ?? Enumerable.Empty<string>();
        return texts.Concat(english);
    }

    /// <summary>Bakes the fonts for a language ahead of the first frame, so that frame finds them ready.</summary>
    public void PrepareFonts(string language, IEnumerable<string> texts, int screenHeight)
    {
        _font.SetLanguage(language, texts);
        _font.Prepare(screenHeight);
    }

    private void DrawLabels(Camera cam, int w, int h)
    {
        if (_labels.Count == 0) return;
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        foreach (var label in _labels)
        {
            var sp = cam.WorldToScreenPoint(label.Node.Position);
            if (sp.Z <= cam.NearClip) continue;
            // World.Screen may lag a resize by a frame; scale to the real target.
            float sx = cam.World.Screen.Width > 0 ? w / (float)cam.World.Screen.Width : 1f;
            float sy = cam.World.Screen.Height > 0 ? h / (float)cam.World.Screen.Height : 1f;
            float px = label.Size * h / (2f * sp.Z * tan);
            if (px < 3f) continue;
            _font.DrawCentered(label.Text, new Vector2(sp.X * sx, h - sp.Y * sy), px, label.Color);
        }
    }

    internal static Color ToColor(Vector3 c, float a = 1f) =>
        new(GpuMeshCache.ToByte(c.X), GpuMeshCache.ToByte(c.Y), GpuMeshCache.ToByte(c.Z), GpuMeshCache.ToByte(a));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        _withShadows.Dispose();
        foreach (var library in _otherLibraries) library?.Dispose();
        _shadow?.Dispose();
        _target.Dispose();
        _layer.Dispose();
        _ui.Unload();
        _font.Dispose();
    }
}
