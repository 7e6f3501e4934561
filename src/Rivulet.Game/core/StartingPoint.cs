using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Core;

/// <summary>A water tank of a level.</summary>
public sealed class StartingPoint
{
    public string Id = "";
    public Vector3 objectPosition;
    public Vector3 objectRotation;
}
