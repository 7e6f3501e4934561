using System.Collections;
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Water;

/// <summary>Spins a decorative object about its z axis at 400 degrees per second.</summary>
public sealed class Rotate : Component
{
    public Vector3 angle;

    protected override void OnCreate() => angle = Node.EulerAngles;

    protected override void OnUpdate()
    {
        angle.Z -= 400f * World.Time.DeltaTime;
        Node.EulerAngles = angle;
    }
}
