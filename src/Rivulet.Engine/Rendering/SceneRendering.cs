namespace Rivulet.Engine;

/// <summary>Draws a mesh with a material. <see cref="Material"/> gives this renderer its own copy on first use.</summary>
public sealed class MeshRenderer : Component
{
    public MeshData? Mesh;
    public Material? SharedMaterial;
    public bool CastShadows = true;

    // Kept outside the component's fields so a copy of this renderer never inherits its own material.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<MeshRenderer, Material> s_own = new();

    /// <summary>This renderer's own material: a copy of the shared one made on first access.</summary>
    public Material? Material
    {
        get
        {
            if (SharedMaterial == null) return null;
            if (!s_own.TryGetValue(this, out var own) || own != SharedMaterial)
            {
                own = SharedMaterial.Clone(SharedMaterial.Name + " (own)");
                s_own.AddOrUpdate(this, own);
                SharedMaterial = own;
            }
            return own;
        }
        set
        {
            SharedMaterial = value;
            if (value != null) s_own.AddOrUpdate(this, value);
            else s_own.Remove(this);
        }
    }
}

/// <summary>Text shown in the 3D scene, facing the camera.</summary>
public sealed class TextLabel : Component
{
    public string Text = "";
    public Rgba Color = Rgba.White;
    /// <summary>Height of a line in world units.</summary>
    public float Size = 0.5f;
}

/// <summary>Named bool parameters that drive a model's animation; what they do is up to the game.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}
