using System.Text.Json.Nodes;

namespace Rivulet.Desktop.Tests;

/// <summary>
/// Nothing of the play screen lies over the board: at every window size the caption, the move counter,
/// the how-to line and the buttons stay outside the board's rectangle on the screen (ring, tank, a held block).
/// </summary>
public sealed class BoardClearTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-board-clear", Guid.NewGuid().ToString("N"));

    public BoardClearTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("800x600", 4)]
    [InlineData("1280x720", 12)]
    [InlineData("1920x1080", 40)]
    [InlineData("1200x450", 4)]   // wide: the labels go beside the board
    [InlineData("600x900", 12)]   // tall
    [InlineData("1024x768", 1)]   // the how-to line of the first levels
    public void No_label_or_button_overlaps_the_board(string size, int level)
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, size + "-" + level)).FullName;
        var state = Path.Combine(data, "state.json");
        var result = GameProcess.Run(window: true, "--size", size, "--level", level.ToString(), "--seed", "3", "--seconds", "2",
            "--data-dir", data, "--state", state);
        Assert.True(result.ExitCode == 0, result.Output);
        var layout = JsonNode.Parse(File.ReadAllText(state))!["layout"]!;
        var window = layout["window"]!.AsArray().Select(v => (int)v!).ToArray();
        Assert.Equal(size, $"{window[0]}x{window[1]}");
        var board = Box(layout["board"]!);
        // The whole ring is in the window.
        Assert.True(board.X >= 0 && board.Y >= 0 && board.X + board.W <= window[0] + 0.5 && board.Y + board.H <= window[1] + 0.5,
            $"{size}: the board {board} leaves the window");
        var around = layout["around"]!.AsArray();
        Assert.Contains(around, a => (string)a!["name"]! == "Caption");
        foreach (var item in around)
        {
            var b = Box(item!["box"]!);
            bool overlaps = b.X < board.X + board.W && board.X < b.X + b.W && b.Y < board.Y + board.H && board.Y < b.Y + b.H;
            Assert.False(overlaps, $"{size}, level {level}: {(string)item["name"]!} {b} overlaps the board {board}");
        }
    }

    private readonly record struct Rect(double X, double Y, double W, double H);

    private static Rect Box(JsonNode n)
    {
        var a = n.AsArray();
        return new Rect((double)a[0]!, (double)a[1]!, (double)a[2]!, (double)a[3]!);
    }
}
