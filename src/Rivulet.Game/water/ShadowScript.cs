using System.Collections;
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Water;

/// <summary>A marker component with nothing to do; kept so scenes can carry it.</summary>
public sealed class ShadowScript : Component
{
    public MeshRenderer? meshRenderer;
    public void MoveShadow() { }
}
