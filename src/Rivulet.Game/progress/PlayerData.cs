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
/// GameData.json; it is read once and then kept in memory, and every change is written back at
/// once. A change the disk refuses stays in memory and is written at the next save, the next
/// level load or when the game closes. Small flags and counters live in the world's settings.
/// </summary>
public static partial class PlayerData
{
    public const string FileName = "GameData.json";
    public const string SaveKeyVariable = "RIVULET_SAVE_KEY";

    // Save files made before the key became configurable use this one; keep it or they stop opening.
    private const string DefaultEncryptionKey = "kqzt-7vmd-pwxe52";

    // Used only when the packed seed itself is missing or broken.
    private const string FallbackSeed = """{"Level":[],"Hint":3}""";

    // Far above any real save (10,000 levels take about 320 KB), far below what hurts.
    public const long MaxSaveBytes = 16L << 20;

    private static readonly JsonSerializerOptions s_compact = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
    private static readonly JsonWriterOptions s_compactWriter = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // A strict decoder so bytes from a wrong key show up as damage instead of replacement characters.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Read-modify-write of the document must not interleave.
    private static readonly object s_fileGate = new();

    private sealed class SaveState
    {
        public string? LastDamagedSave;
        // The progress: read from the file once, changed here, written through.
        public JsonObject? Document;
        // False when the file on disk could not be read or moved aside: writing would destroy it.
        public bool Writable = true;
        // The document holds progress the disk has not taken yet.
        public bool Pending;
        public bool FailureShown;
        public Action<string>? SaveFailed;
        public bool FailureLogged;
        public bool Hooked;
        // The last plaintext and its ciphertext: ECB turns equal 8-byte blocks into equal blocks,
        // so a save re-encrypts only the blocks that changed.
        public byte[]? LastPlain;
        public byte[]? LastCipher;
        public string? LastCipherKey;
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
        lock (s_fileGate) return Document().ToJsonString(s_compact);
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
            var doc = Document();
            var levels = LevelsOf(doc, create: true)!;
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
            return Encoding.UTF8.GetString(Store(World.Current, "save progress"));
        }
    }

    public static int GetLevelStar(int levelNumber)
    {
        if (levelNumber < 1) return 0;
        lock (s_fileGate)
        {
            var levels = LevelsOf(Document(), create: false);
            if (levels == null || levels.Count < levelNumber) return 0;
            return StarOf(levels[levelNumber - 1], levelNumber - 1);
        }
    }

    /// <summary>One element per packed level; levels not completed yet read 0.</summary>
    public static List<int> GetLevelStarList()
    {
        int count = Rivulet.Game.Core.LevelPack.Count;
        var stars = new List<int>(count);
        for (int i = 0; i < count; i++) stars.Add(0);
        lock (s_fileGate)
        {
            var levels = LevelsOf(Document(), create: false);
            if (levels == null) return stars;
            // Entries past the packed levels (a save from a longer level pack) are kept but not shown.
            for (int p = 0; p < levels.Count && p < count; p++) stars[p] = StarOf(levels[p], p);
        }
        return stars;
    }

    /// <summary>The stars of every saved level, in order, and the hints.</summary>
    public static (List<int> Stars, int Hints) ReadSummary()
    {
        lock (s_fileGate)
        {
            var doc = Document();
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
            lock (s_fileGate) return LevelsOf(Document(), create: false)?.Count ?? 0;
        }
    }

    public static int Hint
    {
        get
        {
            lock (s_fileGate)
            {
                var value = ReadInteger(Document()["Hint"], "Hint");
                return value > 0 ? value : 0;
            }
        }
        set
        {
            lock (s_fileGate)
            {
                Document()["Hint"] = Math.Max(0, value);
                Store(World.Current, "save progress");
            }
        }
    }

    /// <summary>Starts the progress over from the seed. Nothing happens when there is no save yet.</summary>
    public static void DeleteData()
    {
        lock (s_fileGate)
        {
            var world = World.Current;
            var state = StateOf(world);
            if (!File.Exists(filePath) && !state.Pending)
            {
                // No file to reset; what this run holds in memory starts over all the same.
                if (state.Document != null) state.Document = ParseObject(SeedText(world));
                return;
            }
            // Replacing in one step instead of delete-then-write: a crash in between leaves a whole file.
            state.Document = ParseObject(SeedText(world));
            state.Writable = true;
            Store(world, "reset the save");
            world.Log.Info("progress deleted; started over from the seed");
        }
    }

    /// <summary>True while some progress of this run is only in memory.</summary>
    public static bool HasUnsavedProgress => World.CurrentOrNull is { } w && StateOf(w).Pending;

    /// <summary>Writes progress an earlier save could not put on disk; true when nothing is left unsaved.</summary>
    public static bool SavePending()
    {
        if (World.CurrentOrNull is not { } world) return true;
        lock (s_fileGate)
        {
            var state = StateOf(world);
            if (!state.Pending || !state.Writable || state.Document == null) return !state.Pending;
            Store(world, "save progress kept from an earlier failure");
            if (!state.Pending) world.Log.Info("progress kept in memory is saved now");
            return !state.Pending;
        }
    }

    // ---- file access ----

    private static SaveState StateOf(World world)
    {
        var state = world.State<SaveState>();
        if (!state.Hooked)
        {
            // Whatever the disk refused is written once more when the world closes.
            state.Hooked = true;
            world.BeforeClose += OnWorldClosing;
        }
        return state;
    }

    private static void OnWorldClosing(World world)
    {
        var state = world.State<SaveState>();
        if (!state.Pending) return;
        var before = World.CurrentOrNull;
        world.Enter();
        try { SavePending(); }
        finally { before?.Enter(); }
        if (state.Pending) world.Log.Error("closing with progress that could not be saved");
    }

    private static JsonObject Document()
    {
        var world = World.Current;
        var state = StateOf(world);
        return state.Document ??= Load(world, state);
    }

    private static JsonObject Load(World world, SaveState state)
    {
        var path = filePath;
        if (!File.Exists(path) && !IsLink(path)) return CreateFromSeed(world, state);

        string stored;
        try { stored = SafeFile.ReadText(path, MaxSaveBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && IsNotAFile(path))
        {
            // A FIFO, a device, a link to nothing or a huge file: not a save; kept aside like a damaged one.
            return RecoverFromDamage(world, state, path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"cannot read the save file {path}: {e.Message}; progress is not available until it can be read");
            state.Writable = false;
            return ParseObject(SeedText(world));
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
            // Refuse now what could not be written back later (a lone surrogate), not at the next win.
            _ = Print(doc);
            state.Document = doc;
            if (underShippedKey)
            {
                Store(world, "move the save to the configured key");
                world.Log.Info($"save file {path} was under the built-in key; it is now saved under {SaveKeyVariable}");
            }
            return doc;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or JsonException or InvalidOperationException)
        {
            state.Document = null;
            return RecoverFromDamage(world, state, path, e);
        }
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool IsNotAFile(string path) => SafeFile.IsNotARegularFile(path, MaxSaveBytes);

    private static JsonObject RecoverFromDamage(World world, SaveState state, string path, Exception reason)
    {
        string aside;
        try { aside = AtomicFileWriter.SetAside(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not keep it: leave it where it is and do not write over it.
            world.Log.Error($"save file {path} is damaged ({reason.GetType().Name}) and could not be moved aside: {e.Message}; progress is not saved this run");
            state.Writable = false;
            return ParseObject(SeedText(world));
        }
        state.LastDamagedSave = aside;
        world.Log.Warning($"save file {path} could not be read ({reason.GetType().Name}: {reason.Message}); kept it as {aside} and started from a fresh save");
        return CreateFromSeed(world, state);
    }

    private static JsonObject CreateFromSeed(World world, SaveState state)
    {
        state.Document = ParseObject(SeedText(world));
        Store(world, "create the save");
        return state.Document;
    }

    /// <summary>Writes the document in memory; returns its printed UTF-8 bytes.</summary>
    private static byte[] Store(World world, string what)
    {
        var state = world.State<SaveState>();
        var plain = Print(state.Document!);
        if (!state.Writable)
        {
            state.Pending = true;
            world.Log.ErrorOnce("save-kept-untouched", "progress not saved: the existing save file cannot be read and is kept untouched");
            TellPlayer(world, "the save file cannot be read, so it is kept untouched");
            return plain;
        }
        var path = WriteTarget(filePath);
        try
        {
            // Base64 is ASCII: its UTF-8 bytes are written as they come, without a text in between.
            var cipher = EncryptIncremental(state, plain, encryptionKey);
            var base64 = new byte[System.Buffers.Text.Base64.GetMaxEncodedToUtf8Length(cipher.Length)];
            System.Buffers.Text.Base64.EncodeToUtf8(cipher, base64, out _, out int written);
            if (written != base64.Length) Array.Resize(ref base64, written);
            world.Platform.FileWriter.WriteAllBytes(path, base64);
            state.Pending = false;
            state.FailureShown = false;
            state.FailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The writer replaces atomically, so the previous file is still whole; the new
            // progress waits in memory for the next chance.
            state.Pending = true;
            // One line per run of failures; each later save tries again quietly until one gets through.
            if (!state.FailureLogged) world.Log.Error($"cannot {what} to {path}: {e.Message}; kept in memory and written again at the next chance");
            state.FailureLogged = true;
            TellPlayer(world, Reason(e));
        }
        return plain;
    }

    // A save that is a link to a file is written through to that file, so the link stays.
    private static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            if (info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } target && !SafeFile.IsSpecial(target.FullName))
                return target.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return path;
    }

    private static byte[] Print(JsonObject doc)
    {
        // Sized from the last print, so a large document is not copied while the buffer grows.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(Math.Max(4096, (World.CurrentOrNull?.State<SaveState>().LastPlain?.Length ?? 0) + 1024));
        using (var writer = new Utf8JsonWriter(buffer, s_compactWriter)) doc.WriteTo(writer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The same bytes as <see cref="Encrypt"/>, reusing the blocks of the last save that did not change.</summary>
    private static byte[] EncryptIncremental(SaveState state, byte[] plain, string key)
    {
        const int B = 8;
        int full = plain.Length / B;
        var cipher = new byte[(full + 1) * B];
        var oldPlain = state.LastCipherKey == key ? state.LastPlain : null;
        var oldCipher = state.LastCipher;
        int oldFull = oldPlain == null ? 0 : oldPlain.Length / B;
        using var des = CreateCipher(key);
        using var encryptor = des.CreateEncryptor();
        int block = 0;
        while (block < full)
        {
            if (block < oldFull && plain.AsSpan(block * B, B).SequenceEqual(oldPlain.AsSpan(block * B, B)))
            {
                oldCipher.AsSpan(block * B, B).CopyTo(cipher.AsSpan(block * B));
                block++;
                continue;
            }
            int run = block + 1;
            while (run < full && !(run < oldFull && plain.AsSpan(run * B, B).SequenceEqual(oldPlain.AsSpan(run * B, B)))) run++;
            encryptor.TransformBlock(plain, block * B, (run - block) * B, cipher, block * B);
            block = run;
        }
        var last = encryptor.TransformFinalBlock(plain, full * B, plain.Length - full * B);
        last.CopyTo(cipher, full * B);
        state.LastPlain = plain;
        state.LastCipher = cipher;
        state.LastCipherKey = key;
        return cipher;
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
        state.SaveFailed?.Invoke($"{SaveFailedMessage}: {reason}");
    }

    /// <summary>
    /// The line a player is told, once per run of failures, when progress cannot be saved; the scene's
    /// popups show it. Kept per world, like the rest of the save's state.
    /// </summary>
    public static event Action<string>? SaveFailed
    {
        add => World.Current.State<SaveState>().SaveFailed += value;
        remove => World.Current.State<SaveState>().SaveFailed -= value;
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

    private static JsonObject ParseObject(string text) => SaveJson.ParseObject(text);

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
