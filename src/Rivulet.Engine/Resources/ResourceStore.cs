using System.Reflection;
using System.Text;

namespace Rivulet.Engine;

public sealed record TextAsset(string Name, string Text);

/// <summary>
/// Text resources packed with the app, addressed by path without extension ("GameData",
/// "Levels/3"). A folder can be replaced by a directory on disk (the command line's --levels).
/// Listings come in a stable order: names that are whole numbers by value, then the rest by ordinal.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<string>> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _folderOverrides = new(StringComparer.Ordinal);
    // Texts that join a folder at run time (a downloaded bundle), whether the folder is packed or overridden.
    private readonly Dictionary<string, Dictionary<string, string>> _joined = new(StringComparer.Ordinal);

    /// <summary>Every embedded resource of the assembly whose logical name starts with "Resources/".</summary>
    public static ResourceStore FromAssembly(Assembly assembly)
    {
        var store = new ResourceStore();
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith("Resources/", StringComparison.Ordinal)) continue;
            var path = StripExtension(name["Resources/".Length..]);
            var resourceName = name;
            store._texts[path] = () =>
            {
                using var stream = assembly.GetManifestResourceStream(resourceName)!;
                using var reader = new StreamReader(stream, Encoding.UTF8);
                return reader.ReadToEnd();
            };
        }
        return store;
    }

    /// <summary>Adds or replaces one text, for tests and generated content.</summary>
    public void Add(string path, string text) => _texts[path] = () => text;

    /// <summary>Makes <paramref name="folder"/> list the files of <paramref name="directory"/> instead of its packed texts.</summary>
    public void OverrideFolder(string folder, string directory)
    {
        if (!Directory.Exists(directory)) throw new DirectoryNotFoundException($"no folder {directory}");
        _folderOverrides[folder.TrimEnd('/')] = Path.GetFullPath(directory);
    }

    /// <summary>Adds a text to a folder's listing after what the folder holds; a name it already has is not replaced.</summary>
    public void Join(string folder, string name, string text)
    {
        folder = folder.TrimEnd('/');
        if (!_joined.TryGetValue(folder, out var map)) _joined[folder] = map = new(StringComparer.Ordinal);
        map[name] = text;
    }

    /// <summary>Takes back every text joined to a folder.</summary>
    public void ClearJoined(string folder) => _joined.Remove(folder.TrimEnd('/'));

    /// <summary>A text, or null when there is none. A file of an overriding folder that is not a
    /// regular file of at most 1 MB, or cannot be read, throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>.</summary>
    public string? LoadText(string path)
    {
        int cut = path.LastIndexOf('/');
        var own = LoadOwnText(path);
        if (own != null || cut <= 0) return own;
        return _joined.TryGetValue(path[..cut], out var map) && map.TryGetValue(path[(cut + 1)..], out var joined) ? joined : null;
    }

    private string? LoadOwnText(string path)
    {
        int slash = path.LastIndexOf('/');
        if (slash > 0 && _folderOverrides.TryGetValue(path[..slash], out var dir))
        {
            var name = path[(slash + 1)..];
            foreach (var file in FilesIn(dir))
                if (StripExtension(Path.GetFileName(file)) == name) return SafeFile.ReadText(file, SafeFile.LevelTextLimit);
            return null;
        }
        return _texts.TryGetValue(path, out var load) ? load() : null;
    }

    /// <summary>All texts directly inside a folder.</summary>
    public IReadOnlyList<TextAsset> LoadAll(string folder)
    {
        folder = folder.TrimEnd('/');
        var list = new List<TextAsset>();
        if (_folderOverrides.TryGetValue(folder, out var dir))
        {
            foreach (var file in FilesIn(dir))
                list.Add(new TextAsset(StripExtension(Path.GetFileName(file)), SafeFile.ReadText(file, SafeFile.LevelTextLimit)));
        }
        else
        {
            var prefix = folder + "/";
            foreach (var (path, load) in _texts)
            {
                if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var rest = path[prefix.Length..];
                if (rest.Contains('/')) continue;
                list.Add(new TextAsset(rest, load()));
            }
        }
        if (_joined.TryGetValue(folder, out var joined))
            foreach (var (name, text) in joined)
                if (!list.Any(t => t.Name == name)) list.Add(new TextAsset(name, text));
        list.Sort((a, b) => CompareNames(a.Name, b.Name));
        return list;
    }

    /// <summary>The names directly inside a folder, in listing order, without reading the texts.</summary>
    public IReadOnlyList<string> NamesIn(string folder)
    {
        folder = folder.TrimEnd('/');
        var names = new List<string>();
        if (_folderOverrides.TryGetValue(folder, out var dir))
            names.AddRange(FilesIn(dir).Select(f => StripExtension(Path.GetFileName(f))));
        else
        {
            var prefix = folder + "/";
            foreach (var path in _texts.Keys)
                if (path.StartsWith(prefix, StringComparison.Ordinal) && !path.AsSpan(prefix.Length).Contains('/'))
                    names.Add(path[prefix.Length..]);
        }
        if (_joined.TryGetValue(folder, out var joined))
            foreach (var name in joined.Keys)
                if (!names.Contains(name)) names.Add(name);
        names.Sort(CompareNames);
        return names;
    }

    public int CountIn(string folder) => NamesIn(folder).Count;

    public static int CompareNames(string a, string b)
    {
        bool na = long.TryParse(a, out var ia), nb = long.TryParse(b, out var ib);
        if (na && nb) return ia != ib ? ia.CompareTo(ib) : string.CompareOrdinal(a, b);
        if (na) return -1;
        if (nb) return 1;
        return string.CompareOrdinal(a, b);
    }

    // A folder that went unreadable mid-run lists nothing rather than ending the game.
    private static IEnumerable<string> FilesIn(string dir)
    {
        try
        {
            return Directory.EnumerateFiles(dir).Where(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    private static string StripExtension(string name)
    {
        int dot = name.LastIndexOf('.');
        int slash = name.LastIndexOf('/');
        return dot > slash && dot > 0 ? name[..dot] : name;
    }
}
