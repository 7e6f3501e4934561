namespace Rivulet.Desktop.Tests;

/// <summary>
/// In a real window, Arabic and Hebrew screens turn over: the tour stops on each screen and looks at the
/// colour of the buttons where a right-to-left reader expects them (and a left-to-right one does
/// in English).
/// </summary>
public sealed class MirroredLayoutWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-mirror-tests", Guid.NewGuid().ToString("N"));

    public MirroredLayoutWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const string Home = "wait 1.2\nclick btnAccept\nwait 0.6\n";
    private const string Levels = Home + "click btnPlay\nwait 0.8\n";

    private enum Hue { Orange, Teal, Green, Pink, Grey }

    // Screen, script, then (x, y down, what lies there in English, in Arabic and Hebrew) at 1280x720.
    private static readonly (string Name, string Script, (int X, int Y, Hue Ltr, Hue Rtl)[] Probes)[] Tour =
    {
        ("home", Home, new[] { (290, 488, Hue.Orange, Hue.Teal), (990, 488, Hue.Teal, Hue.Orange) }),
        ("levels", Levels, new[] { (160, 300, Hue.Pink, Hue.Grey), (1120, 300, Hue.Grey, Hue.Pink) }),
        // A drag towards the reading end brings on the later levels: level 1 leaves its place.
        ("levels-dragged", Levels + "press 900 340\nmove 950 340\nmove 1050 340\nmove 1150 340\nmove 1250 340\nrelease 1250 340\nwait 1\n",
            new[] { (160, 300, Hue.Pink, Hue.Grey), (1120, 300, Hue.Grey, Hue.Grey) }),
        ("win", Levels + "click level1\nwait 1\ndrag-tile 21 13\nwait 6.5\n",
            new[] { (374, 485, Hue.Orange, Hue.Green), (640, 485, Hue.Teal, Hue.Teal), (906, 485, Hue.Green, Hue.Orange) }),
    };

    private static Hue? HueOf((byte R, byte G, byte B) c)
    {
        int r = c.R, g = c.G, b = c.B;
        if (r > g + 50 && g > b + 40) return Hue.Orange;
        if (r > g + 80 && b > g + 20) return Hue.Pink;
        if (g > r + 50 && b > r + 60 && b > g) return Hue.Teal;
        if (g > r + 50 && g > b + 40) return Hue.Green;
        if (Math.Abs(r - g) < 25 && Math.Abs(g - b) < 25) return Hue.Grey;
        return null;
    }

    [Fact]
    public void Arabic_and_Hebrew_screens_read_from_the_right_in_a_real_window()
    {
        var runs = Tour.SelectMany(t => new[] { (t, "English"), (t, "Arabic"), (t, "Hebrew") }).ToList();
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
        {
            var (stop, language) = run;
            var data = Directory.CreateDirectory(Path.Combine(_dir, stop.Name + "-" + language)).FullName;
            var script = Path.Combine(data, "tour.txt");
            var shot = Path.Combine(data, "shot.png");
            File.WriteAllText(script, stop.Script);
            var result = GameProcess.Run(window: true, "--language", language, "--seed", "1", "--data-dir", data, "--script", script, "--screenshot", shot);
            if (result.ExitCode != 0 || !File.Exists(shot)) { problems.Add($"{stop.Name} {language}: exit {result.ExitCode}: {result.Output}"); return; }
            var png = PngImage.Load(shot);
            foreach (var (x, y, ltr, rtl) in stop.Probes)
            {
                var want = language == "English" ? ltr : rtl;
                var got = HueOf(png[x, y]);
                if (got != want) problems.Add($"{stop.Name} {language}: at ({x}, {y}) {png[x, y]} is {got?.ToString() ?? "no hue"}, not {want}");
            }
        });
        Assert.True(problems.IsEmpty, string.Join("\n", problems.Order()));
    }
}
