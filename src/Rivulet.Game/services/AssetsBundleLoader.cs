using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.Services;

/// <summary>
/// Downloads the bundle of extra levels, keeps it in "AssetsData" and opens it. A bundle is a zip of
/// level texts named by level number; those that validate and continue the packed numbering join
/// the level list after the packed levels and are marked new.
/// </summary>
public sealed class AssetsBundleLoader : Singleton<AssetsBundleLoader>
{
    public const int MaxDownload = 16 << 20;
    public const int MaxEntries = 1000;
    public const int MaxEntrySize = 256 << 10;
    public const long MaxTotalSize = 8 << 20;

    /// <summary>Where the bundle is fetched with GET; empty means offline (the cached bundle still opens).</summary>
    public string assetsBundleUrl = "";

    private sealed class Joined { public readonly SortedSet<int> Levels = new(); }

    /// <summary>The cached bundle: the data directory, "AssetsData", "Levels.bundle".</summary>
    public string assetsBunldePath => Path.Combine(World.Platform.DataDirectory, "AssetsData", "Levels" + BundleExtension);

    public const string BundleExtension = ".bundle";

    private string ETagPath => assetsBunldePath + ".etag";

    /// <summary>Whether the level came with the downloaded bundle; the level select marks it new.</summary>
    public static bool IsNewLevel(int levelNumber) => World.Current.State<Joined>().Levels.Contains(levelNumber);

    /// <summary>The level numbers the bundle added, in order.</summary>
    public static IReadOnlyCollection<int> BundleLevels => World.Current.State<Joined>().Levels;

    /// <summary>Set when a download routine has finished, for hosts and tests.</summary>
    public int DownloadsFinished { get; private set; }

    protected override void OnStart()
    {
        // The levels of the last good download are there from the first frame; the download refreshes them.
        OpenCached();
        StartRoutine(GetAssetsBundle());
    }

    public void DownloadAssetsBundle() => StartRoutine(GetAssetsBundle());

    public IEnumerator GetAssetsBundle()
    {
        try
        {
            var url = assetsBundleUrl.Trim();
            if (url.Length == 0)
            {
                World.Log.InfoOnce("bundle:offline", "no level bundle address is set (--bundle-url or RIVULET_BUNDLE_URL); no download");
                OpenCached();
                yield break;
            }
            HttpRequestMessage message;
            try
            {
                message = new HttpRequestMessage(HttpMethod.Get, url);
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
            {
                World.Log.WarningOnce("bundle:url", $"the level bundle address '{url}' is not a usable URL: {e.Message}");
                OpenCached();
                yield break;
            }
            var etag = ReadETag();
            if (etag != null && File.Exists(assetsBunldePath) && EntityTagHeaderValue.TryParse(etag, out var tag))
                message.Headers.IfNoneMatch.Add(tag);
            var request = WebTransfer.Send(World, message, MaxDownload);
            while (!request.IsDone) yield return null;
            var result = request.Result!;
            if (result.NotModified)
            {
                OpenCached();
                yield break;
            }
            if (!result.Ok || result.Body.Length == 0)
            {
                // A failed download never replaces a good cached bundle.
                var why = result.Ok ? "the server sent an empty body" : result.Error;
                World.Log.Warning($"the level bundle could not be downloaded from {url}: {why}; keeping the cached one");
                OpenCached();
                yield break;
            }
            if (SaveData(result.Body, assetsBunldePath)) WriteETag(result.ETag);
            else OpenCached();
        }
        finally
        {
            DownloadsFinished++;
        }
    }

    /// <summary>Writes the bundle through a temporary file that is checked before it replaces the cached one; true when it did.</summary>
    public bool SaveData(byte[] data, string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".download";
        try
        {
            File.WriteAllBytes(temp, data);
            ReadBundle(temp);
            File.Move(temp, path, overwrite: true);
            LoadData();
            return true;
        }
        catch (Exception e)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            World.Log.Warning("Failed To Save Data to: " + path.Replace("/", "\\"));
            World.Log.Warning("Error: " + e.Message);
            return false;
        }
    }

