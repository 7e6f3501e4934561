/*
 * Covers the options, environment variables and script files the game accepts at start, and how it
 * ends when they are wrong. Most tests start the game as a separate process through
 * GameProcess.Run and look at the exit code, the console output and the JSON written by --state;
 * the help text and script parsing are also called in process. Refused input is expected to give
 * exit code 2 with a readable message. Each test works in its own temporary folder, and those
 * needing special file modes or a mount undo them before that folder is deleted.
 */
using System.Text.Json.Nodes;
using Rivulet.Desktop.Cli;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh Guid keeps cases from seeing
    /// each other's saves and state files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-cli-tests", Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A leftover temporary folder must not turn a passed test into a failed one, so I/O
        // failures are swallowed; other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The arguments are split at spaces, so a case here cannot hold an empty value or one with a
    /// space; empty names have their own test further down. The --help case shows that a bad value
    /// is refused even when help is asked for.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "option --frames needs a value")]
    [InlineData("--frames x", "option --frames takes a whole number")]
    [InlineData("--level 0", "option --level takes a whole number of at least 1")]
    [InlineData("--help --level 0", "option --level takes a whole number of at least 1")]
    [InlineData("--seconds -1", "option --seconds takes a number of seconds")]
    [InlineData("--frames 3 --seconds 1", "give --frames or --seconds, not both")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--headless --state", "option --state needs a value")]
    [InlineData("--headless --api-url ftp://127.0.0.1/x", "option --api-url takes an http or https address")]
    [InlineData("--headless --bundle-url levels.bundle", "option --bundle-url takes an http or https address")]
    [InlineData("--realtime", "--realtime paces headless runs")]
    [InlineData("--controller 4", "option --controller takes 0, 1, 2 or 3")]
    [InlineData("--size 800", "option --size takes WIDTHxHEIGHT")]
    [InlineData("--size 100x100", "option --size takes WIDTHxHEIGHT")]
    public void Bad_options_exit_with_2_and_name_the_option(string args, string message)
    {
        var run = GameProcess.Run(window: false, args.Split(' '));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Output);
    }

    /// <summary>The help comes from the options' one definition; docs/command-line.md must name the same options with the same values.</summary>
    [Fact]
    public void The_help_lists_the_options_the_docs_list_with_the_same_values()
    {
        var help = new StringWriter();
        CommandLine.WriteHelp(help);
        // Group 1 is the option name and group 2 the text between angle brackets, empty for an
        // option without a value. ToDictionary throws when an option is listed twice.
        var listed = System.Text.RegularExpressions.Regex.Matches(help.ToString(), @"^\s+(?:-\?, -h, )?(--[a-z-]+)(?: <([^>]+)>)?", System.Text.RegularExpressions.RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);

        var docs = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "command-line.md"));
        // Cuts the document from the table's header to the first blank line, so options mentioned
        // elsewhere in the text are not counted. The search expects plain \n line ends.
        var table = docs[docs.IndexOf("| Option | Meaning |", StringComparison.Ordinal)..];
        table = table[..table.IndexOf("\n\n", StringComparison.Ordinal)];
        // The first cell of each row names the option and its value (a "|" in it is written "\|").
        var documented = table.Split('\n').Where(l => l.StartsWith("| `--", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Split(l, @"(?<!\\)\|")[1])
            .SelectMany(cell => System.Text.RegularExpressions.Regex.Matches(cell, @"`(--[a-z-]+)(?: ([^`]+))?`"))
            .ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value.Replace("\\|", "|"));

        // Comparing the names first makes the lookup by name below certain to find its entry.
        Assert.Equal(documented.Keys.Order(), listed.Keys.Order());
        foreach (var (name, value) in documented) Assert.True(listed[name] == value, $"{name}: the docs give '{value}', the help '{listed[name]}'");
    }

    /// <summary>
    /// Walks up from the test binaries until a folder holds the docs file, so the result does not
    /// depend on the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "docs", "command-line.md"))) return dir.FullName;
        throw new DirectoryNotFoundException("no docs/command-line.md above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("key ctrl+z", new[] { GameKey.Ctrl, GameKey.Z })]
    [InlineData("key Ctrl+Shift+Z", new[] { GameKey.Ctrl, GameKey.Shift, GameKey.Z })]
    [InlineData("key left", new[] { GameKey.Left })]
    [InlineData("key space", new[] { GameKey.Space })]
    [InlineData("key enter", new[] { GameKey.Enter })]
    [InlineData("key tab", new[] { GameKey.Tab })]
    public void Key_lines_press_their_keys_together_for_one_frame(string line, GameKey[] keys)
    {
        var step = Assert.Single(ScriptParser.Parse(line));
        Assert.Equal(ScriptStepKind.Key, step.Kind);
        // Goes through the whole enum, so a key pressed in addition fails the test just as a
        // missing one does.
        foreach (GameKey k in Enum.GetValues<GameKey>()) Assert.Equal(keys.Contains(k), step.Keys.Has(k));
    }

    [Theory]
    [InlineData("key back")]
    [InlineData("key esc")]
    public void Back_and_esc_are_the_back_key(string line) =>
        Assert.Equal(ScriptStepKind.Back, Assert.Single(ScriptParser.Parse(line)).Kind);

    [Theory]
    [InlineData("wait 1\njump 3 4\n", 2, "unknown command 'jump'")]
    [InlineData("# comment\n\npress 10\n", 3, "'press' takes 2 arguments")]
    [InlineData("wait soon\n", 1, "'soon' is not a number")]
    [InlineData("drag-tile 3 26\n", 1, "'26' is not a ground tile")]
    [InlineData("key jump\n", 1, "unknown key 'jump'")]
    [InlineData("wait 1\nkey ctrl+f5\n", 2, "unknown key 'ctrl+f5'")]
    public void Bad_script_lines_are_refused_with_their_line_number(string script, int line, string message)
    {
        // The parser is asked directly first, for the exact line and message; then the same text
        // goes through the real program to show that the error reaches the console and the exit
        // code.
        var ex = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script));
        Assert.Equal(line, ex.Line);
        Assert.Contains(message, ex.Message);

        var file = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(file, script);
        var run = GameProcess.Run(window: false, "--headless", "--script", file);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"script line {line}", run.Output);
    }

    [Fact]
    public async Task A_realtime_headless_run_gets_the_servers_reply_within_its_game_time()
    {
        // Port 0 lets the system choose a free port, which is read back after Start, so parallel
        // runs do not clash.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Answers every request (push ones with 404) and hands back the upload it saw.
        var served = Task.Run(async () =>
        {
            // Other requests may arrive before the upload, so up to eight connections are
            // answered. The timeout on accepting keeps the test from hanging when the game does
            // not connect.
            for (int i = 0; i < 8; i++)
            {
                using var client = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(60));
                var stream = client.GetStream();
                var buf = new byte[8192];
                var request = "";
                // A request can arrive in pieces. Reading goes on to the blank line that ends the
                // headers and, for the upload, until the form field has arrived too, because the
                // body may follow in a later packet.
                while (!request.Contains("\r\n\r\n") || (request.StartsWith("POST /UpdateUserInfo.php") && !request.Contains("Firebase_token=")))
                {
                    int n = await stream.ReadAsync(buf);
                    // Zero bytes means the client closed the connection; without this exit the
                    // loop would spin forever on an incomplete request.
                    if (n <= 0) break;
                    request += System.Text.Encoding.UTF8.GetString(buf, 0, n);
                }
                bool upload = request.StartsWith("POST /UpdateUserInfo.php ");
                string body = upload ? "{\"status\":200}" : "";
                string status = upload ? "200 OK" : "404 Not Found";
                // The body is plain ASCII, so its character count is also the byte count that
                // Content-Length needs.
                await stream.WriteAsync(System.Text.Encoding.UTF8.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
                if (upload) return request;
            }
            // An empty result means no upload was among the connections, and the StartsWith check
            // below then fails.
            return "";
        });
        try
        {
            // Without --realtime a headless run is not paced by the clock, and its 1.5 seconds of
            // game time could be over before the reply arrives.
            var run = GameProcess.Run(window: false, "--headless", "--realtime", "--level", "1", "--seconds", "1.5",
                "--data-dir", Path.Combine(_dir, "data"), "--api-url", $"http://127.0.0.1:{port}");
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.StartsWith("POST /UpdateUserInfo.php ", await served);
            // Info lines go to the log file; the console is kept for problems.
            Assert.Contains("[info] {\"status\":200}", File.ReadAllText(Path.Combine(_dir, "data", "rivulet.log")));
            Assert.DoesNotContain("[info]", run.Output);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void Headless_run_writes_the_state_summary_with_its_keys()
    {
        var state = Path.Combine(_dir, "state.json");
        var run = GameProcess.Run(window: false, "--headless", "--level", "4", "--seconds", "2", "--seed", "5", "--data-dir", Path.Combine(_dir, "data"), "--state", state);
        Assert.True(run.ExitCode == 0, run.Output);
        var s = JsonNode.Parse(File.ReadAllText(state))!;
        Assert.Equal("game", (string)s["screen"]!);
        Assert.Equal(4, (int)s["level"]!);
        // Two seconds of game time come to 120 frames, so a headless run steps at 60 frames per
        // second.
        Assert.Equal(120, (int)s["frames"]!);
        Assert.Equal(2.0, (double)s["time"]!, 3);
        foreach (var flag in new[] { "isGamePaused", "InHintMode", "IsGameOver", "IsGameWin" }) Assert.False((bool)s["flags"]![flag]!);
        Assert.NotEmpty(s["tanks"]!.AsArray());
        Assert.NotEmpty(s["trees"]!.AsArray());
        var block = s["blocks"]!.AsArray()[0]!;
        // Names the keys that readers of the summary rely on; only their presence is checked, on
        // the first block.
        foreach (var key in new[] { "id", "genre", "position", "target", "static", "locked", "held", "wet" }) Assert.NotNull(block[key]);
        Assert.Equal(3, s["blocks"]![0]!["position"]!.AsArray().Count);
        // The data folder is new, so this is the starting stock of hints, and no stars have been
        // earned.
        Assert.Equal(3, (int)s["save"]!["hints"]!);
        Assert.Empty(s["save"]!["stars"]!.AsArray());
        Assert.Empty(s["log"]!["errors"]!.AsArray());
    }

    /// <summary>
    /// Reads a packed level from the source tree rather than through the game, giving the tests an
    /// independent model to encode and compare with.
    /// </summary>
    private static Rivulet.Puzzle.BoardModel Shipped(int n)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Rivulet.Game")))
                return Rivulet.Puzzle.BoardModel.Parse(File.ReadAllText(Path.Combine(dir.FullName, "src", "Rivulet.Game", "Resources", "Levels", $"{n}.json")));
        throw new DirectoryNotFoundException("no repository root");
    }

    [Fact]
    public void A_code_on_the_command_line_plays_its_level_outside_the_save()
    {
        var code = Rivulet.Puzzle.LevelCode.Encode(Shipped(25));
        var state = Path.Combine(_dir, "state.json");
        var run = GameProcess.Run(window: false, "--headless", "--code", code, "--seconds", "1", "--data-dir", Path.Combine(_dir, "data"), "--state", state);
        Assert.True(run.ExitCode == 0, run.Output);
        var s = JsonNode.Parse(File.ReadAllText(state))!;
        // The level is reported as 1002, not 25, and the code comes back unchanged, so a shared
        // level is kept apart from the packed one it was made from.
        Assert.Equal(("game", 1002, code), ((string)s["screen"]!, (int)s["level"]!, (string)s["code"]!));
        Assert.Contains("Shared level", s["texts"]!.AsArray().Select(t => (string)t!));
        Assert.Equal(Shipped(25).Blocks.Count, s["blocks"]!.AsArray().Count);
        Assert.Empty(s["save"]!["stars"]!.AsArray());
    }

    [Fact]
    public void A_code_that_cannot_be_played_exits_with_2_and_says_why()
    {
        var m = Shipped(25);
        // Turns each block by a quarter, wrapping at 360, so 270 becomes 0. The code stays well
        // formed, but the level no longer has a solution, which separates this refusal from the
        // one for a damaged code.
        var dry = Rivulet.Puzzle.LevelCode.Encode(new Rivulet.Puzzle.BoardModel(m.LevelNumber, m.LevelTime, m.Tanks, m.Trees,
            m.Blocks.Select(b => b with { Rotation = (b.Rotation + 90) % 360 })));
        var good = Rivulet.Puzzle.LevelCode.Encode(m);
        // Three different refusals: two characters cut from the end, a valid code for an
        // unwinnable level, and a valid code combined with an option that picks another level.
        foreach (var (args, message) in new[]
                 {
                     (new[] { "--code", good[..^2] }, "This code is damaged"),
                     (new[] { "--code", dry }, "cannot be won"),
                     (new[] { "--code", good, "--level", "3" }, "leave out --level and --editor"),
                 })
        {
            var run = GameProcess.Run(window: false, ["--headless", .. args]);
            Assert.Equal(2, run.ExitCode);
            Assert.Contains(message, run.Output);
        }
    }

    [Fact]
    public void A_level_number_without_a_text_keeps_the_menu_and_says_why()
    {
        var state = Path.Combine(_dir, "state.json");
        var run = GameProcess.Run(window: false, "--headless", "--level", "999", "--frames", "3", "--data-dir", Path.Combine(_dir, "data"), "--state", state);
        // Unlike --level 0, which is a malformed option, 999 is a valid number without a level
        // behind it, so the run goes on and ends with 0.
        Assert.Equal(0, run.ExitCode);
        var s = JsonNode.Parse(File.ReadAllText(state))!;
        Assert.Equal("home", (string)s["screen"]!);
        Assert.Contains(s["log"]!["errors"]!.AsArray(), e => ((string)e!).Contains("level 999 has no readable level text"));
    }

    [Fact]
    public void Levels_folder_option_replaces_the_packed_levels()
    {
        var levels = Directory.CreateDirectory(Path.Combine(_dir, "levels")).FullName;
        // A minimal level with one tree and no blocks. The packed levels are not like this, so the
        // empty block list below proves that the folder was used.
        File.WriteAllText(Path.Combine(levels, "1.json"), """
            {"levelNumber": 1, "levelTime": 30, "startPoint": [], "blocks": [],
             "endPoint": [{"Id": "PineTree", "objectPosition": {"x": 0, "y": 0, "z": 0}, "objectRotation": {"x": 0, "y": 0, "z": 0}}]}
            """);
        var state = Path.Combine(_dir, "state.json");
        var run = GameProcess.Run(window: false, "--headless", "--levels", levels, "--level", "1", "--frames", "2", "--data-dir", Path.Combine(_dir, "data"), "--state", state);
        Assert.True(run.ExitCode == 0, run.Output);
        var s = JsonNode.Parse(File.ReadAllText(state))!;
        Assert.Empty(s["blocks"]!.AsArray());
        Assert.Equal("PineTree", (string)s["trees"]![0]!["id"]!);
    }

    [Theory]
    [InlineData("empty", "needs a file or folder name")]
    [InlineData("file", "is a file")]
    [InlineData("/proc/rivulet-nope", "cannot be written")]
    [InlineData("/proc/self/status/x", "cannot be written")]
    public void A_data_folder_that_cannot_hold_the_save_ends_with_one_line_and_code_2(string kind, string message)
    {
        // The words "empty" and "file" are turned into paths inside or without the test folder;
        // the other cases are used as paths directly. The /proc ones cannot be created even by
        // root, so they work whoever runs the tests.
        var dir = kind switch
        {
            "empty" => "",
            "file" => Path.Combine(_dir, "a-file"),
            _ => kind,
        };
        if (kind == "file") File.WriteAllText(dir, "x");
        // The same bad folder is given once as an option and once through the environment, and
        // both routes must be refused alike.
        foreach (var viaEnvironment in new[] { false, true })
        {
            if (viaEnvironment && kind == "empty") continue; // an empty variable means the default folder
            var run = viaEnvironment
                ? GameProcess.Run(window: false, new Dictionary<string, string?> { ["RIVULET_DATA_DIR"] = dir }, "--headless", "--frames", "1")
                : GameProcess.Run(window: false, "--headless", "--frames", "1", "--data-dir", dir);
            Assert.Equal(2, run.ExitCode);
            Assert.Contains(message, run.Output);
            // Three spaces and "at" begin a .NET stack trace line, so its absence shows the
            // failure was handled rather than left to crash the program.
            Assert.DoesNotContain("   at ", run.Output);
        }
    }

    /// <summary>
    /// A bad address stops the run with 2, while a bad locale is only reported and the run ends
    /// with 0. Two locale values carry control characters to test how the message prints them.
    /// </summary>
    [Theory]
    [InlineData("RIVULET_API_URL", "file:///etc/passwd", 2, "RIVULET_API_URL takes an http or https address")]
    [InlineData("RIVULET_BUNDLE_URL", "ftp://127.0.0.1/levels.bundle", 2, "RIVULET_BUNDLE_URL takes an http or https address")]
    [InlineData("RIVULET_STORE_URL", "javascript:alert(1)", 2, "RIVULET_STORE_URL takes an http or https address")]
    [InlineData("LC_ALL", "en_US\u0001", 0, "LC_ALL is not a locale name")]
    [InlineData("LANG", "de_DE\u001b[2J", 0, "LANG is not a locale name")]
    public void Hostile_environment_variables_are_checked_like_options(string variable, string value, int exit, string message)
    {
        var env = new Dictionary<string, string?> { [variable] = value };
        var run = GameProcess.Run(window: false, env, "--headless", "--frames", "1", "--language", "English", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(run.ExitCode == exit, run.Output);
        Assert.Contains(message, run.Output);
        Assert.DoesNotContain("   at ", run.Output);
        // A raw escape sequence such as ESC[2J would clear the terminal, so a reported value must
        // come out without control characters; line ends are the exception.
        Assert.DoesNotContain(run.Output, c => char.IsControl(c) && c is not '\n' and not '\r');
    }

    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_unreadable_levels_folder_ends_with_code_2_and_one_line()
    {
        var levels = Path.Combine(_dir, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "1.json"), "{}");
        // Takes away all permissions, including the owner's, so that listing the folder fails.
        File.SetUnixFileMode(levels, UnixFileMode.None);
        try
        {
            // Root reads every folder; without these two capabilities it meets the mode like anybody.
            string[] asAnybody = ["setpriv", "--bounding-set", "-dac_override,-dac_read_search"];
            // The setpriv words are passed as a separate prefix, so the game is started through
            // that command instead of directly.
            var run = GameProcess.Run(window: false, new Dictionary<string, string?>(), asAnybody,
                "--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), "--levels", levels);
            Assert.True(run.ExitCode == 2, run.Output);
            Assert.Contains("--levels: cannot read the folder", run.Output);
            Assert.DoesNotContain("   at ", run.Output);
        }
        finally { File.SetUnixFileMode(levels, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    [Fact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_unreadable_save_is_reported_once_and_left_untouched()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, "GameData.json");
        // This text is not a valid save, so any rewrite by the game would show in the comparison
        // at the end.
        File.WriteAllText(save, "kept as it is");
        File.SetUnixFileMode(save, UnixFileMode.None);
        try
        {
            string[] asAnybody = ["setpriv", "--bounding-set", "-dac_override,-dac_read_search"];
            // Three seconds on a level give the game time to try the save more than once, which is
            // what the single report below is about.
            var run = GameProcess.Run(window: false, new Dictionary<string, string?>(), asAnybody,
                "--headless", "--seconds", "3", "--level", "1", "--data-dir", data);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Single(run.Output.Split('\n'), l => l.Contains("cannot read the save file"));
        }
        finally { File.SetUnixFileMode(save, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        // Comes after the finally block on purpose: the file can be read again only once its mode
        // is restored.
        Assert.Equal("kept as it is", File.ReadAllText(save));
    }

    [Fact]
    public void A_window_without_a_display_ends_with_one_line_and_code_2()
    {
        // Null leaves a variable unset for the child process, so the test behaves the same on a
        // desktop and on a machine without a display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var run = GameProcess.Run(window: false, env, "--seconds", "1", "--data-dir", Path.Combine(_dir, "data"));
        Assert.Equal(2, run.ExitCode);
        // Compares the whole output, not a part of it, so an extra line from the window library or
        // a stack trace fails the test.
        Assert.Equal(["rivulet: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set); use --headless or run under a display server"],
            run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void The_editor_reads_levels_from_one_folder_and_saves_to_another()
    {
        // The folder is not created here, so the editor has to make it when saving.
        var save = Path.Combine(_dir, "saved");
        var script = Path.Combine(_dir, "save.txt");
        File.WriteAllText(script, "wait 0.3\nclick btnSave\nwait 0.3\n");
        var run = GameProcess.Run(window: false, "--headless", "--editor", "--level", "3", "--editor-save", save, "--script", script, "--data-dir", Path.Combine(_dir, "d1"));
        Assert.True(run.ExitCode == 0, run.Output);
        // The packed level 3 was read and saved under its own number, its layout kept.
        var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(save, "3.json")))!;
        Assert.Equal(3, (int)saved["levelNumber"]!);
        Assert.NotEmpty(saved["blocks"]!.AsArray());

        // A level the read folder lacks is said, and the empty board keeps the number asked for.
        var empty = Directory.CreateDirectory(Path.Combine(_dir, "empty")).FullName;
        // The second run uses an empty level folder and another data folder, so nothing saved by
        // the first run can supply level 3.
        var state = Path.Combine(_dir, "state.json");
        var missing = GameProcess.Run(window: false, "--headless", "--editor", "--level", "3", "--levels", empty, "--frames", "3", "--state", state, "--data-dir", Path.Combine(_dir, "d2"));
        Assert.True(missing.ExitCode == 0, missing.Output);
        Assert.Contains("the editor found no readable text of level 3", missing.Output);
        Assert.Equal(3, (int)JsonNode.Parse(File.ReadAllText(state))!["level"]!);

        // --editor-save without --editor has nothing to act on and is refused.
        var alone = GameProcess.Run(window: false, "--headless", "--editor-save", save, "--frames", "1");
        Assert.Equal(2, alone.ExitCode);
    }

    [Fact]
    public void Empty_file_names_are_refused()
    {
        foreach (var option in new[] { "--state", "--script", "--levels" })
        {
            // The empty string is passed as an argument of its own, which differs from leaving the
            // value out.
            var run = GameProcess.Run(window: false, "--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "data"), option, "");
            Assert.Equal(2, run.ExitCode);
            Assert.Contains($"option {option} needs a file or folder name", run.Output);
        }
    }

    /// <summary>
    /// Opening a fifo for reading waits for a writer, and /dev/zero has no end, so both would hang
    /// a program that simply read the file. They must be refused for their kind. The device is
    /// reached through a symbolic link, so the link's target is what counts.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("binary")]
    public void A_script_that_cannot_be_read_or_is_binary_ends_with_code_2_and_a_printable_message(string kind)
    {
        var script = Path.Combine(_dir, "script.txt");
        if (kind == "fifo") Assert.Equal(0, MkFifo(script));
        else if (kind == "binary") File.WriteAllBytes(script, [0x1b, (byte)'[', (byte)'2', (byte)'J', 0x07, 0xff, 0xfe, 0x00, 0x9b, (byte)'\n']);
        else File.CreateSymbolicLink(script, kind);

        var run = GameProcess.Run(window: false, "--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", script);

        Assert.Equal(2, run.ExitCode);
        // The binary file does get parsed: its first bytes are ESC, "[2J" and 0x07, then 0xff,
        // which is not valid UTF-8 and becomes the replacement character U+FFFD. The message must
        // show these as escapes.
        Assert.Contains(kind == "binary" ? "script line 1: unknown command '\\u001b[2J\\u0007\\ufffd" : "not a regular file", run.Output);
        Assert.DoesNotContain(run.Output, c => char.IsControl(c) && c is not '\n' and not '\r');
    }

    /// <summary>
    /// The mode 0x180 is 600 in octal: read and write for the owner only. The call returns 0 on
    /// success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MkFifo(string path, int mode = 0x180);

    [RootFact]
    public void A_full_disk_fails_the_save_with_an_alert_and_the_run_still_ends_with_0()
    {
        // A tiny tmpfs filled to the last byte after the save file exists; needs root to mount.
        var mount = Path.Combine(_dir, "full");
        Directory.CreateDirectory(mount);
        using (var p = System.Diagnostics.Process.Start("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", mount]))
        {
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "mount -t tmpfs failed");
        }
        try
        {
            var script = Path.Combine(_dir, "win1.txt");
            // Plays level 1 to a win, which makes the game save. With the same seed and script,
            // both runs below go the same way.
            File.WriteAllText(script, "wait 0.5\ndrag-tile 12 13\nwait 7\n");
            var state = Path.Combine(_dir, "state.json");
            var first = GameProcess.Run(window: false, "--headless", "--seed", "3", "--level", "1", "--data-dir", mount, "--script", script);
            Assert.Equal(0, first.ExitCode);
            // The first run has room and leaves a good save; its bytes are the reference for what
            // the failed save must not damage.
            var saved = File.ReadAllBytes(Path.Combine(mount, "GameData.json"));
            using (var fill = File.Create(Path.Combine(mount, "fill")))
            {
                // Writes until the file system refuses, so the exception is the expected end of
                // this loop.
                try { while (true) fill.Write(new byte[4096]); } catch (IOException) { }
            }

            var run = GameProcess.Run(window: false, "--headless", "--seed", "3", "--level", "1", "--data-dir", mount, "--script", script, "--state", state);

            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("cannot save progress", run.Output);
            // The alert itself is an info line, so it stays off the console (the in-process tests read it);
            // the console has the failure as one error line.
            Assert.Single(run.Output.Split('\n'), l => l.StartsWith("[error] cannot save progress") && l.Contains("No space left on device"));
            Assert.DoesNotContain("[info]", run.Output);
            // A failed save must leave the earlier file whole, neither cut short nor half written.
            Assert.Equal(saved, File.ReadAllBytes(Path.Combine(mount, "GameData.json")));
            var s = JsonNode.Parse(File.ReadAllText(state))!;
            // The stars stay in the running game's own state although they could not be written to
            // disk.
            Assert.Equal(3, (int)s["save"]!["stars"]![0]!);
        }
        finally
        {
            // Must happen before Dispose deletes the folder. The lazy form detaches the mount even
            // while something still holds it open.
            using var p = System.Diagnostics.Process.Start("umount", ["-l", mount]);
            p.WaitForExit();
        }
    }

    [Fact]
    public void A_headless_run_without_a_data_folder_leaves_the_players_data_alone()
    {
        // The player's folder would be under this home; the run must not create or touch it.
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        // Points both places a per-user data folder is derived from at the test folder, and unsets
        // RIVULET_DATA_DIR so that a value from the tester's own shell cannot redirect the run.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"), ["RIVULET_DATA_DIR"] = null };
        var state = Path.Combine(_dir, "state.json");
        var run = GameProcess.Run(window: false, env, "--headless", "--level", "3", "--frames", "5", "--state", state);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(state));
        // The comparison is case-sensitive, which matters because the full paths already contain
        // the lower-case "rivulet-cli-tests".
        Assert.DoesNotContain(Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories), e => e.Contains("Rivulet"));
    }
}

/// <summary>A test that mounts a file system: skipped, and reported so, without root.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    public RootFactAttribute()
    {
        // The platform is checked first, so the libc call is not made on systems that may lack it.
        // A non-null Skip makes xUnit report the test as skipped with this reason.
        if (!OperatingSystem.IsLinux() || geteuid() != 0) Skip = "needs root to mount a small file system";
    }
}
