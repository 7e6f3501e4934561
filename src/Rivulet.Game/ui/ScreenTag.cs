using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>Names a screen for the state summary ("opening", "home", "levelselect"); the topmost showing one counts.</summary>
public sealed class ScreenTag : Component
{
    public string screenName = "";
}
