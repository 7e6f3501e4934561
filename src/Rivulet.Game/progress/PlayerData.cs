using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rivulet.Engine;

namespace Rivulet.Game.Progress;

/// <summary>
/// The player's progress. The save document (stars per level and hints) lives encrypted in
/// GameData.json and every call goes to the file, so nothing is ever only in memory. Small flags
/// and counters live in the world's settings.
/// </summary>
public static partial class PlayerData
{
    public const string FileName = "GameData.json";
    public const string SaveKeyVariable = "RIVULET_SAVE_KEY";

    // Save files made before the key became configurable use this one; keep it or they stop opening.
    private const string DefaultEncryptionKey = "kqzt-7vmd-pwxe52";

    // Used only when the packed seed itself is missing or broken.
    private const string FallbackSeed = """{"Level":[],"Hint":3}""";

    private static readonly JsonSerializerOptions s_compact = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // A strict decoder so bytes from a wrong key show up as damage instead of replacement characters.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Read-modify-write of the file must not interleave.
    private static readonly object s_fileGate = new();

    private sealed class SaveState
    {
        public string? LastDamagedSave;
        // Progress that the last write could not put on disk; it is read from here and written
        // again at the next save, so a full disk or a lost folder costs no star.
        public JsonObject? Unsaved;
        public bool FailureShown;
        // The document last read or written: when the folder itself goes away mid-run, this is
        // the progress, not the seed.
        public JsonObject? LastKnown;
    }

    /// <summary>Shown to the player when progress could not be written; the reason follows.</summary>
    public const string SaveFailedMessage = "Your progress could not be saved";

    public static string filePath => Path.Combine(World.Current.Platform.DataDirectory, FileName);

    /// <summary>
    /// Where the last damaged save file of this world was moved, or null. The screens tell the
    /// player about it and may set it back to null once they have.
    /// </summary>
    public static string? LastDamagedSave
    {
        get => World.CurrentOrNull?.State<SaveState>().LastDamagedSave;
        set => World.Current.State<SaveState>().LastDamagedSave = value;
    }

    /// <summary>
    /// The save key: <c>RIVULET_SAVE_KEY</c> when it holds 16 ASCII characters, else the built-in default.
    /// Never log or show it.
    /// </summary>
    internal static string encryptionKey
    {
        get
        {
            var fromEnv = Environment.GetEnvironmentVariable(SaveKeyVariable);
            if (string.IsNullOrEmpty(fromEnv)) return DefaultEncryptionKey;
            if (IsUsableKey(fromEnv)) return fromEnv;
            World.CurrentOrNull?.Log.ErrorOnce("save-key",
                $"{SaveKeyVariable} is not 16 ASCII characters usable as a TripleDES key; the built-in save key is used");
            return DefaultEncryptionKey;
        }
    }

    private static bool IsUsableKey(string key)
    {
        if (key.Length != 16) return false;
        foreach (char c in key)
            if (c > 0x7F) return false;
        try
        {
            // Some keys (both halves equal) are refused by the cipher; find out now, not at the first save.
            using var des = TripleDES.Create();
            des.Key = Encoding.UTF8.GetBytes(key);
            return true;
        }
        catch (CryptographicException) { return false; }
    }

    // ---- cipher ----

