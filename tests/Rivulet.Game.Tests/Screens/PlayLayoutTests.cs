/*
 * Checks when PlayLayout moves the camera by comparing the camera's local position with
 * MainScene.CameraOffset, the usual view. One test switches the editor into its test mode and
 * back, the other wins a level and compares the view before and after.
 */
using Rivulet.Game.Content;
using Rivulet.Game.Levels;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Screens;

/// <summary>The board is framed for play only: the menus and the level editor keep the usual view.</summary>
public class PlayLayoutTests
{
    [Fact]
    public void Play_frames_the_board_and_the_editor_and_the_menus_keep_the_usual_view()
    {
        using var game = TestGame.Start(editor: true);
        var layout = game.World.FindObjectOfType<PlayLayout>()!;
        var cam = game.Scene.Camera.Node;
        game.Step(3);
        Assert.False(layout.Applied);
        Assert.Equal(MainScene.CameraOffset, cam.LocalPosition);

        // Test and EndTest are each followed by a few frames before the layout and camera are
        // read.
        game.World.FindObjectOfType<LevelEditor>()!.Test();
        game.Step(3);
        Assert.True(layout.Applied);
        Assert.NotEqual(MainScene.CameraOffset, cam.LocalPosition);

        game.World.FindObjectOfType<LevelEditor>()!.EndTest();
        game.Step(3);
        Assert.False(layout.Applied);
        Assert.Equal(MainScene.CameraOffset, cam.LocalPosition);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_board_keeps_its_view_under_the_result_card(int w, int h)
    {
        using var game = TestGame.Start();
        // The size is set before the level loads, so the view recorded below belongs to this
        // screen.
        game.World.Screen.Width = w;
        game.World.Screen.Height = h;
        game.Load(5);
        game.Step(3);
        var cam = game.Scene.Camera.Node;
        var played = cam.LocalPosition;
        // Without this check the final comparison would also pass if the board had never been
        // framed.
        Assert.NotEqual(MainScene.CameraOffset, played);

        game.GM.OnGameWin();
        game.Seconds(0.5f);
        Assert.Contains("win", game.Popups);
        Assert.Equal(played, cam.LocalPosition);
    }
}
