using System.Numerics;

namespace Rivulet.Puzzle;

/// <summary>A block of a level; movable ones are given where they belong when solved.</summary>
public sealed class BlocksPoint
{
    public string Id = "";
    public bool isStatic;
    public Vector3 objectPosition;
    public Vector3 objectRotation;
}