    public static string Encrypt(string input, string key)
    {
        using var des = CreateCipher(key);
        using var encryptor = des.CreateEncryptor();
        var plain = Encoding.UTF8.GetBytes(input);
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    /// <summary>Throws <see cref="FormatException"/>, <see cref="CryptographicException"/> or
    /// <see cref="DecoderFallbackException"/> when the input was not made by <see cref="Encrypt"/> with this key.</summary>
    public static string Decrypt(string input, string key)
    {
        var cipherBytes = Convert.FromBase64String(input);
        using var des = CreateCipher(key);
        using var decryptor = des.CreateDecryptor();
        return s_strictUtf8.GetString(decryptor.TransformFinalBlock(cipherBytes, 0, cipherBytes.Length));
    }

    private static TripleDES CreateCipher(string key)
    {
        var des = TripleDES.Create();
        try
        {
            des.Mode = CipherMode.ECB;
            des.Padding = PaddingMode.PKCS7;
            des.Key = Encoding.UTF8.GetBytes(key);
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }

    // ---- the save document ----

    public static string ReadAllData()
    {
        lock (s_fileGate) return Load().Text;
    }

    /// <summary>
    /// Records the stars of a finished level. A level not reached yet is appended at the next
    /// position; a replayed one gets the new result even when it is worse.
    /// </summary>
    public static string SaveScore(int levelNumber, int star)
    {
        if (levelNumber < 1) throw new ArgumentOutOfRangeException(nameof(levelNumber), levelNumber, "levels start at 1");
        if (star is < 0 or > 3)
        {
            World.Current.Log.Warning($"SaveScore: {star} stars for level {levelNumber} is out of 0..3; clamped");
            star = Math.Clamp(star, 0, 3);
        }
        lock (s_fileGate)
        {
            var save = Load();
            var levels = LevelsOf(save.Document, create: true)!;
            if (levels.Count < levelNumber)
            {
                levels.Add(new JsonObject { ["name"] = levelNumber, ["Star"] = star });
            }
            else if (levels[levelNumber - 1] is JsonObject entry)
            {
                entry["Star"] = star;
            }
            else
            {
                levels[levelNumber - 1] = new JsonObject { ["name"] = levelNumber, ["Star"] = star };
            }
            return Store(save);
        }
    }

    public static int GetLevelStar(int levelNumber)
    {
        if (levelNumber < 1) return 0;
        lock (s_fileGate)
        {
            var levels = LevelsOf(Load().Document, create: false);
            if (levels == null || levels.Count < levelNumber) return 0;
            return StarOf(levels[levelNumber - 1], levelNumber - 1);
        }
    }

    /// <summary>One element per packed level; levels not completed yet read 0.</summary>
    public static List<int> GetLevelStarList()
    {
        int count = Rivulet.Game.Levels.LevelLoader.LevelCount;
        var stars = new List<int>(count);
        for (int i = 0; i < count; i++) stars.Add(0);
        lock (s_fileGate)
        {
            var levels = LevelsOf(Load().Document, create: false);
            if (levels == null) return stars;
            // Entries past the packed levels (a save from a longer level pack) are kept but not shown.
            for (int p = 0; p < levels.Count && p < count; p++) stars[p] = StarOf(levels[p], p);
        }
        return stars;
    }

    /// <summary>The stars of every saved level, in order, and the hints, from one read of the file.</summary>
    public static (List<int> Stars, int Hints) ReadSummary()
    {
        lock (s_fileGate)
        {
            var doc = Load().Document;
            var levels = LevelsOf(doc, create: false);
            var stars = new List<int>(levels?.Count ?? 0);
            if (levels != null)
                for (int p = 0; p < levels.Count; p++) stars.Add(StarOf(levels[p], p));
            var hints = ReadInteger(doc["Hint"], "Hint");
            return (stars, hints > 0 ? hints : 0);
        }
    }

    public static int HighestLevel
    {
        get
        {
            lock (s_fileGate) return LevelsOf(Load().Document, create: false)?.Count ?? 0;
        }
    }

    public static int Hint
    {
        get
        {
            lock (s_fileGate)
            {
                var value = ReadInteger(Load().Document["Hint"], "Hint");
                return value > 0 ? value : 0;
            }
        }
        set
        {
            lock (s_fileGate)
            {
                var save = Load();
                save.Document["Hint"] = Math.Max(0, value);
                Store(save);
            }
        }
    }

    /// <summary>Starts the progress over from the seed. Nothing happens when there is no save yet.</summary>
    public static void DeleteData()
    {
        lock (s_fileGate)
        {
            var world = World.Current;
            var path = filePath;
            if (!File.Exists(path) && world.State<SaveState>().Unsaved == null) return;
            // Replacing in one step instead of delete-then-write: a crash in between leaves a whole file.
            var seed = SeedText(world);
            TryWrite(world, path, seed, "reset the save", ParseObject(seed));
            world.Log.Info("progress deleted; started over from the seed");
        }
    }

    // ---- file access ----

    private sealed class Save
    {
        public required JsonObject Document;
        public required string Text;
        // False when the file on disk could not be read or moved aside: writing would destroy it.
        public bool Writable = true;
    }

    private static Save Load()
    {
        var world = World.Current;
        var unsaved = world.State<SaveState>().Unsaved;
        if (unsaved != null) return new Save { Document = (JsonObject)unsaved.DeepClone(), Text = unsaved.ToJsonString(s_compact) };
        var path = filePath;
        if (!File.Exists(path)) return CreateFromSeed(world, path);

        string stored;
        try { stored = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"cannot read the save file {path}: {e.Message}; progress is not available until it can be read");
            var seed = SeedText(world);
            return new Save { Document = ParseObject(seed), Text = seed, Writable = false };
        }

        try
        {
            var key = encryptionKey;
            string plain;
            bool underShippedKey = false;
            try { plain = Decrypt(stored, key); }
            catch (Exception e) when (key != DefaultEncryptionKey && e is CryptographicException or ArgumentException or FormatException)
            {
                // A save from before the key was configured: read it with the shipped key and move it over.
                plain = Decrypt(stored, DefaultEncryptionKey);
                underShippedKey = true;
            }
            var doc = ParseObject(plain);
            if (doc["Level"] is not (null or JsonArray)) throw new JsonException("\"Level\" is not an array");
            // Objects are read lazily: a repeated key would only throw at the first look inside.
            Materialize(doc);
            world.State<SaveState>().LastKnown = doc;
            if (underShippedKey)
            {
                TryWrite(world, path, plain, "move the save to the configured key", doc);
                world.Log.Info($"save file {path} was under the built-in key; it is now saved under {SaveKeyVariable}");
            }
            return new Save { Document = doc, Text = plain };
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or JsonException or InvalidOperationException)
        {
            return RecoverFromDamage(world, path, e);
        }
    }

    private static Save RecoverFromDamage(World world, string path, Exception reason)
    {
        string aside;
        try { aside = AtomicFileWriter.SetAside(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not keep it: leave it where it is and do not write over it.
            world.Log.Error($"save file {path} is damaged ({reason.GetType().Name}) and could not be moved aside: {e.Message}; progress is not saved this run");
            var seed = SeedText(world);
            return new Save { Document = ParseObject(seed), Text = seed, Writable = false };
        }
        world.State<SaveState>().LastDamagedSave = aside;
        world.Log.Warning($"save file {path} could not be read ({reason.GetType().Name}: {reason.Message}); kept it as {aside} and started from a fresh save");
        return CreateFromSeed(world, path);
    }

    private static Save CreateFromSeed(World world, string path)
    {
        var seed = SeedText(world);
        var state = world.State<SaveState>();
        if (state.LastKnown != null && !Directory.Exists(Path.GetDirectoryName(path)))
        {
            // The whole folder vanished under a running game: keep this run's progress for the next save.
            world.Log.WarningOnce("save-folder-gone", $"the data folder of {path} is gone; this run's progress is written again at the next save");
            state.Unsaved = state.LastKnown;
            return new Save { Document = (JsonObject)state.LastKnown.DeepClone(), Text = state.LastKnown.ToJsonString(s_compact) };
        }
        var doc = ParseObject(seed);
        TryWrite(world, path, seed, "create the save", doc);
        state.LastKnown ??= doc;
        return new Save { Document = doc, Text = seed };
    }

    private static string Store(Save save)
    {
        var world = World.Current;
        var text = save.Document.ToJsonString(s_compact);
        if (save.Writable) TryWrite(world, filePath, text, "save progress", save.Document);
        else
        {
            world.Log.Error("progress not saved: the existing save file is kept untouched");
            TellPlayer(world, "the save file cannot be read, so it is kept untouched");
        }
        return text;
    }

    private static void TryWrite(World world, string path, string plainText, string what, JsonObject document)
    {
        var cipherText = Encrypt(plainText, encryptionKey);
        var state = world.State<SaveState>();
        try
        {
            world.Platform.FileWriter.WriteAllText(path, cipherText);
            state.Unsaved = null;
            state.FailureShown = false;
            state.LastKnown = document;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The writer replaces atomically, so the previous file is still whole; the new
            // progress waits in memory for the next save.
            world.Log.Error($"cannot {what} to {path}: {e.Message}");
            state.Unsaved = (JsonObject)document.DeepClone();
            TellPlayer(world, Reason(e));
        }
    }

    // "No space left on device : '/path/.GameData.json.123.abc.tmp'": the player needs the first half.
    private static string Reason(Exception e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" : '", StringComparison.Ordinal);
        return (cut > 0 ? m[..cut] : m).Trim().TrimEnd('.');
    }

    // Once per run of failures: every later save tries again, and a success lets the next failure be told.
    private static void TellPlayer(World world, string reason)
    {
        var state = world.State<SaveState>();
        if (state.FailureShown) return;
        state.FailureShown = true;
        if (!Rivulet.Game.UI.PopupManager.HasInstance) return;
        Rivulet.Game.UI.PopupManager.Instance.ShowAlert($"{SaveFailedMessage}: {reason}", "");
    }

    /// <summary>Clears the temporary files that saves killed mid-write left beside the save file.</summary>
    public static void RemoveStaleTemporaries()
    {
        var world = World.Current;
        int n = AtomicFileWriter.RemoveStaleTemporaries(filePath);
        if (n > 0) world.Log.Info($"removed {n} temporary file{(n == 1 ? "" : "s")} left by an interrupted save");
    }

    /// <summary>The packed seed printed compact.</summary>
    private static string SeedText(World world)
    {
        var text = world.Resources.LoadText("GameData");
        if (text != null)
        {
            try { return ParseObject(text).ToJsonString(s_compact); }
            catch (JsonException e) { world.Log.ErrorOnce("save-seed", $"the packed GameData seed is not a JSON object ({e.Message}); using the built-in one"); }
        }
        else world.Log.ErrorOnce("save-seed", "no packed GameData seed; using the built-in one");
        return FallbackSeed;
    }

    private static void Materialize(JsonNode? node)
    {
        if (node is JsonObject o) foreach (var (_, v) in o) Materialize(v);
        else if (node is JsonArray a) foreach (var v in a) Materialize(v);
    }
    /// <summary>
    /// A leading byte-order mark is skipped, and a key given twice keeps its last value, as most JSON
    /// readers do: neither makes a good save damaged.
    /// </summary>
    private static JsonObject ParseObject(string text)
    {
        using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
        return NodeOf(doc.RootElement) as JsonObject ?? throw new JsonException("the document is not a JSON object");
    }

    private static JsonNode? NodeOf(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var p in e.EnumerateObject()) obj[p.Name] = NodeOf(p.Value);
                return obj;
            case JsonValueKind.Array:
                var arr = new JsonArray();
                foreach (var item in e.EnumerateArray()) arr.Add(NodeOf(item));
                return arr;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(e.Clone());
        }
    }

    private static JsonArray? LevelsOf(JsonObject doc, bool create)
    {
        if (doc["Level"] is JsonArray levels) return levels;
        if (!create) return null;
        levels = new JsonArray();
        doc["Level"] = levels;
        return levels;
    }

    private static int StarOf(JsonNode? entry, int position)
    {
        var star = ReadInteger(entry is JsonObject o ? o["Star"] : null, $"Level[{position}].Star");
        if (star is >= 0 and <= 3) return star;
        World.Current.Log.WarningOnce($"save-star-range-{position}-{star}", $"save file: Level[{position}].Star is {star}, outside 0..3");
        return Math.Clamp(star, 0, 3);
    }

    // Older saves hold some numbers as quoted texts, so the printed value is read with its quotes removed.
    private static int ReadInteger(JsonNode? node, string what)
    {
        var printed = node?.ToJsonString() ?? "";
        var bare = printed.Trim('"');
        if (int.TryParse(bare, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        World.Current.Log.WarningOnce($"save-int-{what}-{printed}", $"save file: {what} is {(node == null ? "missing" : "not an integer")}; read as 0");
        return 0;
    }
}
