using System.Collections;
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Water;

/// <summary>
/// Shows a pre-baked sequence of meshes at a normalised time: the frame nearest to the time goes
/// to the renderer on the same object.
/// </summary>
public sealed class VertexAnimationPlayer : Component
{
    public MeshData[] Frames = Array.Empty<MeshData>();
    public MeshRenderer? target;
    private float _time;

    public float NormalizedTime
    {
        get => _time;
        set
        {
            _time = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            Apply();
        }
    }

    public int FrameIndex => Frames.Length == 0 ? -1 : (int)MathF.Round(_time * (Frames.Length - 1));

    protected override void OnCreate()
    {
        target ??= GetComponent<MeshRenderer>();
        Apply();
    }

    private void Apply()
    {
        if (target == null || Frames.Length == 0) return;
        target.Mesh = Frames[FrameIndex];
    }
}
