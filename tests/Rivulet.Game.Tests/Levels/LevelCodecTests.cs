/*
 * Holds LevelCodec to two standards: the shipped level files, which it must write back unchanged,
 * and the engine's FieldSerializer, whose results and error messages it must match. LenientTexts
 * and BrokenTexts feed the two comparisons with the serializer, where levels are compared as texts
 * written by LevelCodec.Write. The JSON constants are single entries from which one test builds a
 * level with null entries, loaded both through BoardModel and through a started game.
 */
using System.Text.Json;
using Rivulet.Engine;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Levels;

public class LevelCodecTests
{
    private const string Tank = """{"Id": "WaterTank", "objectPosition": {"x": -6, "y": 0, "z": 0}, "objectRotation": {"x": 0, "y": -90, "z": 0}}""";
    private const string Tree = """{"Id": "RoundTree", "objectPosition": {"x": 0, "y": 0, "z": 0}, "objectRotation": {"x": 0, "y": 0, "z": 0}}""";
    private const string Straight = """{"Id": "StraightBlock", "isStatic": false, "objectPosition": {"x": -4, "y": 0.06, "z": 0}, "objectRotation": {"x": 0, "y": 0, "z": 0}}""";

    [Fact]
    public void Every_shipped_level_is_written_back_byte_for_byte()
    {
        foreach (var file in Directory.GetFiles(ShippedLevelModelTests.Folder, "*.json"))
        {
            var text = File.ReadAllText(file);
            // Comparing texts takes in key order, number format and line breaks, so a change to
            // the writer's layout fails here even when the level keeps its meaning.
            Assert.Equal(text, LevelCodec.Write(LevelCodec.Read(text)));
        }
    }

    [Theory]
    [InlineData("Quote\"Block")]
    [InlineData("back\\slash")]
    [InlineData("line\nbreak\ttab\u0001")]
    [InlineData("</script><b>&amp;'")]
    [InlineData("Wassertank ü 水 🌲")]
    [InlineData("a, \"b\": [1], {")]
    public void Ids_are_escaped_and_read_back(string id)
    {
        // The same id goes into a tank, a tree and a block, because each list has its own entry
        // type and an escape could be missed in just one of them.
        var level = new Level
        {
            levelNumber = 7, levelTime = 90,
            startPoint = [new StartingPoint { Id = id }],
            endPoint = [new EndingPoint { Id = id }],
            blocks = [new BlocksPoint { Id = id, isStatic = true }],
        };
        var text = LevelCodec.Write(level);
        // A separate JSON parser reads the text first: an id whose quotes were written unescaped
        // would make it throw, even if the codec could read its own output back.
        using (var doc = JsonDocument.Parse(text))
            Assert.Equal(3, doc.RootElement.EnumerateObject().Count(p => p.Value.ValueKind == JsonValueKind.Array));
        var back = LevelCodec.Read(text);
        Assert.Equal([id, id, id], new[] { back.startPoint.Single().Id, back.endPoint.Single().Id, back.blocks.Single().Id });
        Assert.True(back.blocks[0].isStatic);
        // The layout keeps one entry a line whatever the id holds: 13 lines.
        Assert.Equal(13, text.Count(c => c == '\n'));
    }

    [Fact]
    public void The_board_model_skips_null_entries_as_the_game_does()
    {
        // With two dollar signs in front, doubled braces insert a constant and single braces stay
        // plain JSON.
        var json = $$"""{"levelNumber": 1, "levelTime": 60, "startPoint": [null, {{Tank}}], "endPoint": [{{Tree}}, null], "blocks": [null, {{Straight}}, null]}""";
        var model = BoardModel.Parse(json);
        Assert.Single(model.Tanks);
        Assert.Single(model.Trees);
        Assert.Equal("StraightBlock", model.Blocks.Single().Id);

        using var levels = new LevelFolder().Add(1, json);
        // Declared after the folder, the game is disposed before it and so does not outlive the
        // files it loads from.
        using var game = TestGame.Start(1, levels.Path);
        game.Load(1);
        var loaded = game.Loader.level!;
        // Of the three block entries two are null, so the loaded array must have length 1: the
        // nulls are gone from the level itself, not just passed over by the model.
        Assert.Equal(model.Blocks.Count, loaded.blocks.Length);
        Assert.Equal(model.Blocks.Select(b => b.Tile), BoardModel.From(loaded).Blocks.Select(b => b.Tile));
        // The level text of a model with a missing list reads as an empty one.
        Assert.Empty(BoardModel.From(new Level { levelNumber = 1, blocks = [null!] }).Blocks);
    }

    public static TheoryData<string> LenientTexts() => new()
    {
        // comments, trailing commas, unknown and repeated keys
        """{"levelNumber": 4, /* four */ "levelTime": 70, "colour": "red", "blocks": [{"Id": "X", "isStatic": true, "isStatic": false,},],}""",
        // numbers and flags given as texts, fractions cut, ids given as numbers or objects
        """{"levelNumber": "12", "levelTime": 61.9, "blocks": [{"Id": 5, "isStatic": "True"}, {"Id": {"a": 1}}]}""",
        // vectors with missing or odd components, a null vector, a null list; tanks have no "isStatic"
        """{"startPoint": [{"Id": "WaterTank", "isStatic": 3, "objectPosition": {"x": "1", "z": 2.5}, "objectRotation": null}], "endPoint": null}""",
        // null scalars leave defaults
        """{"levelNumber": null, "blocks": [{"Id": null, "isStatic": null, "objectPosition": {"x": 1e3, "y": -0}}]}""",
    };

    /// <summary>
    /// In order: a text cut short, an array as the root, a word and a flag where a number belongs,
    /// a number past the 32-bit limit of 2147483647, an object for a list, a number for an entry, a
    /// number for a flag and an array for a vector. A numeric isStatic is refused here in a block,
    /// yet accepted among the lenient texts in a tank, where the key is unknown and skipped.
    /// </summary>
    public static TheoryData<string> BrokenTexts() => new()
    {
        """{"levelNumber": 1,""",
        """[1, 2]""",
        """{"levelTime": "soon"}""",
        """{"levelNumber": true}""",
        """{"levelNumber": "99999999999"}""",
        """{"blocks": {"Id": "X"}}""",
        """{"blocks": [3]}""",
        """{"blocks": [{"isStatic": 1}]}""",
        """{"endPoint": [{"objectPosition": [0, 0, 0]}]}""",
    };

    /// <summary>The level format is the one the engine's field serializer reads: the codec must agree with it.</summary>
    [Theory]
    [MemberData(nameof(LenientTexts))]
    public void Reads_what_the_field_serializer_reads(string json) =>
        Assert.Equal(LevelCodec.Write(FieldSerializer.FromJson<Level>(json)), LevelCodec.Write(LevelCodec.Read(json)));

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void Refuses_what_the_field_serializer_refuses_with_the_same_words(string json)
    {
        // The serializer's own message is the expected value, so rewording an engine error means
        // rewording the codec's too.
        var engine = Assert.Throws<FieldSerializerException>(() => FieldSerializer.FromJson<Level>(json));
        var codec = Assert.Throws<LevelTextException>(() => LevelCodec.Read(json));
        Assert.Equal(engine.Message, codec.Message);
        Assert.IsAssignableFrom<FormatException>(codec);
    }
}
