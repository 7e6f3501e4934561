using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>
/// The scenes of the game by name. Loading one hands the screen over to it: the opening view
/// ("Opening") goes and the main scene ("Main") shows its home screen.
/// </summary>
public static class GameScenes
{
    public const string Opening = "Opening", Main = "Main";

    private sealed class State
    {
        public readonly Dictionary<string, Action> Loaders = new(StringComparer.Ordinal);
        public string Current = "";
    }

    public static void Register(World world, string name, Action load) => world.State<State>().Loaders[name] = load;

    public static string Current(World world) => world.State<State>().Current;

    public static void Load(World world, string name)
    {
        var s = world.State<State>();
        if (!s.Loaders.TryGetValue(name, out var load))
        {
            world.Log.Error($"no scene named '{name}'");
            return;
        }
        s.Current = name;
        load();
    }
}
