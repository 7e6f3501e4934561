using System.Numerics;

namespace Rivulet.Puzzle;

/// <summary>A water tank of a level.</summary>
public sealed class StartingPoint
{
    public string Id = "";
    public Vector3 objectPosition;
    public Vector3 objectRotation;
}
