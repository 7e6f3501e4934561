using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Content;

/// <summary>The tutorial hand bobs gently so it reads as "press here".</summary>
public sealed class HandBob : Component
{
    protected override void OnUpdate()
    {
        if (Node.ChildCount == 0) return;
        var glove = Node.GetChild(0);
        // Reduced motion: the hand stands still where it points.
        if (Progress.PlayOptions.ReducedMotion) { glove.LocalPosition = Vector3.Zero; return; }
        glove.LocalPosition = new Vector3(0, 0.15f * MathF.Sin(World.Time.Time * 5f), 0);
    }
}
