using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.LevelPlay;

namespace Rivulet.Game.Core;

public enum BlockGenre
{
    State = 0,
    L = 1,
    X = 2,
    T = 3,
    Half = 4,
    InnerHole = 5,
}

public enum BlockShape
{
    Vertical = 0,
    Horizontal = 1,
    Hole = 2,
    L = 3,
    X = 4,
    T = 5,
    Inner = 6,
    InnerHole = 7,
}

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
