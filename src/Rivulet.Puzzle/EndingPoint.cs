using System.Numerics;

namespace Rivulet.Puzzle;

/// <summary>A tree of a level.</summary>
public sealed class EndingPoint
{
    public string Id = "";
    public Vector3 objectPosition;
    public Vector3 objectRotation;
}
