using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.Levels;

/// <summary>A ground or water tile: shows one of its decoration variants.</summary>
public sealed class Ground : Component
{
    public SceneNode[] items = Array.Empty<SceneNode>();

    protected override void OnStart()
    {
        if (items.Length == 0) return;
        foreach (var item in items) item?.SetActive(false);
        items[World.Random.Range(0, items.Length)]?.SetActive(true);
    }
}
