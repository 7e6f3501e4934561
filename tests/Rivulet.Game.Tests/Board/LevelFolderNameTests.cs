/*
 * Starts a game on a temporary folder holding two level texts and two files whose names must not
 * count as levels. The level count, the star list and the warning log are then checked against the
 * two valid names.
 */
using System.Numerics;
using Rivulet.Game.Core;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Board;

public class LevelFolderNameTests
{
    [Fact]
    public void Texts_whose_names_are_not_level_numbers_are_skipped_with_a_warning()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-levelnames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var n in new[] { "1", "2" })
                File.WriteAllText(Path.Combine(dir, n + ".json"), """{"levelNumber": 0, "levelTime": 30, "startPoint": [], "endPoint": [], "blocks": []}""");
            File.WriteAllText(Path.Combine(dir, "notes.txt"), "draft ideas");
            // A whole number by its text, yet no level: the count below must stay at 2.
            File.WriteAllText(Path.Combine(dir, "-3.json"), "{}");
            using var game = Rivulet.Game.Tests.Support.TestGame.Start(levelsDirectory: dir);
            Assert.Equal(2, Rivulet.Game.Levels.LevelLoader.LevelCount);
            Assert.Equal(new[] { 0, 0 }, Rivulet.Game.Progress.PlayerData.GetLevelStarList());
            Assert.Contains(game.World.Log.Warnings, w => w.Contains("'notes' in the level folder is not a level number"));
        }
        finally
        {
            // The game is declared inside the try, so it is disposed before its folder is deleted.
            Directory.Delete(dir, true);
        }
    }
}
