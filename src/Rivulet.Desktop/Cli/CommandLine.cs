/*
 * Turns the program's arguments into one immutable record, or throws a UsageException whose
 * message is meant for the user. The nested Definition builds the options once, each with a
 * function that reads its text; a bad value becomes a parse error there. Parse reports the first
 * problem, copies the values into the record, and then applies the rules that span several
 * options, the file system or the environment variables. The Resolved properties merge an address
 * option with its variable and are read after Parse has checked both. Help is printed from the
 * same Definition.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Rivulet.Desktop.Cli;

/// <summary>
/// Thrown in two places: by an option's read function, where Value catches it and records a parse
/// error, and by Parse, where it reaches the caller.
/// </summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The options of the program; see docs/command-line.md. <see cref="Definition"/> is the one place each
/// option is declared: its name, its value's name, its help line and how its value reads. Parsing, the
/// messages for bad values and the help text all come from it.
/// </summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null means the option was not given, here and in the other nullable properties. This keeps
    /// "--frames 0" apart from no --frames at all, which the checks in Parse rely on.
    /// </summary>
    public int? Frames { get; init; }
    public float? Seconds { get; init; }
    public int? Level { get; init; }
    public string? LevelsDirectory { get; init; }
    public string? DataDirectory { get; init; }
    public int? Seed { get; init; }
    public string? ScriptFile { get; init; }
    public string? StateFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public (int Width, int Height)? WindowSize { get; init; }
    public bool ShowHelp { get; init; }
    public bool Realtime { get; init; }
    public string? ApiUrl { get; init; }
    public string? BundleUrl { get; init; }
    public string? StoreUrl { get; init; }

    public const string ApiUrlVariable = "RIVULET_API_URL";
    public const string BundleUrlVariable = "RIVULET_BUNDLE_URL";
    public const string StoreUrlVariable = "RIVULET_STORE_URL";

    /// <summary>The option if given, else the environment variable, else empty (offline).</summary>
    public string ResolvedApiUrl => ApiUrl ?? Environment.GetEnvironmentVariable(ApiUrlVariable)?.Trim() ?? "";
    /// <summary>
    /// The variable is read anew at each access, while Parse checks it once. The ?? operator passes
    /// over null only, so a variable holding just blanks gives an empty string.
    /// </summary>
    public string ResolvedBundleUrl => BundleUrl ?? Environment.GetEnvironmentVariable(BundleUrlVariable)?.Trim() ?? "";
    public string ResolvedStoreUrl => StoreUrl ?? Environment.GetEnvironmentVariable(StoreUrlVariable)?.Trim() ?? "";
    public bool Editor { get; init; }
    /// <summary>Where the level editor saves; null: the --levels folder when given, else "EditorLevels" in the data folder.</summary>
    public string? EditorSaveDirectory { get; init; }
    public int? Controller { get; init; }
    public string? Language { get; init; }
    /// <summary>A shared level code to play at start.</summary>
    public string? Code { get; init; }

    /// <summary>A script longer than this is not a script someone wrote.</summary>
    public const long ScriptLimit = 16 << 20;

    /// <summary>
    /// Either returns a record that passed every check below or throws at the first broken rule, so
    /// the order of the checks decides which message a user with several mistakes sees. Asking for
    /// help skips none of them: --help beside a bad value still throws.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var d = Definition.Instance;
        var r = d.Root.Parse(args, Definition.Configuration);
        // Must come before the general errors: the library also records an error for an unmatched
        // token, and that one would show its wording instead of this message.
        if (r.UnmatchedTokens.Count > 0) throw new UsageException($"unknown option '{r.UnmatchedTokens[0]}'");
        if (r.Errors.Count > 0) throw new UsageException(r.Errors[0].Message);
        var cl = new CommandLine
        {
            Headless = r.GetValue(d.Headless),
            Frames = r.GetValue(d.Frames),
            Seconds = r.GetValue(d.Seconds),
            Level = r.GetValue(d.Level),
            LevelsDirectory = r.GetValue(d.Levels),
            DataDirectory = r.GetValue(d.DataDir),
            Seed = r.GetValue(d.Seed),
            ScriptFile = r.GetValue(d.Script),
            StateFile = r.GetValue(d.State),
            ScreenshotFile = r.GetValue(d.Screenshot),
            Realtime = r.GetValue(d.Realtime),
            ApiUrl = r.GetValue(d.ApiUrl),
            BundleUrl = r.GetValue(d.BundleUrl),
            StoreUrl = r.GetValue(d.StoreUrl),
            Editor = r.GetValue(d.Editor),
            EditorSaveDirectory = r.GetValue(d.EditorSave),
            Controller = r.GetValue(d.Controller),
            Language = r.GetValue(d.Language),
            Code = r.GetValue(d.Code),
            WindowSize = r.GetValue(d.Size),
            ShowHelp = r.GetResult(d.Help) != null,
        };
        // Comes before the checks for existence, so a blank name is reported as blank and not as a
        // missing folder or file. Options that were not given are null and pass.
        foreach (var (option, value) in new[] { ("--state", cl.StateFile), ("--data-dir", cl.DataDirectory), ("--screenshot", cl.ScreenshotFile), ("--script", cl.ScriptFile), ("--levels", cl.LevelsDirectory), ("--editor-save", cl.EditorSaveDirectory) })
            if (value != null && string.IsNullOrWhiteSpace(value)) throw new UsageException($"option {option} needs a file or folder name, not an empty one");
        if (cl.Frames != null && cl.Seconds != null) throw new UsageException("give --frames or --seconds, not both");
        if (cl.Code != null && (cl.Level != null || cl.Editor)) throw new UsageException("--code plays a level of its own; leave out --level and --editor");
        if (cl.Realtime && !cl.Headless) throw new UsageException("--realtime paces headless runs; a window already runs on the wall clock");
        if (cl.Headless && cl.ScreenshotFile != null) throw new UsageException("--screenshot needs a window; leave out --headless");
        if (cl.LevelsDirectory != null && !Directory.Exists(cl.LevelsDirectory)) throw new UsageException($"--levels: no folder '{cl.LevelsDirectory}'");
        if (cl.EditorSaveDirectory != null && !cl.Editor) throw new UsageException("--editor-save says where the level editor saves; give it with --editor");
        if (cl.ScriptFile != null && !File.Exists(cl.ScriptFile)) throw new UsageException($"--script: no file '{cl.ScriptFile}'");
        if (cl.LevelsDirectory != null)
        {
            // A folder can exist and still not be listable. Asking for the first entry brings that
            // failure out now, with a clear message; the result of MoveNext is ignored, so an
            // empty folder is accepted.
            try { using var e = Directory.EnumerateFileSystemEntries(cl.LevelsDirectory).GetEnumerator(); e.MoveNext(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"--levels: cannot read the folder '{cl.LevelsDirectory}': {e.Message}");
            }
        }
        // The variables stand in for the options, so they are held to the same rule.
        foreach (var (variable, option) in new[] { (ApiUrlVariable, cl.ApiUrl), (BundleUrlVariable, cl.BundleUrl), (StoreUrlVariable, cl.StoreUrl) })
        {
            var v = Environment.GetEnvironmentVariable(variable)?.Trim();
            // A given option wins over its variable, so a bad variable behind it does no harm and
            // is not reported. Unset and blank variables both count as not given.
            if (option != null || string.IsNullOrEmpty(v)) continue;
            if (!IsWebAddress(v))
                throw new UsageException($"{variable} takes an http or https address, not '{ScriptParser.Printable(v)}'");
        }
        return cl;
    }

    /// <summary>
    /// The scheme test is needed as well as the parse: a host and port without a scheme can parse
    /// as an absolute address whose scheme is the host's name. Uri gives schemes in lower case, so
    /// "HTTP" passes too.
    /// </summary>
    private static bool IsWebAddress(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The list of options, as <c>--help</c> prints it.</summary>
    public static void WriteHelp(TextWriter to) =>
        Definition.Instance.Root.Parse(["--help"], Definition.Configuration).Invoke(new InvocationConfiguration { Output = to });

    /// <summary>Every option of the program, once.</summary>
    private sealed class Definition
    {
        /// <summary>
        /// Static fields are set in the order they are written, so the constructor runs while
        /// Configuration is still null and must not use it.
        /// </summary>
        public static readonly Definition Instance = new();

        // "@file" would read more arguments from a file: not something this program offers.
        public static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

        /// <summary>
        /// This field and the options below are set before the constructor's body runs, which can
        /// therefore add them to Root. The option objects are also the keys by which Parse fetches
        /// the values, so both must use this same instance.
        /// </summary>
        public readonly RootCommand Root = new("Rivulet: guide the water from the tanks to every tree.");
        public readonly Option<bool> Headless = Flag("--headless", "no window, no audio device; frames of 1/60 s as fast as the CPU allows");
        public readonly Option<int?> Frames = Whole("--frames", "N", 0, "how long to run, in frames (or --seconds)");
        /// <summary>
        /// The invariant culture makes "1.5" read alike on every system, and exponents such as
        /// "1e3" are accepted. NaN fails the comparison with zero; infinity would pass it, as would
        /// a number too large for a float, so it is ruled out by itself.
        /// </summary>
        public readonly Option<float?> Seconds = Value<float?>("--seconds", "S", "how long to run, in seconds", (option, v) =>
            float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && !float.IsInfinity(s)
                ? s : throw new UsageException($"option {option} takes a number of seconds, not '{v}'"));
        public readonly Option<int?> Level = Whole("--level", "N", 1, "load level N at start");
        public readonly Option<string?> Levels = Text("--levels", "DIR", "read level texts from DIR instead of the packed ones");
        public readonly Option<string?> DataDir = Text("--data-dir", "DIR", "where the save file, settings and log live (or RIVULET_DATA_DIR)");
        /// <summary>
        /// The lowest int as the minimum lets every int through, negative ones included: "--seed
        /// -5" works, since only a value starting with two dashes is taken for an option.
        /// </summary>
        public readonly Option<int?> Seed = Whole("--seed", "N", int.MinValue, "seed of every random draw, for repeatable runs");
        public readonly Option<string?> Script = Text("--script", "FILE", "scripted input, one command a line");
        public readonly Option<string?> State = Text("--state", "FILE", "on exit, write a JSON summary of the game's state");
        public readonly Option<string?> Screenshot = Text("--screenshot", "FILE", "(with a window) save a PNG of the last frame");
        public readonly Option<bool> Realtime = Flag("--realtime", "(headless) pace frames to the wall clock, 60 a second");
        public readonly Option<string?> ApiUrl = Url("--api-url", "the web API and push server (or RIVULET_API_URL); empty: offline");
        public readonly Option<string?> BundleUrl = Url("--bundle-url", "the level bundle to download (or RIVULET_BUNDLE_URL)");
        public readonly Option<string?> StoreUrl = Url("--store-url", "the store page the update notice opens (or RIVULET_STORE_URL)");
        public readonly Option<bool> Editor = Flag("--editor", "open the level editor (authoring mode)");
        /// <summary>
        /// Decodes the code only to refuse a bad one early, with the reason; the record keeps the
        /// text, not the decoded level.
        /// </summary>
        public readonly Option<string?> Code = Value<string?>("--code", "CODE", "play a shared level code (its best moves kept by code, never in the save)", (option, v) =>
        {
            var read = Rivulet.Puzzle.LevelCode.Decode(v);
            return read.Ok ? v : throw new UsageException($"{option}: {Rivulet.Game.Levels.SharedLevel.MessageOf(read.Problem).Text} ({read.Detail})");
        });
        public readonly Option<string?> EditorSave = Text("--editor-save", "DIR", "(with --editor) where the level editor saves (default: --levels, else EditorLevels)");
        public readonly Option<int?> Controller = Value<int?>("--controller", "0|1|2|3", "the drag controller: 0 the main one, 1 to 3 the older ones", (option, v) =>
            int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) && c is >= 0 and <= 3
                ? c : throw new UsageException($"option {option} takes 0, 1, 2 or 3, not '{v}'"));
        /// <summary>
        /// Returns the spelling from the list and not the user's: "arabic" becomes "Arabic", so
        /// later code can compare names exactly.
        /// </summary>
        public readonly Option<string?> Language = Value<string?>("--language", "NAME", "a language name (English, Arabic, ..., Chinese) over the system's", (option, v) =>
            Rivulet.Game.UI.Localization.LanguageNames.FirstOrDefault(n => string.Equals(n, v, StringComparison.OrdinalIgnoreCase))
                ?? throw new UsageException($"option {option} takes one of {string.Join(", ", Rivulet.Game.UI.Localization.LanguageNames)}, not '{v}'"));
        public readonly Option<(int, int)?> Size = Value<(int, int)?>("--size", "WxH", "(with a window) the window's size in pixels, 1280x720 unless given", (option, v) =>
        {
            // "1280x720" and "1280X720" both split into two parts; "1280x720x2" gives three and is
            // refused. NumberStyles.None allows digits only, so signs and blanks fail, and a
            // number too large for an int fails to parse instead of wrapping round.
            var parts = v.Split('x', 'X');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 320 and <= 16384 && h is >= 240 and <= 16384)
                return (w, h);
            throw new UsageException($"option {option} takes WIDTHxHEIGHT in pixels (at least 320x240), not '{v}'");
        });
        public readonly Option Help;

        private Definition()
        {
            // An option has to be in this list as well as declared above: one left out is not
            // known to the parser, and using it ends in the "unknown option" message.
            foreach (var o in new Option[] { Headless, Frames, Seconds, Level, Levels, DataDir, Seed, Script, State, Screenshot, Realtime,
                         ApiUrl, BundleUrl, StoreUrl, Editor, Code, EditorSave, Controller, Language, Size })
                Root.Options.Add(o);
            // The program has no version option and no directives; --help (also -h) stays.
            for (int i = Root.Options.Count - 1; i >= 0; i--)
                if (Root.Options[i] is VersionOption) Root.Options.RemoveAt(i);
            Root.Directives.Clear();
            // RootCommand brings its own help option, which is kept and given a new text and
            // action. Single throws if there isn't exactly one.
            Help = Root.Options.OfType<System.CommandLine.Help.HelpOption>().Single();
            Help.Description = "this text";
            Help.Action = new HelpKeepingErrors();
        }

        /// <summary>
        /// The usual help, but a bad option beside --help is still an error (exit code 2), as it always
        /// was: the library's own help action would clear the parse errors.
        /// </summary>
        private sealed class HelpKeepingErrors : System.CommandLine.Invocation.SynchronousCommandLineAction
        {
            /// <summary>
            /// Prints through the library's action, so the text is the usual one; only the clearing
            /// of errors is avoided by wrapping it. WriteHelp ends up here too, with its writer as
            /// the output.
            /// </summary>
            private readonly System.CommandLine.Help.HelpAction _help = new();
            public override int Invoke(ParseResult parseResult) => _help.Invoke(parseResult);
        }

        /// <summary>
        /// Takes no value, so in "--headless true" the word "true" is left over and Parse reports
        /// it as unknown.
        /// </summary>
        private static Option<bool> Flag(string name, string help) => new(name) { Description = help, Arity = ArgumentArity.Zero };

        /// <summary>
        /// An option with one value; given twice, the last one counts. A value may not start with "--":
        /// that is the next option, and this one was left without a value.
        /// </summary>
        private static Option<T> Value<T>(string name, string valueName, string help, Func<string, string, T> read)
        {
            // The wide arity hands both a missing value and a repeated option to the parser below,
            // where the library would otherwise reject them in its own words. For "--level 3
            // --level 5" the tokens are 3 and 5, and the last is used.
            var option = new Option<T>(name) { Description = help, HelpName = valueName, Arity = ArgumentArity.ZeroOrMore };
            option.CustomParser = result =>
            {
                // In "--frames --seconds 5" the parser knows --seconds, so --frames has no token
                // at all. In "--frames --bogus" the unknown name arrives as the value, which the
                // second test catches.
                if (result.Tokens.Count == 0 || result.Tokens[^1].Value.StartsWith("--", StringComparison.Ordinal))
                {
                    result.AddError($"option {name} needs a value");
                    return default!;
                }
                // Recording the error instead of letting the exception out allows the parse to
                // finish, so that Parse can look for unknown options first. The value returned
                // after an error is never used, because Parse throws.
                try { return read(name, result.Tokens[^1].Value); }
                catch (UsageException e)
                {
                    result.AddError(e.Message);
                    return default!;
                }
            };
            return option;
        }

        /// <summary>
        /// Accepts any text; blank names are turned down later, in Parse.
        /// </summary>
        private static Option<string?> Text(string name, string valueName, string help) => Value<string?>(name, valueName, help, (_, v) => v);

        /// <summary>
        /// The minimum is inclusive: with 1, "--level 0" is refused and "--level 1" passes. Text
        /// beyond the range of int fails to parse and gets the same message.
        /// </summary>
        private static Option<int?> Whole(string name, string valueName, int min, string help) => Value<int?>(name, valueName, help, (option, v) =>
            int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min
                ? n : throw new UsageException($"option {option} takes a whole number of at least {min}, not '{v}'"));

        /// <summary>
        /// Trailing slashes are dropped, so an address typed with or without one gives the same
        /// value.
        /// </summary>
        private static Option<string?> Url(string name, string help) => Value<string?>(name, "URL", help, (option, v) =>
            IsWebAddress(v) ? v.TrimEnd('/') : throw new UsageException($"option {option} takes an http or https address, not '{v}'"));
    }
}
