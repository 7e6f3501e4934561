/*
 * Checks that display options take effect on the running game and that the level strip marks
 * levels won at par. The first test works through the real popup buttons and compares material
 * colours with values read at the start. The second sets an option directly and looks at its
 * effect on the camera and on refused picks. The par test writes progress records first and then
 * opens the level selection, which has to reflect them.
 */
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Moves;

/// <summary>The options popup's switches: stored, repainting the board at once, and undone by switching back.</summary>
public class LookOptionsTests
{
    [Fact]
    public void The_switches_store_the_looks_and_repaint_the_board()
    {
        using var game = TestGame.Start(2);
        var m = game.Scene.Materials;
        // These two colours are the baseline for the end of the test, where switching back must
        // restore exactly the same values.
        var water = m.Water.BaseColor;
        var stone = m.Static.BaseColor;
        game.Click("btnSettings");
        game.Seconds(0.7f); // the settings popup grows in
        game.Click("btnSettingsOptions", "tglColorBlind");
        game.Step();
        Assert.True(PlayOptions.ColorBlindPalette);
        Assert.Equal("True", game.World.Settings.GetString(PlayOptions.ColorBlindKey, ""));
        Assert.NotEqual(water, m.Water.BaseColor);
        Assert.True(m.Water.BaseColor.B - m.Water.BaseColor.G > 0.25f, "the colour-blind water is a clear blue");

        game.Click("tglHighContrast");
        game.Step();
        Assert.NotEqual(stone, m.Static.BaseColor);
        Assert.Equal(Rgba.Black, m.ChannelMark.BaseColor);

        // Each switch is a toggle, so a second click turns it off; the Done button then closes the
        // popup.
        game.Click("tglColorBlind", "tglHighContrast", "btnDone");
        game.Step();
        Assert.Equal(water, m.Water.BaseColor);
        Assert.Equal(stone, m.Static.BaseColor);
        Assert.False(game.World.Find("Options Popup")!.ActiveSelf);
        Assert.Contains("settings", game.Popups); // back on the settings it was opened from

        // The back key closes it too.
        game.Click("btnSettingsOptions");
        Assert.True(game.World.Find("Options Popup")!.ActiveSelf);
        game.Input.Back();
        game.PlayScript();
        Assert.False(game.World.Find("Options Popup")!.ActiveSelf);
    }

    /// <summary>
    /// No step is run between Turn and the asserts, so the full 90 degrees must be applied inside
    /// the call itself. With motion on, a turn takes time and would still be under way.
    /// </summary>
    [Fact]
    public void Reduced_motion_turns_the_board_at_once_and_refusals_do_not_shake()
    {
        using var game = TestGame.Start(2);
        PlayOptions.ReducedMotion = true;
        game.Load(3);
        var rig = game.Scene.CameraRig;
        KeyboardPlay.Instance.Turn(90);
        Assert.False(KeyboardPlay.Instance.IsTurning);
        Assert.Equal(90f, rig.LocalEulerAngles.Y, 2);
        var fixedBlock = game.Blocks.First(b => b.IsStaticBlock && !b.IsAlwaysStaticBlock);
        PickFeedback.Instance.Refused(fixedBlock.Node);
        Assert.False(PickFeedback.Instance.IsShaking);
    }
}

/// <summary>
/// A mark needs two things: a win saved through PlayerData and a best move count no higher than
/// par. Levels 1 to 3 cover both met, par missed and no saved win.
/// </summary>
public class ParMarkTests
{
    [Fact]
    public void Won_levels_at_par_carry_a_mark_on_the_strip()
    {
        using var game = TestGame.Start(1);
        PlayerData.SaveScore(1, 3);
        PlayerData.SaveScore(2, 3);
        BestMoves.RecordLevel(1, 2, 2); // at par
        BestMoves.RecordLevel(2, 6, 4); // over par
        BestMoves.RecordLevel(3, 1, 1); // at par, but the strip does not show it won
        game.Click("btnPlay");
        game.Step(3);
        var buttons = game.Scene.LevelSelect!.levelButtonList;
        // The pattern is false both when the button has no mark node and when the node is
        // inactive, so either way of showing no mark is accepted.
        bool Marked(int level) => buttons.First(b => b.levelNumber == level).Node.Find(Rivulet.Game.UI.ParMarks.MarkName) is { ActiveSelf: true };
        Assert.True(Marked(1));
        Assert.False(Marked(2));
        Assert.False(Marked(3));
    }
}
