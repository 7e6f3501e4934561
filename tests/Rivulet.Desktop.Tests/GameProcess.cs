using System.Diagnostics;

namespace Rivulet.Desktop.Tests;

/// <summary>Runs the real game as its own process, in a window under Xvfb when no display is set.</summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Rivulet.Desktop.dll");

    /// <summary>Set to a built program (the native build, say) to run the game's process tests against it instead of the dll.</summary>
    public const string GameVariable = "RIVULET_TEST_GAME";

    /// <summary>The command that starts the game: the dll through dotnet, or the program <see cref="GameVariable"/> names.</summary>
    public static string[] GameCommand =>
        Environment.GetEnvironmentVariable(GameVariable) is { Length: > 0 } program ? [Path.GetFullPath(program)] : ["dotnet", GameDll];

    /// <summary>True when the tests run a built program (<see cref="GameVariable"/>) rather than the dll.</summary>
    public static bool Native => GameCommand.Length == 1;

    /// <summary><see cref="GameCommand"/> quoted for a shell script.</summary>
    public static string GameShell => string.Join(' ', GameCommand.Select(a => $"'{a}'"));

    public sealed record Result(int ExitCode, string Output);

    public static Result Run(bool window, params string[] args) => Run(window, new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run(bool, string[])"/>, with these environment variables set (null removes one) for the game.</summary>
    public static Result Run(bool window, IReadOnlyDictionary<string, string?> environment, params string[] args) => Run(window, environment, [], args);

    /// <summary>Headless runs may go through <paramref name="wrapper"/> (a command and its arguments, such as setpriv).</summary>
    public static Result Run(bool window, IReadOnlyDictionary<string, string?> environment, string[] wrapper, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (window && string.IsNullOrEmpty(display))
        {
            var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("the window tests need Xvfb: apt-get install xvfb xauth libgl1-mesa-dri");
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }.Concat(GameCommand)) psi.ArgumentList.Add(a);
        }
        else if (wrapper.Length > 0)
        {
            psi.FileName = wrapper[0];
            foreach (var a in wrapper.Skip(1).Concat(GameCommand)) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = GameCommand[0];
            foreach (var a in GameCommand.Skip(1)) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish within 3 minutes");
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
