using Rivulet.Desktop.Cli;
using Rivulet.Desktop.Host;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.Progress;

namespace Rivulet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTrace.Mark("main");
        // Before anything looks up a culture.
        foreach (var name in LocaleGuard.Apply()) Console.Error.WriteLine($"[warning] {name} is not a locale name; ignored");
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
            if (cl.ShowHelp)
            {
                CommandLine.WriteHelp(Console.Out);
                return 0;
            }
            if (cl.ScriptFile != null) ScriptParser.Parse(ReadScript(cl.ScriptFile));
            // A headless run without a data folder of its own plays in a fresh temporary one: the
            // player's folder is neither checked nor made.
            var dataDir = cl.DataDirectory ?? (HeadlessRunner.UsesScratchFolder(cl) ? null : Rivulet.Engine.PlatformInfo.DefaultDataDirectory());
            if (dataDir != null && Rivulet.Engine.PlatformInfo.CheckDataDirectory(dataDir) is { } problem) throw new DataFolderException(problem);
        }
        catch (Exception e) when (e is UsageException or ScriptException or DataFolderException)
        {
            Console.Error.WriteLine($"rivulet: {e.Message}");
            if (e is UsageException) Console.Error.WriteLine("try --help");
            return 2;
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            // A path the system cannot even hold (a NUL in it, far too long).
            Console.Error.WriteLine($"rivulet: {ScriptParser.Printable(e.Message)}");
            return 2;
        }
        StartTrace.Mark("command line read");
        if (!cl.Headless)
        {
            ComposeTable.SkipForTheWindow();
            MallocThresholds.Fix();
            DriverPreload.Start();
            StartupProfile.Start();
        }
        return cl.Headless ? HeadlessRunner.Run(cl, Console.Out) : WindowRunner.Run(cl);
    }

    private sealed class DataFolderException(string message) : Exception(message);

    /// <summary>The script's text; a file that cannot be read is a usage error naming it.</summary>
    public static string ReadScript(string path)
    {
        try { return Rivulet.Engine.SafeFile.ReadText(path, CommandLine.ScriptLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--script: cannot read '{ScriptParser.Printable(path)}': {e.Message}");
        }
    }

    /// <summary>Builds the session the command line asks for and opens its first screen. A window
    /// synthesises its sounds in the background; a headless run has none.</summary>
    public static GameSession StartSession(CommandLine cl, ScriptedInput? script, DesktopServices services, string? dataDir, bool headless,
        Action<World>? languageSettled = null)
    {
        var session = GameSession.Start(new SessionOptions
        {
            DataDirectory = dataDir,
            Seed = cl.Seed,
            LevelsDirectory = cl.LevelsDirectory,
            Controller = cl.Controller,
            Editor = cl.Editor,
            Language = cl.Language,
            ShowOpening = cl.Level == null && !cl.Editor && cl.Code == null,
            Input = script,
            LogToConsole = true,
            ApiUrl = cl.ResolvedApiUrl,
            BundleUrl = cl.ResolvedBundleUrl,
            StoreUrl = cl.ResolvedStoreUrl,
            SynthesizeAudio = !headless,
            SoundsInBackground = !headless,
            Services = services,
            LanguageSettled = languageSettled,
        });
        services.Log = session.World.Log;
        StartTrace.Mark("session started");
        StartLevel(session, cl);
        StartTrace.Mark("level loaded");
        return session;
    }

    /// <summary>Opens the level asked for; without one the game starts on its opening view and home screen.</summary>
    public static void StartLevel(GameSession session, CommandLine cl)
    {
        if (session.Scene.Editor is { } editor)
        {
            // The editor opens on --level N's layout, or on an empty board numbered 1.
            var start = cl.Level is int n ? session.Scene.Loader.FindLevel(n) : null;
            // Saves go to --editor-save; without it where --levels reads from, so a saved level can be played with the same option.
            if ((cl.EditorSaveDirectory ?? cl.LevelsDirectory) is { } saveTo) editor.saveFolder = saveTo;
            if (cl.Level is int wanted && start == null)
            {
                // Said, not silently swapped for an empty "Level 1": the board is empty but keeps the number asked for.
                session.World.Log.Error($"the editor found no readable text of level {wanted}{(cl.LevelsDirectory != null ? $" in {cl.LevelsDirectory}" : "")}; opening an empty board numbered {wanted}");
                editor.levelNumber = wanted;
            }
            editor.Open(start);
            return;
        }
        if (cl.Level is { } level) session.LoadLevel(level);
        else if (cl.Code is { } code)
        {
            session.Enter();
            Rivulet.Game.Levels.SharedLevel.Instance.Play(code);
        }
    }

    public static void WriteState(GameSession session, CommandLine cl)
    {
        if (cl.StateFile == null) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(cl.StateFile));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllText(cl.StateFile, StateReport.ToJson(session));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"rivulet: cannot write the state summary to {cl.StateFile}: {e.Message}");
        }
    }
}
