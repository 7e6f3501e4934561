using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Core;

/// <summary>Every block carries one: whether it is held, static or locked, where it belongs, its channel family.</summary>
public sealed class Block : Component
{
    public bool isInControl;
    public bool IsStaticBlock;
    public bool IsLocked;
    public bool IsAlwaysStaticBlock;
    public MeshRenderer? meshRenderer;
    public Vector3 targetPosition;
    public BlockGenre genre;
    public BlockShape shape;

    /// <summary>Movable blocks look carved from wood, static ones from stone: they differ by shape, not only colour.</summary>
    public MeshData? movableMesh;
    public MeshData? staticMesh;

    protected override void OnStart()
    {
        if (IsAlwaysStaticBlock) IsStaticBlock = true;
        RefreshMarks();
    }

    /// <summary>Marks the block static or movable and shows the matching material.</summary>
    public void OnStaticBlock(bool staticBlock)
    {
        if (IsAlwaysStaticBlock) return;
        IsStaticBlock = staticBlock;
        var materials = Materials();
        if (meshRenderer != null) meshRenderer.SharedMaterial = staticBlock ? materials?.StaticMaterial : materials?.DynamicMaterial;
        RefreshMarks();
    }

    /// <summary>The world's manager that keeps the block materials (the play manager), or none.</summary>
    private static IBlockMaterials? Materials()
    {
        foreach (var manager in World.Current.Singletons.Values)
            if (manager is IBlockMaterials materials && !manager.IsDestroyed && manager.Node.IsAlive) return materials;
        return null;
    }

    private void RefreshMarks()
    {
        if (meshRenderer == null || IsAlwaysStaticBlock) return;
        var mesh = IsStaticBlock ? staticMesh : movableMesh;
        if (mesh != null) meshRenderer.Mesh = mesh;
    }
}
