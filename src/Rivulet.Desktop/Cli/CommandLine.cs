using System.Globalization;

namespace Rivulet.Desktop.Cli;

public sealed class UsageException(string message) : Exception(message);

/// <summary>The options of the program; see docs/command-line.md.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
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
    public string ResolvedBundleUrl => BundleUrl ?? Environment.GetEnvironmentVariable(BundleUrlVariable)?.Trim() ?? "";
    public string ResolvedStoreUrl => StoreUrl ?? Environment.GetEnvironmentVariable(StoreUrlVariable)?.Trim() ?? "";
    public bool Editor { get; init; }
    /// <summary>Where the level editor saves; null: the --levels folder when given, else "EditorLevels" in the data folder.</summary>
    public string? EditorSaveDirectory { get; init; }
    public int? Controller { get; init; }
    public string? Language { get; init; }
    /// <summary>A shared level code to play at start.</summary>
    public string? Code { get; init; }

    public const string Usage = """
        Rivulet: guide the water from the tanks to every tree.

          --headless                 no window, no audio device; frames of 1/60 s as fast as the CPU allows
          --frames N | --seconds S   how long to run
          --level N                  load level N at start
          --levels DIR               read level texts from DIR instead of the packed ones
          --data-dir DIR             where the save file, settings and log live (or RIVULET_DATA_DIR)
          --seed N                   seed of every random draw, for repeatable runs
          --script FILE              scripted input, one command a line
          --state FILE               on exit, write a JSON summary of the game's state
          --screenshot FILE          (with a window) save a PNG of the last frame
          --realtime                 (headless) pace frames to the wall clock, 60 a second
          --api-url URL              the web API and push server (or RIVULET_API_URL); empty: offline
          --bundle-url URL           the level bundle to download (or RIVULET_BUNDLE_URL)
          --store-url URL            the store page the update notice opens (or RIVULET_STORE_URL)
          --editor                   open the level editor (authoring mode)
          --code CODE                play a shared level code (its best moves kept by code, never in the save)
          --editor-save DIR          where the level editor saves (default: the --levels folder, else
                                     EditorLevels in the data folder); --levels still says where levels are read
          --controller 1|2|3         play with an alternate drag controller (0: the main one)
          --language NAME            a language name (English, Arabic, ..., Chinese) over the system's
          --size WxH                 (with a window) the window's size in pixels, 1280x720 unless given
          --help                     this text
        """;

    /// <summary>A script longer than this is not a script someone wrote.</summary>
    public const long ScriptLimit = 16 << 20;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"option {a} needs a value");
                return args[++i];
            }
            int Int(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new UsageException($"option {a} takes a whole number of at least {min}, not '{v}'");
                return n;
            }
            string Url()
            {
                var v = Value();
                if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    throw new UsageException($"option {a} takes an http or https address, not '{v}'");
                return v.TrimEnd('/');
            }
            switch (a)
            {
                case "--headless": cl = cl with { Headless = true }; break;
                case "--frames": cl = cl with { Frames = Int(0) }; break;
                case "--seconds":
                {
                    var v = Value();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || float.IsInfinity(s))
                        throw new UsageException($"option --seconds takes a number of seconds, not '{v}'");
                    cl = cl with { Seconds = s };
                    break;
                }
                case "--level": cl = cl with { Level = Int(1) }; break;
                case "--levels": cl = cl with { LevelsDirectory = Value() }; break;
                case "--data-dir": cl = cl with { DataDirectory = Value() }; break;
                case "--seed": cl = cl with { Seed = Int(int.MinValue) }; break;
                case "--script": cl = cl with { ScriptFile = Value() }; break;
                case "--state": cl = cl with { StateFile = Value() }; break;
                case "--screenshot": cl = cl with { ScreenshotFile = Value() }; break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 320 || h < 240 || w > 16384 || h > 16384)
                        throw new UsageException($"option --size takes WIDTHxHEIGHT in pixels (at least 320x240), not '{v}'");
                    cl = cl with { WindowSize = (w, h) };
                    break;
                }
                case "--language":
                {
                    var v = Value();
                    var name = Rivulet.Game.UI.Localization.LanguageNames.FirstOrDefault(n => string.Equals(n, v, StringComparison.OrdinalIgnoreCase))
                        ?? throw new UsageException($"option --language takes one of {string.Join(", ", Rivulet.Game.UI.Localization.LanguageNames)}, not '{v}'");
                    cl = cl with { Language = name };
                    break;
                }
                case "--help" or "-h": cl = cl with { ShowHelp = true }; break;
                case "--realtime": cl = cl with { Realtime = true }; break;
                case "--api-url": cl = cl with { ApiUrl = Url() }; break;
                case "--bundle-url": cl = cl with { BundleUrl = Url() }; break;
                case "--store-url": cl = cl with { StoreUrl = Url() }; break;
                case "--editor": cl = cl with { Editor = true }; break;
                case "--code":
                {
                    var v = Value();
                    var read = Rivulet.Puzzle.LevelCode.Decode(v);
                    if (!read.Ok) throw new UsageException($"--code: {Rivulet.Game.Levels.SharedLevel.MessageOf(read.Problem).Text} ({read.Detail})");
                    cl = cl with { Code = v };
                    break;
                }
                case "--editor-save": cl = cl with { EditorSaveDirectory = Value() }; break;
                case "--controller":
                    int c = Int(0);
                    if (c > 3) throw new UsageException($"option --controller takes 0, 1, 2 or 3, not '{c}'");
                    cl = cl with { Controller = c };
                    break;
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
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
            if (option != null || string.IsNullOrEmpty(v)) continue;
            if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new UsageException($"{variable} takes an http or https address, not '{ScriptParser.Printable(v)}'");
        }
        return cl;
    }
}
