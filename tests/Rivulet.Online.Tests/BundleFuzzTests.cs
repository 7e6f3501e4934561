using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using CsCheck;
using Rivulet.Game.Content;
using Rivulet.Game.Levels;
using Rivulet.Game.Services;
using Rivulet.Game.Tests.Hardening;

namespace Rivulet.Online.Tests;

/// <summary>
/// Damaged and odd level bundles, from a fixed seed and in a bounded number: cut and flipped bytes,
/// entry names that climb out or hide in folders, twice the same name, lying sizes, texts that are
/// no level. Whatever arrives, nothing throws, the cached bundle is either kept byte for byte or
/// replaced by a bundle that reads, the level list matches the cache, and a refusal is logged.
/// </summary>
public class BundleFuzzTests
{
    private const string Seed = "0000000000000";
    private static readonly int Packed = GameSession.PackedResources().NamesIn("Levels").Count;
    private static readonly string LevelOne = GameSession.PackedResources().LoadText("Levels/1")!;
    private static readonly string LevelTwo = GameSession.PackedResources().LoadText("Levels/2")!;

    private static readonly string[] s_names =
    [
        "../{0}.json", "/{0}.json", "C:\\{0}.json", "..\\{0}.json", "a/../{0}.json", "sub/{0}.json", "sub\\{0}.json",
        "a/b/c/{0}.json", "{0}.json/", "{0}.JSON", "{0}.txt", "{0}", "{0}.json.exe", " {0}.json", "{0}.json ", "+{0}.json",
        "-{0}.json", "0{0}.json", "\uff11{0}.json", "{0}.json\u0000.txt", "{0}.json\u202e", "99999999999999999999.json",
    ];

