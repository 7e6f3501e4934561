using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// How a mesh is shaded: the shader's name (the renderer maps it to a program), a base colour and
/// named float and vector properties such as "_Speed" or "_SectionPoint". Materials are shared
/// between objects unless a renderer asks for its own copy.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();

    public Material(string name, string shader, Rgba baseColor)
    {
        Name = name;
        Shader = shader;
        SetColor("_BaseColor", baseColor);
    }

    /// <summary>Shader name, for example "lit", "water", "waterPiece", "plane", "unlit".</summary>
    public string Shader { get; set; }

    /// <summary>Bumped on every property change, so a renderer can skip unchanged uploads.</summary>
    public int Version { get; private set; }

    public Rgba BaseColor
    {
        get => GetColor("_BaseColor");
        set => SetColor("_BaseColor", value);
    }

    public void SetFloat(string property, float value)
    {
        _floats[property] = value;
        Version++;
    }

    public float GetFloat(string property, float fallback = 0f) => _floats.TryGetValue(property, out var v) ? v : fallback;
    public bool HasFloat(string property) => _floats.ContainsKey(property);

    public void SetVector(string property, Vector4 value)
    {
        _vectors[property] = value;
        Version++;
    }

    public Vector4 GetVector(string property, Vector4 fallback = default) => _vectors.TryGetValue(property, out var v) ? v : fallback;
    public bool HasVector(string property) => _vectors.ContainsKey(property);

    public void SetColor(string property, Rgba value) => SetVector(property, value.ToVector4());
    public Rgba GetColor(string property) => Rgba.FromVector4(GetVector(property, Vector4.One));

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name, Shader, BaseColor);
        foreach (var (k, v) in _floats) copy._floats[k] = v;
        foreach (var (k, v) in _vectors) copy._vectors[k] = v;
        return copy;
    }
}
