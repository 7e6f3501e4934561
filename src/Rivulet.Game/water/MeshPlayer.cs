using System.Collections;
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Water;

/// <summary>Plays one look of a tree: hands the normalised time to its vertex-animation players.</summary>
public sealed class MeshPlayer : Component
{
    public float progress;
    public VertexAnimationPlayer[] meshPlayer = Array.Empty<VertexAnimationPlayer>();

    protected override void OnUpdate()
    {
        foreach (var p in meshPlayer)
            if (p != null) p.NormalizedTime = progress;
    }
}
