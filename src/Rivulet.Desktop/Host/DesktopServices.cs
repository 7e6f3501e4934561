using System.Diagnostics;
using Rivulet.Engine;

namespace Rivulet.Desktop.Host;

/// <summary>
/// Opens web pages in the player's browser: xdg-open on Linux, open on macOS, the shell's handler
/// on Windows. Only plain http and https addresses go out, always as one argument, never through a
/// shell. A headless run opens nothing and logs what it would have opened.
/// </summary>
public sealed class DesktopServices : IPlatformServices
{
    public const int MaxUrlLength = 2048;

    /// <summary>Set once the world exists; lines before that are dropped.</summary>
    public GameLog? Log { get; set; }

    /// <summary>Whether pages really open; false in headless runs.</summary>
    public bool Launch { get; init; } = true;

    /// <summary>Where the opener is looked for; null: the PATH of this process.</summary>
    public string? SearchPath { get; init; }

    /// <summary>The opener started last, for tests that wait for it.</summary>
    public Process? LastOpener { get; private set; }

    /// <summary>The address as it goes out, or null when it is not one to hand to a browser.</summary>
    public static string? Openable(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxUrlLength) return null;
        // Spaces, control and formatting characters have no place in an address a player is sent to.
        if (url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.Host.Length == 0 || !string.IsNullOrEmpty(uri.UserInfo)) return null;
        return uri.AbsoluteUri;
    }

    public bool OpenUrl(string url)
    {
        var address = Openable(url);
        if (address == null)
        {
            Log?.Warning($"not opening '{Printable(url)}': only http and https addresses are opened");
            return false;
        }
        if (!Launch)
        {
            Log?.Info($"headless run: would open {address}");
            return true;
        }
        try
        {
            var psi = Opener(address);
            if (psi == null)
            {
                Log?.Warning($"cannot open {address}: no xdg-open on the PATH");
                return false;
            }
            var p = new Process { StartInfo = psi };
            var said = new System.Text.StringBuilder();
            if (psi.RedirectStandardError)
                p.ErrorDataReceived += (_, e) => { lock (said) if (e.Data is { Length: > 0 } line && said.Length == 0) said.Append(line); };
            p.Start();
            if (psi.RedirectStandardError)
            {
                p.StandardInput.Close();
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
            }
            // Watched only once the readers run: an opener that fails at once is still reported with its words.
            p.Exited += (_, _) => Finished(p, address, said);
            p.EnableRaisingEvents = true;
            LastOpener = p;
            Log?.Info($"opening {address}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log?.Warning($"cannot open {address}: {e.Message}");
            return false;
        }
    }

    private void Finished(Process p, string address, System.Text.StringBuilder said)
    {
        try
        {
            // The no-argument wait also lets the output readers finish.
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                string why;
                lock (said) why = said.Length > 0 ? ": " + Printable(said.ToString()) : "";
                Log?.Warning($"cannot open {address}: {Path.GetFileName(p.StartInfo.FileName)} exited with code {p.ExitCode}{why}");
            }
        }
        catch (InvalidOperationException) { }
    }

    private ProcessStartInfo? Opener(string address)
    {
        if (OperatingSystem.IsWindows())
            // The shell's handler for http(s); the address was checked above and is the only thing handed over.
            return new ProcessStartInfo { FileName = address, UseShellExecute = true };
        var tool = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var path = Find(tool);
        if (path == null) return null;
        var psi = new ProcessStartInfo
        {
            FileName = path,
            UseShellExecute = false,
            // The opener's own chatter stays off the game's console; its first complaint goes in the warning.
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(address);
        return psi;
    }

    private string? Find(string tool)
    {
        var search = SearchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in search.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string Printable(string s) => Cli.ScriptParser.Printable(s, 200);
}
