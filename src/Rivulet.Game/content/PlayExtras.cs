using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Levels;
using Rivulet.Game.UI;

namespace Rivulet.Game.Content;

/// <summary>
/// The scene's helpers for undo, keyboard and gamepad play, pointer feedback, the looks and the day's
/// puzzle, and their places on the screens: the move counter and undo in the top bar, the moves line
/// on the win popup, options from the pause menu and the menu, the day's puzzle and the statistics
/// from the menu.
/// </summary>
public static class PlayExtras
{
    public static void Build(World world, SceneNode managers, GameMaterials materials, UIManager ui, PopupManager popups)
    {
        world.CreateNode("MoveHistory", managers).AddComponent<MoveHistory>();
        world.CreateNode("PickFeedback", managers).AddComponent<PickFeedback>();
        world.CreateNode("DailyPuzzle", managers).AddComponent<DailyPuzzle>();
        var keys = world.CreateNode("KeyboardPlay", managers).AddComponent<KeyboardPlay>();
        var cursor = world.CreateNode("Tile Cursor");
        cursor.LocalScale = new Vector3(1.1f, 1f, 1.1f);
        GameTemplates.Render(cursor, GameTemplates.Cached("marker", Models.GameModels.LandingMarker), materials.Cursor, shadows: false);
        cursor.SetActive(false);
        keys.cursorMarker = cursor;
        // The keys ask the in-game screen, so they meet the same confirmations as the buttons.
        keys.RestartRequested += () => UIManager.Instance.OnRestartLevel_Click();
        keys.HintRequested += () =>
        {
            if (UIManager.Instance.hintButton is { ActiveInHierarchy: true }) UIManager.Instance.OnHintButton_Click();
        };
        world.CreateNode("ChannelMarks", managers).AddComponent<ChannelMarks>().materials = materials;
        world.CreateNode("MenuFocus", managers).AddComponent<MenuFocus>();
        world.CreateNode("LookOptions", managers).AddComponent<LookOptions>().materials = materials;

        if (ui.gameTopPanel != null) PlayPanels.BuildMoveCounter(ui.gameTopPanel);
        if (ui.winLevelPanel?.Find("Card") is { } winCard) PlayPanels.BuildWinLine(winCard, -84);

        var options = PlayPanels.BuildOptions(world);
        var stats = PlayPanels.BuildStats(world);
        if (popups.pauseMenu != null)
        {
            var b = UiKit.PillButton(popups.pauseMenu, "btnOptions", "Options", PlayTextKeys.Options, UiKit.Teal, 0, -250, 260, 60);
            b.AddListener(() => PlayPanels.Open(options));
        }
        if (ui.mainMenuUI != null) BuildMenuRow(ui.mainMenuUI, options, stats);
    }

    /// <summary>The day's puzzle, the statistics and the options under the menu's card.</summary>
    private static void BuildMenuRow(SceneNode menu, SceneNode options, SceneNode stats)
    {
        var daily = UiKit.PillButton(menu, "btnDaily", "Daily puzzle", PlayTextKeys.Daily, UiKit.Orange, -290, -215, 270, 70, "icon.star");
        daily.AddListener(() =>
        {
            SoundManager.Instance?.PlaySound(Sounds.touchSound);
            if (!DailyPuzzle.Instance.PlayToday())
                PopupManager.Instance.ShowAlert("Today's puzzle could not be made. Please try again later.", PlayTextKeys.DailyFailed);
        });
        var statsButton = UiKit.PillButton(menu, "btnStats", "Statistics", PlayTextKeys.Stats, UiKit.Teal, 0, -215, 270, 70, "icon.check");
        statsButton.AddListener(() => PlayPanels.Open(stats));
        var optionsButton = UiKit.PillButton(menu, "btnMenuOptions", "Options", PlayTextKeys.Options, UiKit.Teal, 290, -215, 270, 70);
        optionsButton.AddListener(() => PlayPanels.Open(options));
    }
}
