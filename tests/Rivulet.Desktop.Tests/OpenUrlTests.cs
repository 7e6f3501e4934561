/*
 * Checks which addresses the desktop host hands to the system opener, and what it reports when
 * that opener works, fails or is missing. The filter is tested alone through a table of addresses.
 * The launch tests put a shell script named xdg-open on the search path; it records its arguments
 * in a file, which the test reads once the process has ended. The log's warnings and infos give
 * the other half of the result. xUnit makes a new instance for each case, so each one works in its
 * own temporary folder.
 */
using Rivulet.Desktop.Host;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public sealed class OpenUrlTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-openurl-tests", Guid.NewGuid().ToString("N"));

    public OpenUrlTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// An accepted address comes back in normalised form, so the two columns can differ: scheme and
    /// host turn to lower case and a backtick becomes %60, while $, brackets, semicolons and &amp;
    /// in the query stay as they are.
    /// </summary>
    public static TheoryData<string, string?> Urls => new()
    {
        // given, what goes to the opener (null: refused)
        { "https://store.example/store/apps/details?id=com.rivulet.game", "https://store.example/store/apps/details?id=com.rivulet.game" },
        { "http://127.0.0.1:5080/", "http://127.0.0.1:5080/" },
        { "HTTPS://Store.Example/x", "https://store.example/x" },
        { "https://store.example/a?q=$(reboot);rm&x=`id`", "https://store.example/a?q=$(reboot);rm&x=%60id%60" },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "ftp://store.example/x", null },
        { "/store/apps/details", null },
        { "-n https://store.example/", null },
        { "https://store.example/a b", null },
        { "https://store.example/\n--help", null },
        { "https://store.example/\u202Egnp.exe", null },
        { "https://user:pw@store.example/", null },
        { "https:///nohost", null },
        { "", null },
    };

    [Theory, MemberData(nameof(Urls))]
    public void Only_plain_http_and_https_addresses_are_opened(string url, string? sent) =>
        Assert.Equal(sent, DesktopServices.Openable(url));

    /// <summary>
    /// The fixed prefix has 22 characters, so this address is 22 over the limit.
    /// </summary>
    [Fact]
    public void Long_addresses_are_refused() =>
        Assert.Null(DesktopServices.Openable("https://store.example/" + new string('a', DesktopServices.MaxUrlLength)));

    /// <summary>A stand-in xdg-open in a folder of its own, put first on the search path.</summary>
    private string StubOpener(int exitCode, string complaint = "")
    {
        var bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        var script = Path.Combine(bin, "xdg-open");
        // The first line written is the argument count and each argument follows on its own line,
        // so an address split in two would show. The complaint stands between single quotes in the
        // shell text and must not contain one itself.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{_dir}/args'\n{(complaint.Length > 0 ? $"echo '{complaint}' >&2\n" : "")}exit {exitCode}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");
    }

    /// <summary>
    /// Call this only after OpenUrl has started a process, as LastOpener must not be null. The
    /// polling gives up after about ten seconds without failing; the caller's own assertions then
    /// judge the warnings.
    /// </summary>
    private static void WaitForOpener(DesktopServices services, GameLog log, int warnings)
    {
        Assert.True(services.LastOpener!.WaitForExit(10_000));
        // The exit handler runs on the thread pool; a loaded machine can take a while to get to it.
        for (int i = 0; i < 1000 && log.Warnings.Count < warnings; i++) Thread.Sleep(10);
    }

    [Fact]
    public void On_Linux_xdg_open_gets_the_address_as_its_one_argument()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var log = new GameLog(null, toConsole: false);
        var services = new DesktopServices { Log = log, SearchPath = StubOpener(0) };
        Assert.True(services.OpenUrl("https://store.example/a?q=$(reboot);rm&id=1"));
        WaitForOpener(services, log, 0);
        Assert.Equal(new[] { "1", "https://store.example/a?q=$(reboot);rm&id=1" }, File.ReadAllLines(Path.Combine(_dir, "args")));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_failing_opener_a_missing_one_and_a_refused_address_are_one_warning_each_and_never_thrown()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var log = new GameLog(null, toConsole: false);
        var failing = new DesktopServices { Log = log, SearchPath = StubOpener(3, "no browser here") };
        // True only means that the opener was started. Its exit code 3 comes later and reaches the
        // log as a warning ending in what it wrote to stderr.
        Assert.True(failing.OpenUrl("https://store.example/"));
        WaitForOpener(failing, log, 1);
        Assert.Equal("cannot open https://store.example/: xdg-open exited with code 3: no browser here", Assert.Single(log.Warnings));

        // The failing run wrote this file too. With it gone, its absence after the refused address
        // proves that the script was not run.
        File.Delete(Path.Combine(_dir, "args"));
        Assert.False(failing.OpenUrl("file:///etc/passwd"));
        Assert.False(File.Exists(Path.Combine(_dir, "args")));

        var missing = new DesktopServices { Log = log, SearchPath = Path.Combine(_dir, "nothing-here") };
        Assert.False(missing.OpenUrl("https://store.example/"));
        // Both service objects share one log: the exit code came first, the refused address
        // second, so the missing opener is at index 2.
        Assert.Equal(3, log.Warnings.Count);
        Assert.Contains("no xdg-open", log.Warnings[2]);
    }

    [Fact]
    public void A_headless_run_opens_nothing_and_logs_what_it_would_open()
    {
        using var log = new GameLog(null, toConsole: false);
        var services = new DesktopServices { Log = log, Launch = false, SearchPath = StubOpener(0) };
        Assert.True(services.OpenUrl("https://store.example/x"));
        // A working stub is on the search path, so only Launch = false can have kept it from
        // running.
        Assert.Null(services.LastOpener);
        Assert.False(File.Exists(Path.Combine(_dir, "args")));
        Assert.Equal("headless run: would open https://store.example/x", Assert.Single(log.Infos));
    }
}
