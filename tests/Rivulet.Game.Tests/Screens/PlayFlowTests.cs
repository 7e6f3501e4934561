/*
 * Plays a seeded game through its win and lose cards with scripted input, checking which level
 * follows and that the pause is lifted. Each test loads a level, brings up the card, queues a
 * press and release on it, and runs the script out before asserting. Nothing happens on queueing
 * alone, so PlayScript must come between the click and the checks.
 */
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Screens;

public class PlayFlowTests
{
    [Fact]
    public void A_click_on_the_win_card_opens_the_next_level_and_on_the_last_level_replays_it()
    {
        using var game = TestGame.Start(seed: 2);
        int last = Rivulet.Game.Levels.LevelLoader.LevelCount;
        // Both cases share one game, so the last level is loaded on top of whatever the first case
        // left behind.
        foreach (var (level, next) in new[] { (3, 4), (last, last) })
        {
            game.Load(level);
            game.PlaceSolved();
            Assert.True(game.RunUntil(() => game.Scene.UI.winLevelPanel!.ActiveSelf, 12f));
            game.Input.Press(640, 360).Release(640, 360);
            game.PlayScript();
            Assert.False(game.Scene.UI.winLevelPanel!.ActiveSelf);
            Assert.Equal(next, game.Loader.CurrentLevel);
            Assert.False(game.GM.IsGameWin);
            Assert.False(game.GM.isGamePaused);
        }
    }

    [Fact]
    public void A_click_on_the_lose_card_retries_the_level()
    {
        using var game = TestGame.Start(seed: 2);
        game.Load(5);
        // Raising the event directly shows the card without playing a level to a loss.
        Rivulet.Game.Levels.GameManager.onGameOver?.Invoke(true);
        Assert.True(game.Scene.UI.loseLevelPanel!.ActiveSelf);
        Assert.True(game.GM.isGamePaused);
        game.Input.Press(640, 360).Release(640, 360);
        game.PlayScript();
        Assert.False(game.Scene.UI.loseLevelPanel!.ActiveSelf);
        Assert.Equal(5, game.Loader.CurrentLevel);
        Assert.False(game.GM.isGamePaused);
    }
}
