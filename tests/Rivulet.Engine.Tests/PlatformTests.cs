/*
 * Checks how a world deals with its surroundings: the log file, the data directory, the device id,
 * the UI language and the console. Files go under a temporary directory, and opening a second
 * world on the same directory stands for a later run. Tests that replace an environment variable,
 * the culture or the console writers keep the old value and put it back in a `finally`, so a
 * failed assertion does not leak into other tests.
 */
using System.Globalization;
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

/// <summary>Touches process-wide state (environment, console, culture), so it runs alone.</summary>
[CollectionDefinition(nameof(ProcessWide), DisableParallelization = true)]
public sealed class ProcessWide;

[Collection(nameof(ProcessWide))]
public class PlatformTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_log_file_rolls_over_past_its_cap_keeping_one_old_file()
    {
        var path = _dir.File("rivulet.log");
        // Starts 10 bytes past the cap, so the log has an oversized file to move aside.
        File.WriteAllText(path, new string('x', (int)GameLog.MaxFileBytes + 10));
        using (var log = new GameLog(path, toConsole: false))
        {
            log.Info("first line of the new file");
            for (int i = 0; i < 20_000; i++) log.Info($"line {i} of a long run, padded out to make the log grow quickly");
        }
        Assert.True(File.Exists(path + ".1"));
        // The allowance of 200 bytes leaves room for a line that crosses the cap before the file
        // is rolled.
        Assert.True(new FileInfo(path).Length <= GameLog.MaxFileBytes + 200);
        Assert.True(new FileInfo(path + ".1").Length <= GameLog.MaxFileBytes + 200);
        Assert.Contains("line 19999", File.ReadAllText(path));
        // Counts the current file and its ".1": however often the log rolls, no third file may
        // remain.
        Assert.Equal(2, Directory.GetFiles(_dir.Path, "rivulet.log*").Length);
    }

    [Fact]
    public void Data_directory_comes_from_the_environment_unless_an_option_names_one()
    {
        var fromEnv = _dir.File("from-env");
        var previous = Environment.GetEnvironmentVariable(PlatformInfo.DataDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(PlatformInfo.DataDirVariable, fromEnv);
            using (var world = new World())
            {
                Assert.Equal(Path.GetFullPath(fromEnv), world.Platform.DataDirectory);
                Assert.True(Directory.Exists(fromEnv));
                // The settings file is looked for while the world is still open, so setting a
                // value must write it without waiting for disposal.
                world.Settings.SetInt("x", 1);
                Assert.True(File.Exists(Path.Combine(fromEnv, "settings.json")));
            }
            // The variable is still set here, which shows that the option wins over it.
            var option = _dir.File("option");
            using var chosen = new World(new WorldOptions { DataDirectory = option });
            Assert.Equal(option, chosen.Platform.DataDirectory);
        }
        finally
        {
            Environment.SetEnvironmentVariable(PlatformInfo.DataDirVariable, previous);
        }
    }

    /// <summary>
    /// The id is kept in a file in the data directory. A later world reads it back, and content
    /// that is not an id is replaced by a new one of 32 lowercase hex digits.
    /// </summary>
    [Fact]
    public void Device_id_is_stable_across_runs_and_remade_when_its_file_is_junk()
    {
        string id;
        using (var world = _dir.NewWorld())
        {
            id = world.Platform.DeviceId;
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(id, world.Platform.DeviceId);
        }
        using (var world = _dir.NewWorld()) Assert.Equal(id, world.Platform.DeviceId);

        File.WriteAllText(_dir.File("device-id"), "not an id");
        using var fresh = _dir.NewWorld();
        Assert.NotEqual(id, fresh.Platform.DeviceId);
        Assert.Matches("^[0-9a-f]{32}$", fresh.Platform.DeviceId);
    }

    [Fact]
    public void Machine_and_app_facts()
    {
        using var world = _dir.NewWorld();
        var p = world.Platform;
        Assert.Equal(Environment.MachineName, p.DeviceName);
        Assert.Contains(p.PlatformName, new[] { "Windows", "macOS", "Linux", "Desktop" });
        Assert.Matches(@"^\d+\.\d+", p.AppVersion);
        // A version may carry build details after a plus sign; the reported one must not.
        Assert.DoesNotContain("+", p.AppVersion);
        Assert.Equal(1280, p.ScreenWidth);
        // Quitting only raises a flag on the world; the process, and so this test, goes on.
        p.Quit();
        Assert.True(world.QuitRequested);
        Assert.True(p.OpenUrl("https://example.org"));
    }

    /// <summary>
    /// The region is left out, so es-ES gives plain "Spanish". The empty row stands for the
    /// invariant culture, which has to come out as "English" and not as the invariant culture's own
    /// name.
    /// </summary>
    [Theory]
    [InlineData("es-ES", "Spanish")]
    [InlineData("en-US", "English")]
    [InlineData("fr", "French")]
    [InlineData("", "English")]
    public void System_language_is_the_english_name_of_the_ui_language(string culture, string expected)
    {
        var previous = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);
            using var world = _dir.NewWorld();
            Assert.Equal(expected, world.Platform.SystemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = previous;
        }
    }

    [Fact]
    public void The_log_goes_to_a_file_and_only_its_warnings_and_errors_to_the_console()
    {
        var console = new StringWriter();
        var errors = new StringWriter();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        // The writers are swapped before the world is made, so its log writes to them from the
        // start.
        Console.SetOut(console);
        Console.SetError(errors);
        try
        {
            using (var world = new World(new WorldOptions { DataDirectory = _dir.Path, LogToConsole = true }))
            {
                world.Log.Info("hello tanks");
                world.Log.Warning("low water");
                // The same key twice must leave one line in both the file and the error output.
                world.Log.ErrorOnce("k", "pipe burst");
                world.Log.ErrorOnce("k", "pipe burst");
            }
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        // Read after the inner `using` has closed the world and its log.
        var file = File.ReadAllText(_dir.File("rivulet.log"));
        Assert.Contains("[info] hello tanks", file);
        Assert.Contains("[warning] low water", file);
        Assert.Single(file.Split('\n'), l => l.Contains("pipe burst"));
        Assert.Empty(console.ToString());
        // Warnings and errors go to the error stream, while standard output stays empty. The
        // carriage return is trimmed because line endings differ between platforms.
        Assert.Equal(new[] { "[warning] low water", "[error] pipe burst" }, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }
}
