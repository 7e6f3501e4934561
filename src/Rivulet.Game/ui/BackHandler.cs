using Rivulet.Engine;

namespace Rivulet.Game.UI;

/// <summary>Turns the back key (Esc) into an event bound in the scene.</summary>
public sealed class BackHandler : Component
{
    public event Action? OnBackPress;

    public void OnBackPressedEvent() => OnBackPress?.Invoke();

    protected override void OnUpdate()
    {
        if (World.Input.BackPressed) OnBackPressedEvent();
    }
}
