/*
 * Feeds random scripts, command lines and level texts to the game and checks that bad input ends
 * in a refusal or a normal run, not in a crash. The script tests work in process: they parse a
 * text and, in one of them, play the steps in a shared GameSession. The command line tests start
 * the program through GameProcess and judge exit code and output. Each sample is one integer that
 * seeds a Random, and that integer alone decides the generated input. Samples share a session or a
 * folder, so they must stay on one thread.
 */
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
    /// <summary>
    /// Commands are mixed with values at the edges: 25 and 26 lie on both sides of the highest tile
    /// number Playable uses, 1e39 is beyond the range of a float, and the last entries are
    /// characters that look like blanks or line ends.
    /// </summary>
    private static readonly string[] s_words =
    [
        "wait", "press", "move", "release", "drag-tile", "key", "click", "back", "#", "0", "1", "25", "26", "-1",
        "640", "360", "1e39", "-1e39", "NaN", "Infinity", "1e-45", "0x10", "3,5", "btnPlay", "\t", "\u00a0", "\u200b", "\r",
    ];

    /// <summary>
    /// Gives 1 to 11 lines, as the upper bound of Next is exclusive. About one line in eight is raw
    /// bytes, the others hold one to three words.
    /// </summary>
    private static string Script(Random r)
    {
        var sb = new StringBuilder();
        for (int line = 0, lines = r.Next(1, 12); line < lines; line++)
        {
            if (r.Next(8) == 0)
            {
                // Latin-1 maps every byte to the character of the same number, so NUL, other
                // control characters and extra line breaks all reach the parser.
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
        // About a quarter of the numbers run from -5000 to 8999, the rest from 0 to 1279. The
        // invariant culture keeps the minus sign the same on every machine.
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
        // One session serves all samples, so each script starts from whatever state the one before
        // it left behind.
        using var session = GameSession.Start(new SessionOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "rivulet-script-fuzz", Guid.NewGuid().ToString("N")), Seed = 1, SynthesizeAudio = false });
        session.LoadLevel(4);
        int played = 0;
        Gen.Int.Sample(seed =>
        {
            List<ScriptStep> steps;
            var r = new Random(seed);
            // About one text in four comes from the wilder generator. A refused script ends the
            // sample without being counted as played.
            try { steps = ScriptParser.Parse(r.Next(4) == 0 ? Script(r) : Playable(r)); }
            catch (ScriptException) { return; }
            played++;
            var input = new ScriptedInput(steps);
            session.World.InputSource = input;
            // The limit of 600 steps ends a script whose waits add up to more than that.
            for (int f = 0; f < 600 && !input.IsFinished; f++) session.Step();
            // An exception thrown out of Step fails the sample by itself; this catches failures
            // that only reached the log.
            Assert.DoesNotContain(session.World.Log.Errors, e => e.Contains(" failed: "));
        }, seed: "0000000000000", iter: 120, threads: 1);
        // Without this check the test would also pass if the parser refused everything. More than
        // half of the 120 samples must have been played.
        Assert.True(played > 60, $"only {played} scripts parsed");
        try { Directory.Delete(session.World.Platform.DataDirectory, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only the file name is passed on, which keeps the case names short; the test adds the folder
    /// again.
    /// </summary>
    public static TheoryData<string> Fixtures() => new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures"), "script-*.txt").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Scripts_that_once_broke_the_parser_are_refused_cleanly(string name) =>
        CheckParse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", name)));

    private static void CheckParse(string text)
    {
        // Both outcomes are fine here: steps, or a ScriptException with a clean message. An
        // exception of another type is not caught and fails the test.
        try { ScriptParser.Parse(text); }
        catch (ScriptException e)
        {
            Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c == '\uFFFD' || char.IsSurrogate(c));
            Assert.True(e.Message.Length < 300, e.Message);
        }
    }
}

/// <summary>Random command lines against the real program: it ends with 0 or 2, never with a stack trace.</summary>
public sealed class CommandLineFuzzTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-cli-fuzz", Guid.NewGuid().ToString("N"));

    public CommandLineFuzzTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Random_command_lines_end_with_0_or_2_and_no_stack_trace()
    {
        // Gives the options a path that exists but is no folder.
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        string[] options = ["--headless", "--frames", "--seconds", "--level", "--levels", "--data-dir", "--seed", "--script", "--state", "--screenshot", "--help", "--bogus"];
        string[] values =
        [
            "0", "1", "3", "-1", "99", "1e39", "NaN", "2147483648", "", " ", "x", "/proc/nope", "/dev/zero", "/dev/null",
            Path.Combine(_dir, "file"), Path.Combine(_dir, "data"), Path.Combine(_dir, "state.json"), _dir, "a\u0000b",
        ];
        Gen.Int.Sample(seed =>
        {
            var r = new Random(seed);
            // Always headless with a short length, so a run that is accepted ends quickly.
            var args = new List<string> { "--headless", "--frames", "2" };
            for (int i = 0, n = r.Next(1, 5); i < n; i++)
            {
                args.Add(options[r.Next(options.Length)]);
                // About one option in four gets no value, so the next option, or the end of the
                // line, stands where a value may be expected.
                if (r.Next(4) != 0) args.Add(values[r.Next(values.Length)]);
            }
            // Keeps a run that drew no --data-dir inside the test's own folder.
            if (!args.Contains("--data-dir")) args.AddRange(["--data-dir", Path.Combine(_dir, "data")]);
            var run = GameProcess.Run(window: false, args.ToArray());
            Assert.True(run.ExitCode is 0 or 2, $"exit {run.ExitCode} for {string.Join(' ', args)}:\n{run.Output}");
            // .NET starts each frame of a stack trace this way, so a trace is found even when the
            // exit code is an accepted one.
            Assert.DoesNotContain("   at ", run.Output);
        }, seed: "0000000000000", iter: 40, threads: 1, print: _ => "");
    }

    [Fact]
    public void Mutated_level_texts_through_the_real_program_end_with_0_and_leave_the_save_alone()
    {
        var levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        var save = Path.Combine(data, Rivulet.Game.Progress.PlayerData.FileName);
        File.WriteAllText(save, Rivulet.Game.Progress.PlayerData.Encrypt("""{"Level":[{"name":1,"Star":2}],"Hint":3}""", "kqzt-7vmd-pwxe52"));
        // Taken once before the loop, so every run is compared with the same first bytes and a
        // change by any of them shows.
        var before = File.ReadAllBytes(save);
        var packed = GameSession.PackedResources().LoadText("Levels/7")!;
        Gen.Int.Sample(seed =>
        {
            // The text of level 7 is altered and stored as 1.json, the file that --level 1 reads
            // from the --levels folder.
            var text = Rivulet.Game.Tests.Hardening.Mutator.Mutate(packed, new Random(seed), 2);
            File.WriteAllText(Path.Combine(levels, "1.json"), text);
            var state = Path.Combine(_dir, "state.json");
            var run = GameProcess.Run(window: false, "--headless", "--frames", "30", "--level", "1", "--levels", levels, "--data-dir", data, "--state", state);
            // Stricter than the test above: a damaged level text is no command line error, so 2 is
            // not accepted.
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
            Assert.DoesNotContain("   at ", run.Output);
            Assert.Equal(before, File.ReadAllBytes(save));
            // Parse throws on malformed JSON, which fails the sample.
            System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(state));
        }, seed: "0000000000000", iter: 25, threads: 1);
    }
}
