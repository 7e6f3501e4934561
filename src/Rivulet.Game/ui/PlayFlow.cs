using Rivulet.Engine;
using Rivulet.Game.Levels;

namespace Rivulet.Game.UI;

/// <summary>
/// Moves the player on from the result panels: a click on the win panel opens the next level (or
/// replays the last one), a click on the lose panel retries.
/// </summary>
public sealed class PlayFlow : Component
{
    protected override void OnUpdate()
    {
        if (!World.Input.PointerDown) return;
        var ui = UIManager.Instance;
        var loader = LevelLoader.Instance;
        if (ui.winLevelPanel is { ActiveInHierarchy: true })
        {
            ui.winLevelPanel.SetActive(false);
            SoundManager.Instance?.PlaySound(Sounds.touchSound);
            bool last = loader.CurrentLevel >= Rivulet.Game.Levels.LevelLoader.LevelCount;
            if (last) loader.OnReloadLevel();
            else loader.OnNextLevel();
        }
        else if (ui.loseLevelPanel is { ActiveInHierarchy: true })
        {
            ui.loseLevelPanel.SetActive(false);
            SoundManager.Instance?.PlaySound(Sounds.touchSound);
            loader.OnReloadLevel();
        }
    }
}
