/*
 * Checks how a level bundle, a zip of numbered JSON files, is downloaded, cached and joined to the
 * levels packed with the game. Each test builds an archive in memory, delivers it through a local
 * server or straight to SaveData, then reads the outcome from the cache file, the bundle level
 * list and the logged warnings. The loader is reached through a static instance and a static list,
 * so a game has to be created before they are read. Downloads advance while the game is run, which
 * is why tests wait on DownloadsFinished before asserting.
 */
using System.IO.Compression;
using System.Text;
using Rivulet.Game.Content;
using Rivulet.Game.Levels;
using Rivulet.Game.Services;

namespace Rivulet.Online.Tests;

public class BundleTests
{
    private static readonly string LevelOne = GameSession.PackedResources().LoadText("Levels/1")!;
    /// <summary>
    /// Bundle numbers are computed from this count, so the tests hold however many levels ship:
    /// with 12 packed, the first level that can join is 13.
    /// </summary>
    private static readonly int Packed = GameSession.PackedResources().NamesIn("Levels").Count;

    /// <summary>
    /// Entries are written in argument order and names go in unchecked, so a test can pass "../x"
    /// or a folder path.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so this block has to end
        // before the bytes are taken.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                // The writer is disposed on each pass because a zip being created allows one open
                // entry at a time. The encoding leaves out the byte-order mark.
                using var w = new StreamWriter(zip.CreateEntry(name).Open(), new UTF8Encoding(false));
                w.Write(text);
            }
        return ms.ToArray();
    }

    private static string Level(int n) => $"{n}.json";

    [Fact]
    public void First_run_without_AssetsData_downloads_caches_and_joins_the_levels_that_follow_the_packed_ones()
    {
        using var server = LiveServer.StartNow();
        // Two of the six entries may join. With 12 packed levels, 13 and 14 follow on, 3 is
        // already taken, and 15 is missing because its only copy lies in a folder, so 16 is left
        // behind the gap.
        File.WriteAllBytes(Path.Combine(server.DataDir, "Levels.bundle"), Zip(
            (Level(Packed + 1), LevelOne),
            (Level(Packed + 2), LevelOne),
            (Level(3), LevelOne),                    // would replace a packed level
            (Level(Packed + 4), LevelOne),           // leaves a gap
            ("notes.txt", "hello"),
            ("sub/" + Level(Packed + 3), LevelOne)));
        using var game = new OnlineGame(bundleUrl: server.Url + "/Levels.bundle");
        var loader = AssetsBundleLoader.Instance;
        Assert.False(Directory.Exists(Path.Combine(game.DataDir, "AssetsData")));
        Assert.True(game.RunUntil(() => loader.DownloadsFinished == 1));

        Assert.True(File.Exists(Path.Combine(game.DataDir, "AssetsData", "Levels.bundle")));
        Assert.Equal(new[] { Packed + 1, Packed + 2 }, AssetsBundleLoader.BundleLevels);
        Assert.Equal(Packed + 2, LevelLoader.LevelCount);
        Assert.True(AssetsBundleLoader.IsNewLevel(Packed + 1));
        Assert.False(AssetsBundleLoader.IsNewLevel(3));
        Assert.NotNull(game.Session.Scene.Loader.FindLevel(Packed + 2));
        // The refused level 3 must not shadow the packed text when the running game looks it up.
        Assert.Equal(GameSession.PackedResources().LoadText("Levels/3"), game.World.Resources.LoadText("Levels/3"));
        var warnings = game.World.Log.Warnings;
        Assert.Contains(warnings, w => w.Contains("bundle level 3 would replace a packed level"));
        Assert.Contains(warnings, w => w.Contains($"bundle level {Packed + 4} does not follow"));
        Assert.Contains(warnings, w => w.Contains("'notes.txt'"));
        Assert.Contains(warnings, w => w.Contains($"'sub/{Packed + 3}.json'"));
    }

    [Fact]
    public void Levels_that_arrive_after_the_strip_is_built_join_it_marked_new()
    {
        using var server = LiveServer.StartNow();
        File.WriteAllBytes(Path.Combine(server.DataDir, "Levels.bundle"), Zip((Level(Packed + 1), LevelOne), (Level(Packed + 2), LevelOne)));
        using var game = new OnlineGame(bundleUrl: server.Url + "/Levels.bundle");
        var strip = game.Session.Scene.LevelSelect!;
        game.Session.Scene.Home!.OnBtnPlay_Click(); // the strip shows while the download runs
        game.Session.Step();
        // Pins the strip at the packed levels alone, so the later count proves that the buttons
        // were added to a strip already built.
        Assert.Equal(Packed, strip.levelButtonList.Count);
        Assert.True(game.RunUntil(() => AssetsBundleLoader.Instance.DownloadsFinished == 1));
        game.Session.Step();
        Assert.Equal(Packed + 2, strip.levelButtonList.Count);
        var byNumber = strip.levelButtonList.ToDictionary(b => b.levelNumber);
        Assert.True(byNumber[Packed + 1].newBadge!.Node.ActiveSelf);
        Assert.True(byNumber[Packed + 2].newBadge!.Node.ActiveSelf);
        Assert.False(byNumber[3].newBadge!.Node.ActiveSelf);
    }

    [Fact]
    public void Levels_that_do_not_parse_or_cannot_be_won_are_skipped_and_the_numbering_stops_there()
    {
        using var game = new OnlineGame();
        var loader = AssetsBundleLoader.Instance;
        // Turns each movable block static, which leaves valid JSON for a level that can't be won.
        string stuck = LevelOne.Replace("\"isStatic\": false", "\"isStatic\": true");
        // SaveData succeeds because the archive itself reads; a bad level only ends the numbering.
        // The third entry holds a good level, yet is dropped because the second did not join.
        Assert.True(loader.SaveData(Zip((Level(Packed + 1), LevelOne), (Level(Packed + 2), "{ not json"), (Level(Packed + 3), LevelOne)), loader.assetsBunldePath));
        Assert.Equal(new[] { Packed + 1 }, AssetsBundleLoader.BundleLevels);
        Assert.Contains(game.World.Log.Warnings, w => w.Contains($"bundle level {Packed + 2} is not playable"));
        Assert.Contains(game.World.Log.Warnings, w => w.Contains($"bundle level {Packed + 3} does not follow"));

        // This replaces the bundle saved above, so its level must leave the list even though
        // nothing takes its place.
        Assert.True(loader.SaveData(Zip((Level(Packed + 1), stuck)), loader.assetsBunldePath));
        Assert.Empty(AssetsBundleLoader.BundleLevels);
        Assert.Equal(Packed, LevelLoader.LevelCount);
        Assert.Contains(game.World.Log.Warnings, w => w.Contains("no movable block"));
    }

    /// <summary>
    /// Each row gives a label, the served body and a text some warning must contain. A null body
    /// selects the peer that answers 500, and an empty text accepts any warning, though at least
    /// one is still required.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadDownloads => new()
    {
        { "error status", null, "500" },
        { "empty body", Array.Empty<byte>(), "" },
        { "not a zip", Encoding.UTF8.GetBytes("<html>oops</html>"), "" },
        { "zip slip", Zip(("../x", LevelOne)), "outside the bundle" },
        { "absolute path", Zip(("/etc/x.json", LevelOne)), "outside the bundle" },
        { "10,000 entries", Zip(Enumerable.Range(0, 10_000).Select(i => ($"{i}.json", "{}")).ToArray()), "10000 entries" },
        { "entry too large", Zip((Level(Packed + 1), new string(' ', AssetsBundleLoader.MaxEntrySize + 1))), "larger than" },
    };

    [Theory, MemberData(nameof(BadDownloads))]
    public void A_failed_download_keeps_the_good_cached_bundle(string why, byte[]? body, string said)
    {
        using var dir = new TempDir();
        var cached = Zip((Level(Packed + 1), LevelOne));
        var cache = Path.Combine(dir.Path, "AssetsData", "Levels.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        // The good bundle has to be on disk before the game is created, since the cache is opened
        // at start.
        File.WriteAllBytes(cache, cached);

        using var peer = new RawPeer(RawPeer.Http(500, "Internal Server Error", "<html>down</html>", "text/html"));
        using var server = LiveServer.StartNow();
        if (body != null) File.WriteAllBytes(Path.Combine(server.DataDir, "Levels.bundle"), body);
        using var game = new OnlineGame(bundleUrl: (body == null ? peer.Url : server.Url) + "/Levels.bundle", dataDir: dir.Path);
        var loader = AssetsBundleLoader.Instance;
        Assert.True(game.RunUntil(() => loader.DownloadsFinished == 1), why);

        Assert.Equal(cached, File.ReadAllBytes(cache));
        Assert.Equal(new[] { Packed + 1 }, AssetsBundleLoader.BundleLevels);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(cache)!, "*.download"));
        var warnings = game.World.Log.Warnings;
        Assert.Contains(warnings, w => w.Contains(said));
        // The save failure line is expected only when there were bytes to save, so the error
        // status and the empty body are left out. The message spells the path with backslashes,
        // hence the replacement.
        if (body is { Length: > 0 })
            Assert.Contains("Failed To Save Data to: " + cache.Replace("/", "\\"), warnings);
    }

    [Fact]
    public void The_cache_opens_at_start_and_an_unchanged_bundle_is_answered_304()
    {
        using var server = LiveServer.StartNow();
        File.WriteAllBytes(Path.Combine(server.DataDir, "Levels.bundle"), Zip((Level(Packed + 1), LevelOne)));
        // Both games share this folder, so the second starts from what the first one cached.
        using var dir = new TempDir();
        using (var first = new OnlineGame(bundleUrl: server.Url + "/Levels.bundle", dataDir: dir.Path))
            Assert.True(first.RunUntil(() => AssetsBundleLoader.Instance.DownloadsFinished == 1));
        var cache = Path.Combine(dir.Path, "AssetsData", "Levels.bundle");
        var written = File.GetLastWriteTimeUtc(cache);
        using var second = new OnlineGame(bundleUrl: server.Url + "/Levels.bundle", dataDir: dir.Path);
        // The cached levels are playable from the first frame, before the server has answered.
        Assert.Equal(new[] { Packed + 1 }, AssetsBundleLoader.BundleLevels);
        Assert.True(second.RunUntil(() => AssetsBundleLoader.Instance.DownloadsFinished == 1));
        // An unchanged write time shows that the second download left the cache file alone;
        // comparing contents would not reveal a rewrite with the same bytes.
        Assert.Equal(written, File.GetLastWriteTimeUtc(cache));
        Assert.Equal(new[] { Packed + 1 }, AssetsBundleLoader.BundleLevels);
    }
}
