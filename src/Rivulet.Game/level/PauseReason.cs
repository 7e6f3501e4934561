namespace Rivulet.Game.Levels;

/// <summary>What holds the game paused; each is let go by the screen that took it.</summary>
public enum PauseReason
{
    /// <summary>The pause menu is open.</summary>
    PauseMenu,
    /// <summary>A question is asked over the board (restart, menu, skip, hint).</summary>
    Question,
    /// <summary>The win or lose card is showing.</summary>
    Card,
}
