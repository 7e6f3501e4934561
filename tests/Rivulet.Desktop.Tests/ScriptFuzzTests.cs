using System.Text;
using CsCheck;
using Rivulet.Desktop.Cli;
using Rivulet.Engine;
using Rivulet.Game.Content;

namespace Rivulet.Desktop.Tests;

/// <summary>
/// Script files built from real commands, odd numbers and raw bytes, from a fixed seed: parsing
/// either gives steps or refuses one line with a printable message, and playing what parses never
/// throws. Inputs that once broke this are in Fixtures/script-*.txt.
/// </summary>
public class ScriptFuzzTests
{
    private static readonly string[] s_words =
    [
        "wait", "press", "move", "release", "drag-tile", "key", "click", "back", "#", "0", "1", "25", "26", "-1",
        "640", "360", "1e39", "-1e39", "NaN", "Infinity", "1e-45", "0x10", "3,5", "btnPlay", "\t", "\u00a0", "\u200b", "\r",
    ];

    private static string Script(Random r)
    {
        var sb = new StringBuilder();
        for (int line = 0, lines = r.Next(1, 12); line < lines; line++)
        {
            if (r.Next(8) == 0)
            {
                var bytes = new byte[r.Next(1, 30)];
                r.NextBytes(bytes);
                sb.Append(Encoding.Latin1.GetString(bytes));
            }
            else
                for (int w = 0, words = r.Next(1, 4); w < words; w++) sb.Append(s_words[r.Next(s_words.Length)]).Append(' ');
            sb.Append(r.Next(5) == 0 ? "\r\n" : "\n");
        }
        return sb.ToString();
    }

    // Well-formed commands with numbers anywhere on and far off the screen.
    private static string Playable(Random r)
    {
        var sb = new StringBuilder();
        string N() => (r.Next(4) == 0 ? r.Next(-5000, 9000) : r.Next(0, 1280)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int line = 0, lines = r.Next(1, 30); line < lines; line++)
            sb.AppendLine(r.Next(7) switch
            {
                0 => $"press {N()} {N()}",
                1 => $"move {N()} {N()}",
                2 => $"release {N()} {N()}",
                3 => $"drag-tile {r.Next(1, 26)} {r.Next(1, 26)}",
                4 => $"wait {r.NextDouble() * 0.5:0.###}",
                5 => "key back",
                _ => "click btnPlay",
            });
        return sb.ToString();
    }

    [Fact]
    public void Random_scripts_parse_or_are_refused_with_a_printable_line()
    {
        Gen.Int.Sample(seed => CheckParse(Script(new Random(seed))), seed: "0000000000000", iter: 400, threads: 1);
    }

    [Fact]
    public void Scripts_that_parse_play_without_an_escaped_exception()
    {
        using var session = GameSession.Start(new SessionOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "rivulet-script-fuzz", Guid.NewGuid().ToString("N")), Seed = 1, SynthesizeAudio = false });
        session.LoadLevel(4);
        int played = 0;
        Gen.Int.Sample(seed =>
        {
            List<ScriptStep> steps;
            var r = new Random(seed);
            try { steps = ScriptParser.Parse(r.Next(4) == 0 ? Script(r) : Playable(r)); }
            catch (ScriptException) { return; }
            played++;
            var input = new ScriptedInput(steps);
            session.World.InputSource = input;
            for (int f = 0; f < 600 && !input.IsFinished; f++) session.Step();
            Assert.DoesNotContain(session.World.Log.Errors, e => e.Contains(" failed: "));
        }, seed: "0000000000000", iter: 120, threads: 1);
        Assert.True(played > 60, $"only {played} scripts parsed");
        try { Directory.Delete(session.World.Platform.DataDirectory, true); } catch (IOException) { }
    }

    public static TheoryData<string> Fixtures() => new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures"), "script-*.txt").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Scripts_that_once_broke_the_parser_are_refused_cleanly(string name) =>
        CheckParse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", name)));

    private static void CheckParse(string text)
    {
        try { ScriptParser.Parse(text); }
        catch (ScriptException e)
        {
            Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c == '\uFFFD' || char.IsSurrogate(c));
            Assert.True(e.Message.Length < 300, e.Message);
        }
    }
}
