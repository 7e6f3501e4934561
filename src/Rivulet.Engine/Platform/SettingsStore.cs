using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rivulet.Engine;

/// <summary>
/// Stored key-value settings: integers and texts with defaults, kept as a JSON object in a file
/// of the data directory. Every write replaces the file atomically; changes made while a frame
/// runs are written once, together, at the end of that frame (or when the world is disposed). A damaged file is moved aside
/// (never deleted), the defaults are used, and a warning goes to the log.
/// </summary>
public sealed class SettingsStore
{
    private readonly World _world;
    private readonly Dictionary<string, JsonValue> _values = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _dirty;
    private string? _written;
    private bool _failing;
    // Settings are a few dozen short values.
    private const long MaxBytes = 1 << 20;
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    internal SettingsStore(string filePath, World world)
    {
        FilePath = filePath;
        _world = world;
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int fallback = 0)
    {
        EnsureLoaded();
        if (_values.TryGetValue(key, out var v))
        {
            if (v.TryGetValue<int>(out var i)) return i;
            if (v.TryGetValue<string>(out var s) && int.TryParse(s, out i)) return i;
        }
        return fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        EnsureLoaded();
        if (_values.TryGetValue(key, out var v))
        {
            if (v.TryGetValue<string>(out var s)) return s;
            return v.ToJsonString();
        }
        return fallback;
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value)!);

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        if (_values.Remove(key)) Save();
    }

    private void Set(string key, JsonValue value)
    {
        EnsureLoaded();
        // Setting what is already stored changes nothing on disk.
        if (_values.TryGetValue(key, out var old) && JsonNode.DeepEquals(old, value)) return;
        _values[key] = value;
        Save();
    }

    /// <summary>True when a change waits for the end of the frame.</summary>
    public bool HasPendingWrite => _dirty;

    /// <summary>Writes pending changes now; the world does this at the end of every frame.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        Write();
    }

    private void Save()
    {
        _dirty = true;
        if (!_world.InStep) Flush();
    }

    private void Write()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in _values) obj[k] = v.DeepClone();
        var text = obj.ToJsonString(s_indented);
        // A frame that set values back to what is on disk writes nothing.
        if (text == _written) return;
        try
        {
            // Switches and counters change often and matter less than progress: atomic, not synced.
            _world.Platform.FileWriter.WriteAllText(FilePath, text, durable: false);
            _written = text;
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Values stay in memory for this run; the previous file stays intact on disk. One line
            // per run of failures: every later change tries again quietly.
            if (!_failing) _world.Log.Error($"cannot write settings to {FilePath}: {e.Message}");
            _failing = true;
        }
    }

    // Values read from the file wrap the parsed document, and reading a text from those makes a new
    // string every time; plain copies hand back the same one (settings read every frame cost nothing).
    private static JsonValue Own(JsonValue v) => v.GetValueKind() switch
    {
        JsonValueKind.String => JsonValue.Create(v.GetValue<string>()),
        JsonValueKind.Number when v.TryGetValue<int>(out var i) => JsonValue.Create(i),
        _ => (JsonValue)v.DeepClone(),
    };

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!File.Exists(FilePath) && new FileInfo(FilePath).LinkTarget == null) return;
        string text;
        try { text = SafeFile.ReadText(FilePath, MaxBytes); }
        catch (UnauthorizedAccessException e)
        {
            _world.Log.Warning($"cannot read settings from {FilePath}: {e.Message}; using defaults");
            return;
        }
        catch (IOException e) when (!SafeFile.IsNotARegularFile(FilePath, MaxBytes))
        {
            _world.Log.Warning($"cannot read settings from {FilePath}: {e.Message}; using defaults");
            return;
        }
        catch (IOException e)
        {
            // A FIFO, a device or a huge file is no settings file: kept aside like a damaged one.
            SetAside(e.Message);
            return;
        }
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("the settings file does not hold a JSON object");
            // A key given twice only throws here, on the first walk through the object.
            foreach (var (k, v) in obj)
                if (v is JsonValue jv) _values[k] = Own(jv);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            SetAside(e.Message);
        }
    }

    private void SetAside(string reason)
    {
        _values.Clear();
        string aside;
        try { aside = AtomicFileWriter.SetAside(FilePath); }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = $"(could not move it: {moveError.Message})"; }
        _world.Log.Warning($"settings file {FilePath} is damaged ({reason}); kept it as {aside} and started from defaults");
    }
}
