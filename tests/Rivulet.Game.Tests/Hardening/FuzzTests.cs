using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Progress;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.Tests.Water;

namespace Rivulet.Game.Tests.Hardening;

/// <summary>
/// Damaged inputs from outside the game, generated from a fixed seed in a bounded number so the
/// suite stays fast and repeatable. The property for each: no exception escapes, a clear line is
/// logged when the input is refused, and the player's previous save is never lost. Every input that
/// ever broke one of these is kept in Fixtures/ and replayed by the fixture tests below.
/// Server replies and level bundles get the same treatment in Rivulet.Online.Tests (ReplyFuzzTests, BundleFuzzTests).
/// </summary>
[Collection(SaveFileCollection.Name)]
public class FuzzTests
{
    // Fixed seeds: a failure names its input and reproduces on every machine.
    private const string Seed = "0000000000000";
    private static readonly string[] s_packed = Enumerable.Range(1, 12).Select(i => GameSession.PackedResources().LoadText($"Levels/{i}")!).ToArray();

    internal static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Hardening", "Fixtures", name);

    [Fact]
    public void Mutated_level_texts_load_or_are_refused_with_a_logged_error()
    {
        Gen.Select(Gen.Int[0, s_packed.Length - 1], Gen.Int, Gen.Int[1, 4])
            .Sample((level, seed, edits) => CheckLevelText(Mutator.Mutate(s_packed[level], new Random(seed), edits)),
                seed: Seed, iter: 120, threads: 1, print: t => $"level {t.Item1 + 1}, seed {t.Item2}, {t.Item3} edits");
    }

    public static TheoryData<string> LevelFixtures() => new(Directory.GetFiles(FixturePath(""), "level-*.json").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(LevelFixtures))]
    public void Level_texts_that_once_broke_the_game_load_or_are_refused(string fixture) => CheckLevelText(File.ReadAllText(FixturePath(fixture)));

    internal static void CheckLevelText(string text)
    {
        using var levels = new LevelFolder();
        levels.Add(3, text);
        using var game = TestGame.Start(levelsDirectory: levels.Path);
        game.Load(3);
        game.Seconds(0.5f);
        Assert.True(game.Escaped().Count == 0, $"{string.Join("\n", game.Escaped())}\nfor {Mutator.Describe(text)}");
        if (game.Loader.level == null)
            Assert.True(game.World.Log.Errors.Any(e => e.Contains("level text '3'")), $"refused without a line: {Mutator.Describe(text)}");
        // The summary of whatever got built must still be written.
        JsonNode.Parse(StateReport.ToJson(game.Session));
    }

    private const string Progress = """{"Level":[{"name":1,"Star":3},{"name":2,"Star":2},{"name":3,"Star":1}],"Hint":4}""";

    [Fact]
    public void Damaged_save_files_are_kept_aside_byte_for_byte_or_read_and_nothing_throws()
    {
        var good = SaveFileKit.Encrypt(Progress, SaveFileKit.ShippedKey);
        var goodCipher = Convert.FromBase64String(good);
        Gen.Select(Gen.Int[0, 2], Gen.Int)
            .Sample((kind, seed) =>
            {
                var r = new Random(seed);
                byte[] content = kind switch
                {
                    // Base64 damage: the text of the file.
                    0 => Mutator.DamageBytes(Encoding.ASCII.GetBytes(good), r),
                    // Cipher damage: valid Base64 of broken cipher bytes.
                    1 => Encoding.ASCII.GetBytes(Convert.ToBase64String(Mutator.DamageBytes(goodCipher, r))),
                    // JSON damage under a correct cipher.
                    _ => Encoding.ASCII.GetBytes(SaveFileKit.Encrypt(Mutator.Mutate(Progress, r, r.Next(1, 4)), SaveFileKit.ShippedKey)),
                };
                CheckSave(content);
            }, seed: Seed, iter: 150, threads: 1, print: t => $"kind {t.Item1}, seed {t.Item2}");
    }

    public static TheoryData<string> SaveFixtures() => new(Directory.GetFiles(FixturePath(""), "save-*.txt").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(SaveFixtures))]
    public void Save_files_that_once_broke_the_game_are_handled(string fixture) => CheckSave(File.ReadAllBytes(FixturePath(fixture)));

    private static void CheckSave(byte[] content)
    {
        using var kit = new SaveFileKit();
        Directory.CreateDirectory(kit.Dir);
        File.WriteAllBytes(kit.SavePath, content);
        using var world = kit.NewWorld(levelCount: 12);

        var (stars, hints) = PlayerData.ReadSummary();
        Assert.All(stars, s => Assert.InRange(s, 0, 3));
        Assert.True(hints >= 0);
        PlayerData.SaveScore(1, 3);
        PlayerData.Hint = hints + 1;

        var aside = PlayerData.LastDamagedSave;
        if (aside != null)
        {
            Assert.Equal(content, File.ReadAllBytes(aside));
            Assert.Contains(world.Log.Warnings, w => w.Contains(aside));
        }
        // Whatever it was, the save on disk is whole again and holds the new result.
        var doc = JsonNode.Parse(kit.ReadPlain())!.AsObject();
        Assert.Equal(3, PlayerData.GetLevelStar(1));
        Assert.Equal(hints + 1, (int)doc["Hint"]!);
    }
}
