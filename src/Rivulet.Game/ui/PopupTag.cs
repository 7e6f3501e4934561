using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>Marks the root of a popup for the state summary: its name there and the label that carries its message.</summary>
public sealed class PopupTag : Component
{
    public string popupName = "";
    public UiLabel? message;

    private sealed class Shown { public readonly HashSet<PopupTag> Tags = new(); }

    protected override void OnEnable() => World.State<Shown>().Tags.Add(this);
    protected override void OnDisable() => World.State<Shown>().Tags.Remove(this);

    /// <summary>Whether any popup (a question, a card, the stand-in video) shows now: then the keys belong to it, not the board.</summary>
    public static bool AnyShown(World world)
    {
        var tags = world.State<Shown>().Tags;
        if (tags.Count == 0) return false;
        foreach (var t in tags)
            if (t.IsActiveAndEnabled && t.Node.IsAlive) return true;
        return false;
    }
}
