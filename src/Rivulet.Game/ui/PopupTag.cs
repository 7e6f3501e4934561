using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>Marks the root of a popup for the state summary: its name there and the label that carries its message.</summary>
public sealed class PopupTag : Component
{
    public string popupName = "";
    public UiLabel? message;
}
