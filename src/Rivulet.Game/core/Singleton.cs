using Rivulet.Engine;

namespace Rivulet.Game.Core;

/// <summary>
/// One instance per world, reached through <see cref="Instance"/>. The record lives in the
/// current world, so tests that build worlds one after another never share a manager.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    /// <summary>The recorded instance, or none (never set, or its object has been destroyed).</summary>
    protected static T? instance
    {
        get
        {
            var map = World.Current.Singletons;
            if (map.TryGetValue(typeof(T), out var c) && !c.IsDestroyed && c.Node.IsAlive) return (T)c;
            return null;
        }
        set
        {
            if (value == null) World.Current.Singletons.Remove(typeof(T));
            else World.Current.Singletons[typeof(T)] = value;
        }
    }

    public static T Instance
    {
        get
        {
            CheckWorld();
            var found = instance;
            if (found != null) return found;
            found = World.Current.FindObjectOfType<T>();
            if (found != null)
            {
                instance = found;
                return found;
            }
            var node = World.Current.CreateNode(typeof(T).Name);
            found = node.AddComponent<T>();
            instance = found;
            return found;
        }
    }

    /// <summary>
    /// A frame of one world that reaches the managers while another world is current would act on
    /// the other game: debug builds stop there.
    /// </summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private static void CheckWorld()
    {
        var stepping = World.SteppingOrNull;
        if (stepping != null && stepping != World.Current)
            throw new InvalidOperationException($"{typeof(T).Name}.Instance reached from another world's frame");
    }

    /// <summary>Whether an instance exists without making one.</summary>
    public static bool HasInstance => instance != null || World.Current.FindObjectOfType<T>() != null;

    protected sealed override void OnCreate()
    {
        var recorded = instance;
        if (recorded != null && recorded != this)
        {
            World.Destroy(Node);
            return;
        }
        instance = (T)(Component)this;
    }
}
