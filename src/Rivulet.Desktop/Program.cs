using Rivulet.Desktop.Cli;
using Rivulet.Game.Content;
using Rivulet.Game.Progress;
using Rivulet.Game.Services;

namespace Rivulet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
            if (cl.ShowHelp)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (cl.ScriptFile != null) ScriptParser.Parse(File.ReadAllText(cl.ScriptFile));
        }
        catch (Exception e) when (e is UsageException or ScriptException)
        {
            Console.Error.WriteLine($"rivulet: {e.Message}");
            if (e is UsageException) Console.Error.WriteLine("try --help");
            return 2;
        }
        return cl.Headless ? HeadlessRunner.Run(cl, Console.Out) : WindowRunner.Run(cl);
    }

    /// <summary>Opens the level asked for, or the one the player was last on.</summary>
    public static void StartLevel(GameSession session, CommandLine cl)
    {
        int level = cl.Level ?? Math.Max(1, PlayerData.LastLoadedLevel);
        int count = Rivulet.Game.Levels.LevelLoader.LevelCount;
        if (cl.Level == null && level > count) level = Math.Max(1, count);
        session.LoadLevel(level);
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"rivulet: cannot write the state summary to {cl.StateFile}: {e.Message}");
        }
    }
}
