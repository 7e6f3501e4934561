using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Levels;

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
        var gm = GameManager.Instance;
        if (meshRenderer != null) meshRenderer.SharedMaterial = staticBlock ? gm.staticMaterial : gm.dynamicMaterial;
        RefreshMarks();
    }

    private void RefreshMarks()
    {
        if (meshRenderer == null || IsAlwaysStaticBlock) return;
        var mesh = IsStaticBlock ? staticMesh : movableMesh;
        if (mesh != null) meshRenderer.Mesh = mesh;
    }
}
