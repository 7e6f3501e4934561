using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>Marks the root of a popup for the state summary: its name there and the label that carries its message.</summary>
public sealed class PopupTag : Component
{
    public string popupName = "";
    public UiLabel? message;
}

/// <summary>Names a screen for the state summary ("opening", "home", "levelselect"); the topmost showing one counts.</summary>
public sealed class ScreenTag : Component
{
    public string screenName = "";
}
