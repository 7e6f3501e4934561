/*
 * Checks the two steps by which game data is read: a store finds texts by path, and a serializer
 * fills the public fields of plain objects from JSON. The store tests add texts in memory or point
 * a folder at a directory on disk, then compare names, order and contents. The serializer tests
 * fill `Level` from good input and check that bad input is reported with its place in the text or
 * in the object.
 */
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class ResourceTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Names that are whole numbers sort by value, so 10 follows 2; "02" and "2" are equal in value
    /// and the text decides. The nested "Levels/Deep/3" belongs to its own folder and is neither
    /// listed nor counted, and a trailing slash makes no difference.
    /// </summary>
    [Fact]
    public void Texts_load_by_name_and_folders_list_whole_numbers_by_value_then_the_rest()
    {
        var store = new ResourceStore();
        foreach (var name in new[] { "10", "2", "b", "1", "A", "02" }) store.Add($"Levels/{name}", $"level {name}");
        store.Add("Levels/Deep/3", "nested");
        store.Add("GameData", "data");

        Assert.Equal("data", store.LoadText("GameData"));
        Assert.Equal("level 2", store.LoadText("Levels/2"));
        Assert.Null(store.LoadText("Levels/99"));
        Assert.Equal(new[] { "1", "02", "2", "10", "A", "b" }, store.LoadAll("Levels").Select(t => t.Name));
        Assert.Equal(new[] { "1", "02", "2", "10", "A", "b" }, store.LoadAll("Levels/").Select(t => t.Name));
        Assert.Equal("level 10", store.LoadAll("Levels")[3].Text);
        Assert.Equal(6, store.CountIn("Levels"));
    }

    /// <summary>
    /// The directory replaces the packed folder as a whole: packed level 5 is gone because no such
    /// file exists on disk. Files ending in .json and .txt are listed without their extension,
    /// others are skipped, and a missing directory fails when the override is set.
    /// </summary>
    [Fact]
    public void A_folder_override_reads_the_directory_instead()
    {
        var store = new ResourceStore();
        store.Add("Levels/1", "packed");
        store.Add("Levels/5", "packed five");
        var levels = Directory.CreateDirectory(_dir.File("levels")).FullName;
        File.WriteAllText(Path.Combine(levels, "1.json"), "{\"from\":\"disk\"}");
        File.WriteAllText(Path.Combine(levels, "12.json"), "twelve");
        File.WriteAllText(Path.Combine(levels, "3.txt"), "three");
        File.WriteAllText(Path.Combine(levels, "notes.md"), "ignored");

        store.OverrideFolder("Levels", levels);

        Assert.Equal(new[] { "1", "3", "12" }, store.LoadAll("Levels").Select(t => t.Name));
        Assert.Equal("{\"from\":\"disk\"}", store.LoadText("Levels/1"));
        Assert.Null(store.LoadText("Levels/5"));
        Assert.Throws<DirectoryNotFoundException>(() => store.OverrideFolder("Levels", _dir.File("missing")));
    }

    /// <summary>
    /// Several defaults differ from zero or empty, so a field that was left alone can be told from
    /// one that was cleared.
    /// </summary>
    public sealed class Level
    {
        public int Number = -1;
        public string Title = "untitled";
        public float Speed = 1.5f;
        public bool Locked = true;
        public Vector3 Start;
        public Tile[] Tiles = Array.Empty<Tile>();
        public List<int> Stars = new();
        public Kind Mode;
        public Inner Extra = new();
    }

    public sealed class Tile
    {
        public int X, Y;
        public string Type = "";
    }

    public sealed class Inner
    {
        public int A = 7;
        public int B = 8;
    }

    public enum Kind { Plain, Timed }

    /// <summary>
    /// Covers arrays, lists, enums by name and vectors with lowercase keys. The nested object gives
    /// only B, so A must keep its 7, and the second tile has no Y and stays at 0. Unknown keys and
    /// the comma after the last entry are accepted.
    /// </summary>
    [Fact]
    public void Fields_fill_by_exact_name_and_missing_keys_keep_their_defaults()
    {
        var level = FieldSerializer.FromJson<Level>("""
            {
              "Number": 3, "title": "ignored: wrong case", "Unknown": 1,
              "Start": { "x": 1.5, "y": -2, "z": 4 },
              "Tiles": [ { "X": 1, "Y": 2, "Type": "Tank" }, { "X": 4, "Type": "Tree" } ],
              "Stars": [3, 2],
              "Mode": "Timed",
              "Extra": { "B": 9 },
            }
            """);
        Assert.Equal(3, level.Number);
        Assert.Equal("untitled", level.Title);
        Assert.Equal(1.5f, level.Speed);
        Assert.True(level.Locked);
        Assert.Equal(new Vector3(1.5f, -2, 4), level.Start);
        Assert.Equal(2, level.Tiles.Length);
        Assert.Equal((1, 2, "Tank"), (level.Tiles[0].X, level.Tiles[0].Y, level.Tiles[0].Type));
        Assert.Equal((4, 0, "Tree"), (level.Tiles[1].X, level.Tiles[1].Y, level.Tiles[1].Type));
        Assert.Equal(new[] { 3, 2 }, level.Stars);
        Assert.Equal(Kind.Timed, level.Mode);
        Assert.Equal((7, 9), (level.Extra.A, level.Extra.B));
    }

    /// <summary>
    /// Lines and positions count from 1 and point at the first character that does not fit. In the
    /// first row that is the "o" of oops, after eleven characters; in the second it is 14, just
    /// past the 13 characters of the text; in the third it is the brace where a comma should be.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"Number\": 3,\n  \"Title\": oops\n}", 3, 12)]
    [InlineData("{ \"Number\": 3", 1, 14)]
    [InlineData("{\n\n\"Tiles\": [ { \"X\": 1 } { } ]}", 3, 23)]
    public void Malformed_json_names_its_line_and_position(string json, int line, int position)
    {
        var e = Assert.Throws<FieldSerializerException>(() => FieldSerializer.FromJson<Level>(json));
        Assert.Contains($"line {line}, position {position}", e.Message);
    }

    /// <summary>
    /// Here the JSON parses but does not fit the type, so the message names the field by its path,
    /// with the index for an array element, as in `Tiles[0].X`.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "top level")]
    [InlineData("{ \"Number\": \"three\" }", "Number")]
    [InlineData("{ \"Tiles\": 5 }", "Tiles")]
    [InlineData("{ \"Tiles\": [ { \"X\": true } ] }", "Tiles[0].X")]
    [InlineData("{ \"Mode\": \"Sideways\" }", "Mode")]
    public void Well_formed_json_of_the_wrong_shape_says_where(string json, string where)
    {
        var e = Assert.Throws<FieldSerializerException>(() => FieldSerializer.FromJson<Level>(json));
        Assert.Contains(where, e.Message);
    }
}
