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
    /// <summary>The home screen's group for these buttons, below its popups in drawing order.</summary>
    public const string HomeGroup = "Home Extras";

    public static void Build(World world, SceneNode managers, GameMaterials materials, UIManager ui, PopupManager popups, HomePanel? home, LevelSelectPanel? levels)
    {
        world.CreateNode("MoveHistory", managers).AddComponent<MoveHistory>();
        world.CreateNode("BlockMoves", managers).AddComponent<BlockMoves>();
        world.CreateNode("PickFeedback", managers).AddComponent<PickFeedback>();
        world.CreateNode("DailyPuzzle", managers).AddComponent<DailyPuzzle>();
        world.CreateNode("SharedLevel", managers).AddComponent<SharedLevel>();
        var keys = world.CreateNode("KeyboardPlay", managers).AddComponent<KeyboardPlay>();
        var cursor = world.CreateNode("Tile Cursor");
        cursor.LocalScale = new Vector3(1.1f, 1f, 1.1f);
        GameTemplates.Render(cursor, GameTemplates.Single("marker"), materials.Cursor, shadows: false);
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
            var b = UiKit.PillButton(popups.pauseMenu, "btnOptions", "Options", TextKeys.Options, UiKit.Teal, 0, -250, 260, 60);
            b.AddListener(() => PlayPanels.Open(options));
        }
        if (home != null) BuildHome(home, options, stats);
        if (home != null) ShareScreens.BuildHome(world, home);
        if (levels != null) levels.Node.AddComponent<ParMarks>().levels = levels;
    }

    /// <summary>The day's puzzle and the statistics beside Play; the options in the settings popup.</summary>
    private static void BuildHome(HomePanel home, SceneNode options, SceneNode stats)
    {
        var screen = home.Node.Find(HomeGroup) ?? home.Node;
        void Hide() => home.ShowBase3D(false);
        void ShowAgain() { if (home.IsActiveAndEnabled) home.ShowBase3D(true); }
        var daily = UiKit.PillButton(screen, "btnDaily", "Daily puzzle", TextKeys.Daily, UiKit.Orange, 0, 0, 300, 84, "icon.star");
        daily.GetComponent<UiRect>()!.At(0.5f, 0f, -350, 160, 300, 84, 0.5f, 0f);
        daily.AddListener(() =>
        {
            SoundManager.Instance?.PlaySound(Sounds.touchSound);
            if (!DailyPuzzle.Instance.PlayToday())
                PopupManager.Instance.ShowAlert("Today's puzzle could not be made. Please try again later.", TextKeys.DailyFailed);
        });
        var statsButton = UiKit.PillButton(screen, "btnStats", "Statistics", TextKeys.Stats, UiKit.Teal, 0, 0, 300, 84, "icon.chart");
        statsButton.GetComponent<UiRect>()!.At(0.5f, 0f, 350, 160, 300, 84, 0.5f, 0f);
        statsButton.AddListener(() => { Hide(); PlayPanels.Open(stats, ShowAgain); });
        if (home.settingPopups?.Find("Panel") is { } panel)
        {
            var b = UiKit.PillButton(panel, "btnSettingsOptions", "Options", TextKeys.Options, UiKit.Teal, 0, -62, 260, 60);
            // Over the settings popup: the display object stays hidden, as the settings keep it.
            b.AddListener(() => PlayPanels.Open(options));
        }
    }
}