    /// <summary>Opens the cached bundle and joins its levels to the level list.</summary>
    public void LoadData()
    {
        var resources = World.Resources;
        resources.ClearJoined("Levels");
        var joined = World.Current.State<Joined>().Levels;
        var before = joined.ToArray();
        joined.Clear();
        var texts = ReadBundle(assetsBunldePath);

        int next = 1;
        foreach (var name in resources.NamesIn("Levels"))
            if (LevelPack.IsLevelName(name)) next = Math.Max(next, int.Parse(name, CultureInfo.InvariantCulture) + 1);
        int packedNext = next;

        var numbered = new SortedDictionary<int, string>();
        foreach (var (name, text) in texts)
        {
            var stem = Path.GetFileNameWithoutExtension(name);
            if (name.Contains('/') || !LevelPack.IsLevelName(stem) || !(name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)))
            {
                World.Log.Warning($"bundle entry '{name}' is not a level text named by its number; skipped");
                continue;
            }
            if (text == null)
            {
                World.Log.Warning($"bundle entry '{name}' is not UTF-8 text; skipped");
                continue;
            }
            int n = int.Parse(stem, CultureInfo.InvariantCulture);
            if (n < packedNext) World.Log.Warning($"bundle level {n} would replace a packed level; skipped");
            else if (!numbered.TryAdd(n, text)) World.Log.Warning($"bundle level {n} comes twice; the second is skipped");
        }
        foreach (var (n, text) in numbered)
        {
            if (n != next)
            {
                World.Log.Warning($"bundle level {n} does not follow level {next - 1}; skipped");
                continue;
            }
            var problem = Check(text);
            if (problem != null)
            {
                World.Log.Warning($"bundle level {n} is not playable, so it is skipped: {problem}");
                continue;
            }
            resources.Join("Levels", n.ToString(CultureInfo.InvariantCulture), text);
            joined.Add(n);
            next++;
        }
        if (joined.Count > 0 && !joined.SequenceEqual(before)) World.Log.Info($"the level bundle adds levels {joined.Min} to {joined.Max}");
    }

    private void OpenCached()
    {
        if (!File.Exists(assetsBunldePath)) return;
        try { LoadData(); }
        catch (Exception e) { World.Log.Warning($"the cached level bundle cannot be opened: {e.Message}"); }
    }

    /// <summary>Whether a level text parses and its solved layout waters every tree; the reason when not.</summary>
    private static string? Check(string text)
    {
        try
        {
            var problems = BoardModel.Parse(text).Validate();
            return problems.Count == 0 ? null : string.Join("; ", problems);
        }
        catch (Exception e)
        {
            // Whatever a text does to the readers, it is one unplayable level, never a bundle
            // that was saved but reported as not saved and then fails at every start.
            return e is FormatException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        }
    }

    /// <summary>
    /// The texts of a bundle file, in the bundle's order; null for an entry that is not UTF-8 text.
    /// Throws when the file is not a zip, or when an entry's name could leave a folder, or when it
    /// holds too many or too large entries.
    /// </summary>
    public static List<(string Name, string? Text)> ReadBundle(string path)
    {
        using var zip = ZipFile.OpenRead(path);
        if (zip.Entries.Count > MaxEntries) throw new InvalidDataException($"the bundle has {zip.Entries.Count} entries, more than the {MaxEntries} allowed");
        var list = new List<(string, string?)>();
        long total = 0;
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName.Replace('\\', '/');
            if (name.StartsWith('/') || Path.IsPathRooted(name) || (name.Length > 1 && name[1] == ':') || name.Split('/').Contains(".."))
                throw new InvalidDataException($"the bundle entry '{entry.FullName}' points outside the bundle");
            if (name.EndsWith('/')) continue;
            if (entry.Length > MaxEntrySize) throw new InvalidDataException($"the bundle entry '{name}' is larger than {MaxEntrySize} bytes");
            using var stream = entry.Open();
            var bytes = ReadAtMost(stream, MaxEntrySize, name);
            total += bytes.Length;
            if (total > MaxTotalSize) throw new InvalidDataException($"the bundle unpacks to more than {MaxTotalSize} bytes");
            list.Add((name, Decode(utf8, bytes)));
        }
        return list;
    }

    // As a level file read from a folder: a byte-order mark is no part of the text.
    private static string? Decode(UTF8Encoding utf8, byte[] bytes)
    {
        try
        {
            var text = utf8.GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException) { return null; }
    }

    private static byte[] ReadAtMost(Stream stream, int max, string name)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + n > max) throw new InvalidDataException($"the bundle entry '{name}' is larger than {max} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private string? ReadETag()
    {
        try { return File.Exists(ETagPath) ? File.ReadAllText(ETagPath).Trim() : null; }
        catch (IOException) { return null; }
    }

    private void WriteETag(string? etag)
    {
        try
        {
            if (etag == null) File.Delete(ETagPath);
            else World.Platform.FileWriter.WriteAllText(ETagPath, etag, durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
