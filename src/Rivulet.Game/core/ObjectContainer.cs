using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Core;

/// <summary>The object catalogue: maps level ids to templates.</summary>
public sealed class ObjectContainer : Asset
{
    public Prefab[] Objects = Array.Empty<Prefab>();
}
