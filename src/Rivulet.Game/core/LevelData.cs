using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Core;

/// <summary>One level as its text describes it. Blocks are given at their solved positions.</summary>
public sealed class Level
{
    public int levelNumber;
    public int levelTime;
    public StartingPoint[] startPoint = null!;
    public EndingPoint[] endPoint = null!;
    public BlocksPoint[] blocks = null!;
}

/// <summary>A water tank of a level.</summary>
public sealed class StartingPoint
{
    public string Id = "";
    public Vector3 objectPosition;
    public Vector3 objectRotation;
}

/// <summary>A tree of a level.</summary>
public sealed class EndingPoint
{
    public string Id = "";
    public Vector3 objectPosition;
    public Vector3 objectRotation;
}

/// <summary>A block of a level; movable ones are given where they belong when solved.</summary>
public sealed class BlocksPoint
{
    public string Id = "";
    public bool isStatic;
    public Vector3 objectPosition;
    public Vector3 objectRotation;
}

public enum ObjectType
{
    WaterTank = 0,
    Tree = 1,
    Block = 2,
}

/// <summary>One catalogue entry: the template that a level id names.</summary>
public sealed class Prefab
{
    public SceneNode Object = null!;
    public ObjectType Object_type;

    /// <summary>The id level texts use: the template's name.</summary>
    public string Object_id => Object?.Name ?? "";
}

/// <summary>The object catalogue: maps level ids to templates.</summary>
public sealed class ObjectContainer : Asset
{
    public Prefab[] Objects = Array.Empty<Prefab>();
}
