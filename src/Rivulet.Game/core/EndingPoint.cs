using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Core;

/// <summary>A tree of a level.</summary>
public sealed class EndingPoint
{
    public string Id = "";
    public Vector3 objectPosition;
    public Vector3 objectRotation;
}
