using System.Numerics;

namespace Rivulet.Engine;

/// <summary>Scripted clicks: a press and a release at the centre of the topmost visible element of a name.</summary>
public static class UiClicks
{
    /// <summary>
    /// The steps of <c>click NAME</c>, worked out when the script reaches it. With no visible
    /// element of that name it logs an error naming it and gives no steps, so the script goes on.
    /// A slider is set to its other end.
    /// </summary>
    public static IEnumerable<ScriptStep> Steps(World world, string name, int line = 0)
    {
        var target = world.Ui.Find(name);
        if (target == null)
        {
            world.Log.Error(line > 0 ? $"script line {line}: click '{name}': no visible UI element of that name" : $"click '{name}': no visible UI element of that name");
            return Array.Empty<ScriptStep>();
        }
        if (target.Selectable is UiSlider slider && world.Ui.Reachable(target))
            return new[] { ScriptStep.Do(_ => slider.JumpToOtherEnd(), line) };
        var c = target.Clip.Centre;
        return new[] { ScriptStep.Press(c.X, c.Y, line), ScriptStep.Release(c.X, c.Y, line) };
    }

    /// <summary>Queues <c>click NAME</c> on a scripted input.</summary>
    public static ScriptedInput Click(this ScriptedInput input, string name) => input.Add(ScriptStep.Later(w => Steps(w, name)));
}
