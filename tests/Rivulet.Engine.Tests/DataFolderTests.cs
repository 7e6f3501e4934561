/*
 * Checks how the engine copes when the place it writes to is missing, unusable or full. One test
 * calls PlatformInfo.CheckDataDirectory alone, one runs a World on a folder that cannot exist, and
 * one writes a GameLog to a full device. xUnit builds a new instance for each test and disposes it
 * afterwards, so no TempDir object is shared.
 */
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class DataFolderTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_check_names_what_is_wrong_with_a_data_folder_in_one_line()
    {
        var file = _dir.File("a-file");
        File.WriteAllText(file, "x");
        // Null means the folder is usable. The check makes missing parents too and leaves no file
        // inside.
        Assert.Null(PlatformInfo.CheckDataDirectory(_dir.File("new/deeper")));
        Assert.True(Directory.Exists(_dir.File("new/deeper")));
        Assert.Empty(Directory.GetFiles(_dir.File("new/deeper"), "*", SearchOption.AllDirectories));
        // The fourth path has a plain file as its parent, and /proc does not let ordinary folders
        // be made in it.
        foreach (var (dir, says) in new[] { ("", "empty"), ("  ", "empty"), (file, "is a file"), (file + "/below", "cannot be written"), ("/proc/rivulet-nope", "cannot be written") })
        {
            var problem = PlatformInfo.CheckDataDirectory(dir);
            Assert.NotNull(problem);
            Assert.Contains(says, problem);
            Assert.DoesNotContain('\n', problem);
        }
    }

    [Fact]
    public void A_world_whose_data_folder_cannot_be_made_runs_and_logs_one_error()
    {
        var file = _dir.File("a-file");
        File.WriteAllText(file, "x");
        using var world = new World(new WorldOptions { DataDirectory = Path.Combine(file, "data") });
        world.Settings.SetInt("x", 1);
        world.Run(3);
        Assert.Equal(1, world.Settings.GetInt("x"));
        Assert.Contains(world.Log.Errors, e => e.StartsWith("cannot make the data folder", StringComparison.Ordinal));
    }

    [NeedsDevFullFact]
    public void A_log_on_a_full_disk_loses_lines_but_never_throws_not_even_when_closed()
    {
        // /dev/full takes the open and fails every write with "no space left on device".
        var log = new GameLog("/dev/full", toConsole: false);
        log.Info("one");
        log.Error("two");
        log.Dispose();
        // Logging after Dispose, and a second Dispose, must both pass without an exception.
        log.Warning("after the end");
        log.Dispose();
        Assert.Equal(["two"], log.Errors);
    }
}

/// <summary>A test that needs /dev/full: reported as skipped where the system has none, never passed silently.</summary>
public sealed class NeedsDevFullFactAttribute : FactAttribute
{
    public NeedsDevFullFactAttribute()
    {
        // xUnit skips a fact whose Skip is not null and reports this text as the reason.
        if (!File.Exists("/dev/full")) Skip = "this system has no /dev/full";
    }
}
