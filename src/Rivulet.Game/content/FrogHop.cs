using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content;

/// <summary>The frog's hop: while the animator's "Jump" is on, its "root" arcs up and lands, eased.</summary>
public sealed class FrogHop : Component
{
    private Animator? _animator;
    private SceneNode? _root;
    private float _phase;

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _root = Node.Find("root");
    }

    protected override void OnUpdate()
    {
        if (_root == null || _animator == null) return;
        if (_animator.GetBool("Jump")) _phase += World.Time.DeltaTime * 1.6f;
        else _phase = 0;
        // One hop per 0.6 s of jumping, then rest on the pad.
        float t = Math.Clamp(_phase, 0f, 1f);
        float height = MathF.Sin(t * MathF.PI) * 0.45f;
        float squash = 1f - 0.12f * MathF.Sin(World.Time.Time * 3f) * (1 - t);
        var p = _root.LocalPosition;
        _root.LocalPosition = new Vector3(p.X, height, p.Z);
        _root.LocalScale = new Vector3(1, squash, 1);
    }
}
