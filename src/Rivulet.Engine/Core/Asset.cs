namespace Rivulet.Engine;

/// <summary>
/// Shared, immutable-by-convention data (meshes, materials, clips, catalogues). Copying a template
/// shares assets instead of duplicating them, the way an editor-made asset is referenced, not owned.
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
}