    private static byte[] Zip(IEnumerable<(string Name, byte[] Data)> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true, entryNameEncoding: Encoding.UTF8))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Good() => Zip([($"{Packed + 1}.json", Utf8(LevelOne)), ($"{Packed + 2}.json", Utf8(LevelTwo))]);

    /// <summary>What the cache holds before each case: fewer levels than a good offer brings, so a refusal shows.</summary>
    private static byte[] Cached(int packed) => Zip([($"{packed + 1}.json", Utf8(LevelOne))]);

    /// <summary>
    /// A bundle damaged in one of the ways downloads and bad tools damage them, and the bundle
    /// levels it must give when that is plain (null when the damage decides it).
    /// </summary>
    public static (byte[] Bytes, int[]? Joined) Make(Random r)
    {
        int first = Packed + 1;
        int[] both = [first, first + 1];
        var level = r.Next(3) == 0 ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
        switch (r.Next(10))
        {
            case 0:
                // Cut short.
                var good = Good();
                return (good[..r.Next(good.Length)], null);
            case 1:
                // Flipped bits and stray bytes.
                var bytes = Good();
                for (int i = 0, n = r.Next(1, 9); i < n; i++) bytes = Mutator.DamageBytes(bytes, r);
                return (bytes, null);
            case 2:
                // A name that climbs out, hides in a folder or only looks like a level.
                var odd = string.Format(s_names[r.Next(s_names.Length)], first + r.Next(2));
                return (Zip([($"{first}.json", Utf8(LevelOne)), (odd, Utf8(LevelTwo))], level), null);
            case 3:
                // The same name twice, with different texts: the first one counts.
                bool broken = r.Next(2) == 0;
                return (Zip([($"{first}.json", Utf8(broken ? "{ broken" : LevelOne)), ($"{first}.json", Utf8(LevelTwo)), ($"{first + 1}.json", Utf8(LevelOne))], level),
                    broken ? [] : both);
            case 4:
                return (LyingSizes(Zip([($"{first}.json", Utf8(LevelOne)), ($"{first + 1}.json", Utf8(LevelTwo))], level), r), null);
            case 5:
                // Folders, with and without their own entries: only the top level counts.
                return (Zip([("a/", []), ("a/b/", []), ($"a/b/{first}.json", Utf8(LevelOne)), ($"{first}.json", Utf8(LevelOne)), ("c/", [])], level), [first]);
            case 6:
                // Something that is no level text beside the levels: skipped, the levels join.
                byte[] junk = r.Next(2) == 0 ? Enumerable.Range(0, r.Next(1, 400)).Select(_ => (byte)r.Next(256)).ToArray() : [0xC3, 0x28, 0xFF, 0xFE];
                return (Zip([($"{first}.json", Utf8(LevelOne)), (r.Next(2) == 0 ? "notes.bin" : "readme.txt", junk), ($"{first + 1}.json", Utf8(LevelTwo))], level), both);
            case 7:
                // Level texts that are none: junk, bytes that are not UTF-8, damaged JSON, nothing; or one
                // an editor saved with a byte-order mark, which plays as it does from a level folder.
                int kind = Math.Min(4, r.Next(7));
                byte[] text = kind switch
                {
                    0 => Enumerable.Range(0, r.Next(1, 400)).Select(_ => (byte)r.Next(256)).ToArray(),
                    1 => [0xC3, 0x28, 0xFF, 0xFE, 0x7B],
                    2 => [],
                    3 => [0xEF, 0xBB, 0xBF, .. Utf8(LevelOne)],
                    _ => Utf8(Mutator.Mutate(LevelOne, r, r.Next(1, 4))),
                };
                return (Zip([($"{first}.json", text), ($"{first + 1}.json", Utf8(LevelTwo))], level), kind == 3 ? both : kind == 4 ? null : []);
            case 8:
                // Around the entry limit: over it the whole bundle is refused and the cached level stays.
                int count = AssetsBundleLoader.MaxEntries - 2 + r.Next(5);
                return (Zip(Enumerable.Range(0, count).Select(i => ($"x{i}.txt", Array.Empty<byte>())), level), count > AssetsBundleLoader.MaxEntries ? [first] : []);
            default:
                // Junk before or after the archive.
                var extra = Enumerable.Range(0, r.Next(1, 64)).Select(_ => (byte)r.Next(256)).ToArray();
                return (r.Next(2) == 0 ? [.. extra, .. Good()] : [.. Good(), .. extra], null);
        }
    }

    /// <summary>Rewrites the sizes the headers declare, in the local and the central headers.</summary>
    private static byte[] LyingSizes(byte[] zip, Random r)
    {
        uint[] lies = [0xFFFFFFFF, 0x7FFFFFFF, (uint)AssetsBundleLoader.MaxEntrySize + 1, 1, 0];
        var span = zip.AsSpan();
        for (int i = 0; i + 30 < zip.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(span[i..]);
            int at = sig switch { 0x04034b50 => i + 18, 0x02014b50 => i + 20, _ => -1 };
            if (at < 0 || r.Next(2) == 0) continue;
            // Compressed size, uncompressed size, or both.
            int which = r.Next(3);
            if (which != 1) BinaryPrimitives.WriteUInt32LittleEndian(span[at..], lies[r.Next(lies.Length)]);
            if (which != 0) BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], lies[r.Next(lies.Length)]);
        }
        return zip;
    }

    [Fact]
    public void Damaged_bundles_keep_the_cache_or_replace_it_with_one_that_reads()
    {
        using var game = new OnlineGame();
        var loader = AssetsBundleLoader.Instance;
        Gen.Int.Sample(seed =>
        {
            // Every case starts from a good cached bundle.
            Assert.True(loader.SaveData(Cached(Packed), loader.assetsBunldePath));
            Assert.Equal(new[] { Packed + 1 }, AssetsBundleLoader.BundleLevels);
            var (bundle, joined) = Make(new Random(seed));
            Offer(game, bundle);
            if (joined != null) Assert.Equal(joined, AssetsBundleLoader.BundleLevels);
        }, seed: Seed, iter: 300, threads: 1, print: Describe);
    }

    private static string Describe(int seed)
    {
        var r = new Random(seed);
        r.Next(3);
        return $"seed {seed}, damage {r.Next(10)}";
    }

    public static TheoryData<string> Fixtures() => new(Directory.GetFiles(ReplyFuzzTests.FixturePath(""), "bundle-*.zip").Select(Path.GetFileName)!);

    [Theory, MemberData(nameof(Fixtures))]
    public void Bundles_that_once_broke_the_loader_are_handled(string fixture)
    {
        // The fixtures number their levels 13 and up: play them after exactly twelve levels, however many ship.
        using var levels = new TempDir();
        foreach (var n in Enumerable.Range(1, 12)) File.WriteAllText(Path.Combine(levels.Path, $"{n}.json"), LevelOne);
        using var game = new OnlineGame(levelsDir: levels.Path);
        var loader = AssetsBundleLoader.Instance;
        Assert.True(loader.SaveData(Cached(12), loader.assetsBunldePath));
        Offer(game, File.ReadAllBytes(ReplyFuzzTests.FixturePath(fixture)), packed: 12);
        // bundle-N-levels-...: the bundle levels it must give.
        int count = int.Parse(fixture.Split('-')[1]);
        Assert.Equal(Enumerable.Range(13, count), AssetsBundleLoader.BundleLevels);
    }

    [Fact]
    public void Damaged_bundles_downloaded_from_the_server_keep_the_cache_or_replace_it_whole()
    {
        using var server = LiveServer.StartNow();
        var served = Path.Combine(server.DataDir, "Levels.bundle");
        using var game = new OnlineGame(bundleUrl: server.Url + "/Levels.bundle");
        var loader = AssetsBundleLoader.Instance;
        Assert.True(game.RunUntil(() => loader.DownloadsFinished == 1));
        Gen.Int.Sample(seed =>
        {
            Assert.True(loader.SaveData(Cached(Packed), loader.assetsBunldePath));
            File.Delete(loader.assetsBunldePath + ".etag");
            File.WriteAllBytes(served, Make(new Random(seed)).Bytes);
            int done = loader.DownloadsFinished;
            Offer(game, File.ReadAllBytes(served), () =>
            {
                loader.DownloadAssetsBundle();
                Assert.True(game.RunUntil(() => loader.DownloadsFinished > done));
            });
        }, seed: Seed, iter: 25, threads: 1, print: Describe);
    }

    /// <summary>Hands the bundle over (by default straight to SaveData) and checks what became of the cache and the level list.</summary>
    private static void Offer(OnlineGame game, byte[] bundle, Action? deliver = null, int packed = -1)
    {
        if (packed < 0) packed = Packed;
        var loader = AssetsBundleLoader.Instance;
        var cache = loader.assetsBunldePath;
        var before = File.ReadAllBytes(cache);
        var lines = new List<(string Level, string Text)>();
        void Seen(string level, string text) { lock (lines) lines.Add((level, text)); }
        game.World.Log.LineWritten += Seen;
        bool? saved = null;
        try
        {
            if (deliver != null) deliver();
            else saved = loader.SaveData(bundle, cache);
            game.Step(2);
        }
        finally
        {
            game.World.Log.LineWritten -= Seen;
        }
        var what = $"{bundle.Length} bytes: {Convert.ToHexString(bundle.AsSpan(0, Math.Min(bundle.Length, 64)))}...";
        Assert.True(!lines.Any(l => l.Level == "error"), $"{string.Join("\n", lines.Where(l => l.Level == "error"))}\nfor {what}");

        var now = File.ReadAllBytes(cache);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(cache)!, "*.download"));
        if (now.AsSpan().SequenceEqual(before))
        {
            // Kept: unless the offer was the same bundle, the refusal says so.
            if (!bundle.AsSpan().SequenceEqual(before))
                Assert.True(lines.Any(l => l.Level == "warning"), $"refused without a line: {what}");
        }
        else
        {
            Assert.Equal(bundle, now);
            AssetsBundleLoader.ReadBundle(cache);
        }

        // Saved means replaced, and the other way round.
        if (saved != null && !bundle.AsSpan().SequenceEqual(before))
            Assert.True(saved == !now.AsSpan().SequenceEqual(before), $"SaveData said {saved} for {what}");

        // The list holds the packed levels, then the bundle's without a gap, and each one loads.
        var joined = AssetsBundleLoader.BundleLevels.ToArray();
        // The next start opens the cache to the same list.
        loader.LoadData();
        Assert.True(joined.SequenceEqual(AssetsBundleLoader.BundleLevels), $"reopened: {string.Join(",", AssetsBundleLoader.BundleLevels)} for {what}");
        Assert.Equal(Enumerable.Range(packed + 1, joined.Length), joined);
        Assert.Equal(packed + joined.Length, LevelLoader.LevelCount);
        foreach (var n in joined) Assert.NotNull(game.Session.Scene.Loader.FindLevel(n));
        if (joined.Length < AssetsBundleLoader.ReadBundle(cache).Count(e => !e.Name.EndsWith('/')))
            Assert.True(lines.Any(l => l.Level == "warning") || now.AsSpan().SequenceEqual(before), $"an entry skipped without a line: {what}");
    }
}
