using System.Diagnostics;

namespace Rivulet.Game.Tests.Hardening;

/// <summary>A 64 KB tmpfs of its own, so a test can fill the disk for real. Needs root and mount(8).</summary>
internal sealed class SmallDisk : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rivulet-small-disk-" + Guid.NewGuid().ToString("N"));
    private readonly string _filler;

    private SmallDisk()
    {
        Directory.CreateDirectory(Path);
        _filler = System.IO.Path.Combine(Path, "filler");
    }

    /// <summary>A mounted disk, or null with the reason it could not be had.</summary>
    public static SmallDisk? TryMount(out string? problem)
    {
        var disk = new SmallDisk();
        problem = Run("mount", $"-t tmpfs -o size=64k tmpfs {disk.Path}");
        if (problem == null) return disk;
        try { Directory.Delete(disk.Path); } catch (IOException) { }
        return null;
    }

    private static readonly Lazy<string?> s_problem = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs is Linux only";
        using var disk = TryMount(out var problem);
        return problem;
    });

    /// <summary>Why no small disk can be mounted here, or null.</summary>
    public static string? Problem => s_problem.Value;

    /// <summary>Takes every free byte.</summary>
    public void Fill()
    {
        using var handle = File.OpenHandle(_filler, FileMode.Append, FileAccess.Write);
        var chunk = new byte[512];
        long at = RandomAccess.GetLength(handle);
        try { while (true) { RandomAccess.Write(handle, chunk, at); at += chunk.Length; } }
        catch (IOException) { }
    }

    public void Free() => File.Delete(_filler);

    private static string? Run(string file, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{file} {args} failed: {err.Trim()}";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return $"cannot run {file}: {e.Message}"; }
    }

    public void Dispose()
    {
        Run("umount", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Skipped, with the reason, where no tmpfs can be mounted (not root, no mount).</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.Problem is { } p) Skip = "full-disk cases need a 64 KB tmpfs: " + p;
    }
}
