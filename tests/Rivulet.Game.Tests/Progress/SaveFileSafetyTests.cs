/*
 * Puts the save through damage, crashes, refused writes, links and key changes, and checks that
 * progress is kept or the old file set aside. Tests prepare the folder with SaveFileKit, open a
 * world and act through the static PlayerData, then compare the decrypted file, the log and
 * PlayerData.LastDamagedSave. Write faults are injected by swapping the world's FileWriter for a
 * CrashingWriter once the world exists. Tests that change the key variable restore it in a finally
 * block, since it belongs to the whole process.
 */
using System.Text;
using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Game.Tests.Progress;

[Collection(SaveFileCollection.Name)]
public sealed class SaveFileSafetyTests : IDisposable
{
    /// <summary>
    /// Differs from the seed in both parts, two levels against none and 5 hints against 3, so a
    /// test can tell kept progress from a fresh start.
    /// </summary>
    private const string Progress = """{"Level":[{"name":1,"Star":3},{"name":2,"Star":2}],"Hint":5}""";
    private readonly SaveFileKit _kit = new();
    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The cases fail at different stages. The cut one keeps 20 characters, which is still valid
    /// Base64 but decodes to 15 bytes, not a multiple of the cipher's 8-byte block. The last three
    /// decrypt properly and fail on their content: no JSON, no object at the top, or a level entry
    /// that is not a list.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "not base64", Encoding.ASCII.GetBytes("@@this is not base64@@") },
        { "empty", [] },
        { "cut short", Encoding.ASCII.GetBytes(SaveFileKit.Encrypt(Progress, SaveFileKit.ShippedKey)[..20]) },
        { "other key", Encoding.ASCII.GetBytes(SaveFileKit.Encrypt(Progress, "another-key-0123")) },
        { "not json", Encoding.ASCII.GetBytes(SaveFileKit.Encrypt("Level=1;Star=3", SaveFileKit.ShippedKey)) },
        { "not an object", Encoding.ASCII.GetBytes(SaveFileKit.Encrypt("[1,2,3]", SaveFileKit.ShippedKey)) },
        { "levels not a list", Encoding.ASCII.GetBytes(SaveFileKit.Encrypt("""{"Level":7,"Hint":1}""", SaveFileKit.ShippedKey)) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedSaveIsKeptAsideAndTheGameGoesOnFromTheSeed(string why, byte[] content)
    {
        // The folder is made by hand because the raw bytes bypass WritePlain, which would
        // otherwise create it.
        Directory.CreateDirectory(_kit.Dir);
        File.WriteAllBytes(_kit.SavePath, content);
        using var world = _kit.NewWorld();

        // This first read loads the file, finds it damaged and falls back to the seed, so the
        // checks below depend on it having happened.
        Assert.Equal(0, PlayerData.HighestLevel);
        Assert.Equal(3, PlayerData.Hint);

        var aside = PlayerData.LastDamagedSave;
        Assert.NotNull(aside);
        Assert.NotEqual(_kit.SavePath, aside);
        // The copy must match byte for byte, so whatever can still be rescued from the damaged
        // file is not lost.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal(SaveFileKit.Seed, _kit.ReadPlain());
        // Exactly one warning names the kept file, so the player can find it, and the save key
        // must not appear in that warning.
        var warning = Assert.Single(world.Log.Warnings, w => w.Contains(aside));
        Assert.DoesNotContain(SaveFileKit.ShippedKey, warning);

        // The fresh save takes progress again and the kept file is left alone.
        PlayerData.SaveScore(1, 2);
        Assert.Equal(2, PlayerData.GetLevelStar(1));
        Assert.Equal(content, File.ReadAllBytes(aside));
        _ = why; // only names the case in the results
    }

    /// <summary>
    /// All cases carry the same two levels and a final hint of 5, so one set of checks serves them.
    /// The byte-order mark is a C# escape and becomes a real character in the file, while the
    /// surrogates stand in raw strings and reach the parser as JSON escapes.
    /// </summary>
    [Theory]
    [InlineData("as written", Progress)]
    [InlineData("a key given twice: the last one wins", """{"Level":[{"name":1,"Star":3},{"name":2,"Star":2}],"Hint":3,"Hint":5}""")]
    [InlineData("a byte-order mark before the JSON", "\uFEFF" + Progress)]
    [InlineData("a lone surrogate in a key the game does not use", """{"Level":[{"name":1,"Star":3},{"name":2,"Star":2}],"Hint":5,"Note":"\ud800"}""")]
    [InlineData("a lone surrogate inside a level entry", """{"Level":[{"name":1,"Star":3,"by":"\udfff\ud800"},{"name":2,"Star":2}],"Hint":5}""")]
    public void AHealthySaveIsNeverReportedDamaged(string why, string plain)
    {
        _kit.WritePlain(plain);
        using var world = _kit.NewWorld();
        Assert.Equal(5, PlayerData.Hint);
        _ = why;

        Assert.Equal(2, PlayerData.HighestLevel);
        Assert.Null(PlayerData.LastDamagedSave);
        Assert.Empty(world.Log.Warnings);
        // The pattern would also match a copy set aside next to the save under a longer name, so a
        // single match means nothing was put aside.
        Assert.Single(Directory.GetFiles(_kit.Dir, "GameData.json*"));

        // Saving works on it and keeps what the game does not read.
        PlayerData.SaveScore(3, 1);
        Assert.Equal(3, PlayerData.HighestLevel);
        Assert.Contains("\"Star\":1}", _kit.ReadPlain());
    }

    /// <summary>
    /// A type of its own, not an IOException, so that it passes through the handling of failed
    /// writes and ends the save as a killed process would.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    /// <summary>Dies after writing half of the new file, or just before it replaces the old one.</summary>
    private sealed class CrashingWriter(bool duringWrite, Func<Exception> fault) : AtomicFileWriter
    {
        protected override void WriteContent(Stream stream, byte[] bytes)
        {
            // For a crash before the replace, the temporary file is first written in full, and
            // BeforeReplace then throws.
            if (!duringWrite) { base.WriteContent(stream, bytes); return; }
            stream.Write(bytes, 0, bytes.Length / 2);
            // Flushes so that the half really leaves the stream's buffer before the fault, as in a
            // write that was cut off.
            stream.Flush();
            throw fault();
        }

        protected override void BeforeReplace(string tempPath, string targetPath)
        {
            if (!duringWrite) throw fault();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACrashWhileSavingLeavesThePreviousProgress(bool duringWrite)
    {
        _kit.WritePlain(Progress);
        using (var world = _kit.NewWorld())
        {
            // Swapped in after the world is built, so the crash can strike only saves made from
            // here on.
            world.Platform.FileWriter = new CrashingWriter(duringWrite, () => new SimulatedCrash());
            // One save would lower an existing star and the other would add a level. Neither may
            // reach the file, so the next run must still see 3 stars and two levels.
            Assert.Throws<SimulatedCrash>(() => PlayerData.SaveScore(1, 0));
            Assert.Throws<SimulatedCrash>(() => PlayerData.SaveScore(3, 1));
        }

        // The next run.
        using var next = _kit.NewWorld();
        Assert.Equal(2, PlayerData.HighestLevel);
        Assert.Equal(3, PlayerData.GetLevelStar(1));
        Assert.Equal(5, PlayerData.Hint);
        Assert.Null(PlayerData.LastDamagedSave);
    }

    [Fact]
    public void AFailedWriteIsLoggedKeptForTheRunAndWrittenAtTheNextSave()
    {
        _kit.WritePlain(Progress);
        using var world = _kit.NewWorld();
        // This fault is an IOException, which the game is expected to log and survive, unlike the
        // simulated crash that escapes from SaveScore.
        world.Platform.FileWriter = new CrashingWriter(duringWrite: true, () => new IOException("disk full"));

        PlayerData.Hint = 0;
        PlayerData.SaveScore(3, 1);

        Assert.Contains(world.Log.Errors, e => e.Contains("disk full"));
        // Both saves failed halfway, yet the old file is intact because the new text goes to a
        // temporary file first.
        Assert.Equal(Progress, _kit.ReadPlain());
        // Nothing of the run is lost while the disk refuses it...
        Assert.Equal(0, PlayerData.Hint);
        Assert.Equal(1, PlayerData.GetLevelStar(3));

        // ...and the next save that gets through carries all of it.
        world.Platform.FileWriter = AtomicFileWriter.Default;
        PlayerData.SaveScore(1, 2);
        // Holds the hint of 0 and the third level from the two refused saves as well as the new
        // star for level 1, since the whole document is written each time.
        Assert.Equal("""{"Level":[{"name":1,"Star":2},{"name":2,"Star":2},{"name":3,"Star":1}],"Hint":0}""", _kit.ReadPlain());
        // The failed writes must not leave their half-written temporaries behind either.
        Assert.Empty(Directory.GetFiles(_kit.Dir, ".GameData.json.*.tmp"));
    }

    [Fact]
    public void TemporariesOfKilledSavesAreRemovedAndThoseOfRunningOnesKept()
    {
        _kit.WritePlain(Progress);
        // The number after the file name is read as the id of the process that is saving. This one
        // is meant to match no running process, the next is not a number at all, and the third is
        // the id of this test run.
        var dead = Path.Combine(_kit.Dir, ".GameData.json.999999999.0123.tmp");
        var odd = Path.Combine(_kit.Dir, ".GameData.json.x.tmp");
        var live = Path.Combine(_kit.Dir, $".GameData.json.{Environment.ProcessId}.4567.tmp");
        foreach (var f in new[] { dead, odd, live }) File.WriteAllText(f, "half");
        using var world = _kit.NewWorld();

        PlayerData.RemoveStaleTemporaries();

        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(odd));
        // A temporary whose process is still running may be a save in progress, so removing it
        // could break that save.
        Assert.True(File.Exists(live));
        Assert.Equal(Progress, _kit.ReadPlain());
    }

    [Fact]
    public void ALinkedSaveIsWrittenThroughToItsTargetAndStaysALink()
    {
        var elsewhere = Path.Combine(_kit.Dir, "synced", "GameData.json");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        File.WriteAllText(elsewhere, SaveFileKit.Encrypt(Progress, SaveFileKit.ShippedKey));
        // The save path is a link to a file in a subfolder. Creating a link can need extra rights
        // on Windows.
        File.CreateSymbolicLink(_kit.SavePath, elsewhere);
        using (var world = _kit.NewWorld())
        {
            PlayerData.SaveScore(3, 1);
            Assert.Empty(world.Log.Errors);
        }

        // Moving a new file over the save path would replace the link with an ordinary file. The
        // target has to be resolved first and replaced in its own folder.
        Assert.Equal(elsewhere, new FileInfo(_kit.SavePath).LinkTarget);
        Assert.Equal("""{"Level":[{"name":1,"Star":3},{"name":2,"Star":2},{"name":3,"Star":1}],"Hint":5}""",
            SaveFileKit.Decrypt(File.ReadAllText(elsewhere), SaveFileKit.ShippedKey));
        // Searches subfolders too, because the temporary may be written next to the link's target.
        Assert.Empty(Directory.GetFiles(_kit.Dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void ASaveThatCannotBeReadIsReadOnceAndToldOnceHoweverOftenItIsAskedFor()
    {
        // A folder where the save should be: neither readable nor movable over; nothing may be written over it either.
        Directory.CreateDirectory(Path.Combine(_kit.SavePath, "inside"));
        using var world = _kit.NewWorld();
        // Eight rounds of two reads and one save make 24 calls, yet at most two log lines are
        // allowed, so a failed load or write must not be reported afresh on each call.
        for (int i = 0; i < 8; i++) { _ = PlayerData.Hint; _ = PlayerData.GetLevelStarList(); PlayerData.SaveScore(1, 3); }

        // The star comes from memory, as the folder in the way keeps the save from being written.
        Assert.Equal(3, PlayerData.GetLevelStar(1));
        Assert.True(world.Log.Errors.Count + world.Log.Warnings.Count <= 2, string.Join("\n", world.Log.Errors.Concat(world.Log.Warnings)));
    }

    [Fact]
    public void TheSaveKeyCanComeFromTheEnvironment()
    {
        const string ownKey = "my-own-save-key!";
        var before = Environment.GetEnvironmentVariable(PlayerData.SaveKeyVariable);
        try
        {
            // Set before the world and its first save, so no file is written under the shipped key
            // beforehand.
            Environment.SetEnvironmentVariable(PlayerData.SaveKeyVariable, ownKey);
            using var world = _kit.NewWorld();
            PlayerData.SaveScore(1, 3);

            Assert.Equal("""{"Level":[{"name":1,"Star":3}],"Hint":3}""", _kit.ReadPlain(ownKey));
            Assert.Equal(3, PlayerData.GetLevelStar(1));
            // Information, warnings and errors are all searched, because a player may pass the log
            // on to others.
            Assert.DoesNotContain(world.Log.Infos.Concat(world.Log.Warnings).Concat(world.Log.Errors), l => l.Contains(ownKey));
        }
        finally
        {
            // Puts back the earlier value even when a check fails. If there was none, the null
            // removes the variable again.
            Environment.SetEnvironmentVariable(PlayerData.SaveKeyVariable, before);
        }
    }

    [Fact]
    public void ASaveUnderTheShippedKeyMovesToAConfiguredKeyAndOneUnderTheConfiguredKeyStays()
    {
        const string ownKey = "my-own-save-key!";
        var before = Environment.GetEnvironmentVariable(PlayerData.SaveKeyVariable);
        try
        {
            // Shipped key on disk, own key configured: read with the shipped one, saved again under the own one.
            _kit.WritePlain(Progress);
            Environment.SetEnvironmentVariable(PlayerData.SaveKeyVariable, ownKey);
            using (var world = _kit.NewWorld())
            {
                Assert.Equal(2, PlayerData.HighestLevel);
                Assert.Null(PlayerData.LastDamagedSave);
                Assert.Empty(world.Log.Warnings);
            }
            // No score was saved in the block above, so loading alone must have rewritten the file
            // under the configured key.
            Assert.Equal(Progress, _kit.ReadPlain(ownKey));

            // Own key on disk and configured: read as it is, nothing set aside.
            using (var world = _kit.NewWorld())
            {
                Assert.Equal(2, PlayerData.HighestLevel);
                Assert.Null(PlayerData.LastDamagedSave);
            }
            // Counts over both runs: neither the change of key nor the plain reading may leave a
            // second file.
            Assert.Single(Directory.GetFiles(_kit.Dir, "GameData.json*"));

            // A save under some third key is still damaged, whatever is configured.
            _kit.WritePlain(Progress, "third-key-abcdef");
            using (var world = _kit.NewWorld())
            {
                // Neither the configured key nor the shipped one opens this file, so the game
                // starts from the seed with no levels.
                Assert.Equal(0, PlayerData.HighestLevel);
                Assert.NotNull(PlayerData.LastDamagedSave);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable(PlayerData.SaveKeyVariable, before);
        }
    }

    /// <summary>
    /// The key must be 16 bytes in UTF-8, not 16 characters: the third case has 16 characters, but
    /// its "ü" takes two bytes and makes 17.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("seventeen-chars!!")]
    [InlineData("sixteen-chars-ü!")]
    [InlineData("abcdefghabcdefgh")] // both halves equal: the cipher refuses it
    public void AnUnusableSaveKeyIsRefusedAndTheShippedOneUsed(string badKey)
    {
        var before = Environment.GetEnvironmentVariable(PlayerData.SaveKeyVariable);
        try
        {
            Environment.SetEnvironmentVariable(PlayerData.SaveKeyVariable, badKey);
            using var world = _kit.NewWorld();
            PlayerData.SaveScore(1, 1);

            // Decrypting with the shipped key proves the fallback: the save went through under
            // that key in spite of the bad setting.
            Assert.Equal("""{"Level":[{"name":1,"Star":1}],"Hint":3}""", _kit.ReadPlain(SaveFileKit.ShippedKey));
            // One error names the variable, so the player knows what to correct, without repeating
            // the rejected value.
            var error = Assert.Single(world.Log.Errors, e => e.Contains(PlayerData.SaveKeyVariable));
            Assert.DoesNotContain(badKey, error);
        }
        finally
        {
            Environment.SetEnvironmentVariable(PlayerData.SaveKeyVariable, before);
        }
    }
}
