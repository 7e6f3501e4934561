using System.Numerics;
using Raylib_cs;
using Rivulet.Engine;

namespace Rivulet.Desktop.Rendering;

/// <summary>A loaded program with the uniform slots the renderer fills.</summary>
internal sealed class ShaderProgram
{
    public Shader Shader;
    public Raylib_cs.Material Material;
    public bool Valid;

    public int BaseColor = -1, LightViewProj = -1, ShadowNormalOffset = -1, LightDir = -1, LightColor = -1;
    public int SkyAmbient = -1, GroundAmbient = -1, CameraPos = -1, FogColor = -1, FogParams = -1, Time = -1;
    public int ShadowExponent = -1, BlurStep = -1, ShadowStrength = -1, ShoreRect = -1, EdgeFoam = -1, Section = -1, Speed = -1, MeshExtent = -1, TexelSize = -1, SoftEdge = -1, Veil = -1, ShadowSoftness = -1;

    internal void Bind()
    {
        int L(string name) => Raylib.GetShaderLocation(Shader, name);
        BaseColor = L("baseColor"); LightViewProj = L("lightViewProj"); ShadowNormalOffset = L("shadowNormalOffset");
        LightDir = L("lightDir"); LightColor = L("lightColor"); SkyAmbient = L("skyAmbient"); GroundAmbient = L("groundAmbient");
        CameraPos = L("cameraPos"); FogColor = L("fogColor"); FogParams = L("fogParams"); Time = L("time");
        ShadowExponent = L("shadowExponent"); BlurStep = L("blurStep"); ShadowStrength = L("shadowStrength"); ShoreRect = L("shoreRect");
        EdgeFoam = L("edgeFoam"); Section = L("section"); Speed = L("speed"); MeshExtent = L("meshExtent");
        TexelSize = L("texelSize"); SoftEdge = L("softEdge"); Veil = L("veil"); ShadowSoftness = L("shadowSoftness");
    }

    public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }
    public void Set(int loc, Matrix4x4 m) { if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, m); }
}

/// <summary>Loads the scene programs from the Shaders folder next to the executable.</summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<ShaderKind, ShaderProgram> _programs = new();

    public ShaderProgram Depth { get; }
    public ShaderProgram Blur { get; }
    /// <summary>Edge smoothing of the finished 3D frame.</summary>
    public ShaderProgram Fxaa { get; }
    /// <summary>The resolve's plain copy, for the parts of the frame without edges.</summary>
    public ShaderProgram Copy { get; }
    /// <summary>The filter's edge test alone: marks the pixels it would change in the stencil buffer.</summary>
    public ShaderProgram EdgeMark { get; }

    /// <param name="castShadows">False builds the scene programs without the shadow map lookup.</param>
    /// <param name="detailedWater">False builds the water without its waves, glints and bands.</param>
    public ShaderLibrary(string directory, GameLog? log, bool castShadows = true, bool detailedWater = true)
    {
        string Read(string file) => File.ReadAllText(Path.Combine(directory, file));
        var vs = Read("mesh.vs");
        var common = (castShadows ? "" : "#define NO_CAST_SHADOWS\n") + (detailedWater ? "" : "#define STILL_WATER\n") + Read("common.glsl");
        foreach (var (kind, file, vertex) in new[]
                 {
                     (ShaderKind.Lit, "lit.fs", null), (ShaderKind.Unlit, "unlit.fs", null), (ShaderKind.Water, "water.fs", "water.vs"),
                     (ShaderKind.WaterPiece, "waterPiece.fs", null), (ShaderKind.Plane, "plane.fs", (string?)null),
                 })
        {
            // One shared header keeps the lighting identical across programs.
            var fs = "#version 330\n" + common + "\n#line 1\n" + Read(file);
            _programs[kind] = Load(vertex != null ? Read(vertex) : vs, fs, file, log);
        }
        // Opaque lit draws take the per-vertex variant; the lighting helpers are shared with it.
        _programs[ShaderKind.VertexLit] = Load("#version 330\n#define VERTEX_STAGE\n" + common + "\n#line 1\n" + Read("litVertex.vs"),
            "#version 330\n" + common + "\n#line 1\n" + Read("litVertex.fs"), "litVertex", log);
        Depth = Load(Read("depth.vs"), Read("depth.fs"), "depth", log);
        Blur = Load(Read("blur.vs"), Read("blur.fs"), "blur", log);
        // blur.vs is a plain textured-quad pass-through; the resolve needs nothing more.
        Fxaa = Load(Read("blur.vs"), Read("fxaa.fs"), "fxaa", log);
        Copy = Load(Read("blur.vs"), Read("copy.fs"), "copy", log);
        EdgeMark = Load(Read("blur.vs"), EdgeMarkSource(Read("fxaa.fs")), "edge mark", log);
    }

    /// <summary>The edge filter's source built as its edge test alone (the define after the version line).</summary>
    internal static string EdgeMarkSource(string fxaa)
    {
        int eol = fxaa.IndexOf('\n') + 1;
        return fxaa[..eol] + "#define EDGE_MARK\n" + fxaa[eol..];
    }

    private static ShaderProgram Load(string vs, string fs, string what, GameLog? log)
    {
        var p = new ShaderProgram { Shader = Raylib.LoadShaderFromMemory(vs, fs) };
        // A failed compile leaves raylib's default program in place, which has none of our uniforms.
        p.Valid = Raylib.IsShaderValid(p.Shader) && p.Shader.Id != Rlgl.GetShaderIdDefault();
        if (!p.Valid) log?.Error($"shader {what} failed to build; its objects draw flat");
        p.Material = Raylib.LoadMaterialDefault();
        p.Material.Shader = p.Shader;
        p.Bind();
        return p;
    }

    public ShaderProgram Get(ShaderKind kind) => _programs[kind];
    /// <summary>The collection itself, so a foreach over it takes the struct enumerator.</summary>
    public Dictionary<ShaderKind, ShaderProgram>.ValueCollection All => _programs.Values;

    public void Dispose()
    {
        foreach (var p in _programs.Values.Append(Depth).Append(Blur).Append(Fxaa).Append(Copy).Append(EdgeMark))
        {
            if (p.Valid) Raylib.UnloadShader(p.Shader);
            // The material's maps are ours; its shader was unloaded above (or is raylib's own).
            unsafe { Raylib.MemFree(p.Material.Maps); }
        }
        _programs.Clear();
    }
}
