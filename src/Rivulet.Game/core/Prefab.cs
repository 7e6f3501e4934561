using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Core;

/// <summary>One catalogue entry: the template that a level id names.</summary>
public sealed class Prefab
{
    public SceneNode Object = null!;
    public ObjectType Object_type;

    /// <summary>The id level texts use: the template's name.</summary>
    public string Object_id => Object?.Name ?? "";
}
