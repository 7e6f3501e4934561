using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Rivulet.Desktop.Host;

/// <summary>
/// The left mouse button's presses and releases as they arrive, in order. Raylib keeps only the
/// button's state at each frame, so a press and release between two frames (a fast click, a
/// touchpad tap) would never be seen; this listens on the window library's own button callback,
/// which raylib links in without exporting, and hands every event on to raylib unchanged.
/// Where that callback cannot be found, <see cref="Installed"/> is false and the caller samples
/// the held state as before.
/// </summary>
internal static unsafe class ButtonEvents
{
    private static readonly object s_gate = new();
    private static readonly Queue<bool> s_events = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> s_previous;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the callback of the current window; call once after the window is open. False when it cannot.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (FindRaylib() is not { } lib) return false;
            var symbols = ElfSymbols.Read(lib.Path, "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var set) || !symbols.TryGetValue("glfwGetCurrentContext", out var current)) return false;
            var getContext = (delegate* unmanaged<IntPtr>)(lib.Base + (nint)current);
            var setCallback = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)(lib.Base + (nint)set);
            var window = getContext();
            if (window == IntPtr.Zero) return false;
            delegate* unmanaged<IntPtr, int, int, int, void> ours = &OnButton;
            s_previous = (delegate* unmanaged<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>The events since the last call: true a press, false a release.</summary>
    public static void Drain(List<bool> into)
    {
        lock (s_gate)
        {
            while (s_events.Count > 0) into.Add(s_events.Dequeue());
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // 0 is the left button; actions are release 0, press 1.
        if (button == 0 && action is 0 or 1)
            lock (s_gate) s_events.Enqueue(action == 1);
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    private static (string Path, nint Base)? FindRaylib()
    {
        // Make sure it is loaded, then read where from the process's own map.
        Raylib.IsWindowReady();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int at = line.IndexOf('/');
            if (at < 0 || !line.EndsWith("libraylib.so", StringComparison.Ordinal) && !line.Contains("libraylib.so.", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[2] != "00000000") continue;
            var start = parts[0].Split('-')[0];
            return (line[at..], (nint)Convert.ToInt64(start, 16));
        }
        return null;
    }
}

/// <summary>Reads the addresses of named symbols from an ELF64 shared object's full symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2) throw new FormatException("not an ELF64 file");
        f.Position = 0x28;
        ulong shoff = r.ReadUInt64();
        f.Position = 0x3A;
        int shentsize = r.ReadUInt16(), shnum = r.ReadUInt16();
        var sections = new (uint Type, ulong Offset, ulong Size, uint Link, ulong EntSize)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            f.Position = (long)shoff + i * shentsize;
            r.ReadUInt32();
            uint type = r.ReadUInt32();
            r.ReadUInt64(); r.ReadUInt64();
            ulong offset = r.ReadUInt64(), size = r.ReadUInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32(); r.ReadUInt64();
            sections[i] = (type, offset, size, link, r.ReadUInt64());
        }
        foreach (var s in sections)
        {
            if (s.Type != 2 || s.EntSize != 24 || s.Link >= shnum) continue; // SHT_SYMTAB
            var strtab = sections[s.Link];
            f.Position = (long)strtab.Offset;
            var strings = r.ReadBytes((int)strtab.Size);
            for (ulong k = 0; k < s.Size / 24; k++)
            {
                f.Position = (long)(s.Offset + k * 24);
                uint nameAt = r.ReadUInt32();
                byte info = r.ReadByte();
                r.ReadByte(); r.ReadUInt16();
                ulong value = r.ReadUInt64();
                if ((info & 0xF) != 2 || value == 0 || nameAt >= strings.Length) continue; // STT_FUNC
                int end = Array.IndexOf(strings, (byte)0, (int)nameAt);
                var name = Encoding.ASCII.GetString(strings, (int)nameAt, (end < 0 ? strings.Length : end) - (int)nameAt);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
