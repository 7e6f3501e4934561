/*
 * Pins what the save holds and how PlayerData reads and changes it: a JSON document with a level
 * list and a hint count, encrypted on disk. Tests plant a file through SaveFileKit or start
 * without one, open a world, act through the static PlayerData, and decrypt the file with the
 * kit's own cipher to compare exact text. A fresh world on the same folder stands for the next run
 * of the game.
 */
using CsCheck;
using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Game.Tests.Progress;

/// <summary>
/// Shares a collection with the other save tests so that they run one after another: PlayerData is
/// static, and the save key comes from the environment of the whole process.
/// </summary>
[Collection(SaveFileCollection.Name)]
public sealed class SaveDocumentTests : IDisposable
{
    private readonly SaveFileKit _kit = new();
    public void Dispose() => _kit.Dispose();

    [Fact]
    public void FirstStartWritesThePackedSeedInTheSharedFormat()
    {
        // Uses the resources packed in the game's assembly in place of the kit's small store, so
        // the kit's Seed constant is held against the seed that really ships.
        using var world = _kit.NewWorld(store: ResourceStore.FromAssembly(typeof(PlayerData).Assembly));

        Assert.Equal(0, PlayerData.HighestLevel);
        Assert.Equal(_kit.SavePath, PlayerData.filePath);
        // Decrypted here with a cipher set up by the test, so the on-disk format cannot drift.
        Assert.Equal(SaveFileKit.Seed, _kit.ReadPlain());
        Assert.Equal(3, PlayerData.Hint);
        Assert.Equal(SaveFileKit.Seed, PlayerData.ReadAllData());
    }

    [Fact]
    public void EverySaveIsByteForByteTheWholeTextEncryptedWhateverChanged()
    {
        // Only the changed blocks are encrypted again; the file must still be what encrypting all of it gives.
        Gen.Select(Gen.Int[0, 2], Gen.Int[1, 60], Gen.Int[0, 3]).Array[1, 40].Sample(ops =>
        {
            // Deletes the folder left by the previous sample, so each sequence begins without a
            // save. The kit stays usable because it holds no more than the path.
            _kit.Dispose();
            using var world = _kit.NewWorld();
            foreach (var (kind, n, star) in ops)
            {
                // Kind 0 saves a score at any level from 1 to 60. Kind 1 sets a hint count from 0
                // to 60 * 3 * 37 = 6660, so the number grows and shrinks between one and four
                // digits. Kind 2 saves at the current highest level, or at 1 while there is none.
                if (kind == 0) PlayerData.SaveScore(n, star);
                else if (kind == 1) PlayerData.Hint = n * star * 37;
                else PlayerData.SaveScore(Math.Max(1, PlayerData.HighestLevel), star);
                // ECB uses no random start value, so equal text and key give equal output and the
                // files can be compared as strings. Checking after each step catches a stale block
                // before a later save hides it.
                Assert.Equal(SaveFileKit.Encrypt(PlayerData.ReadAllData(), SaveFileKit.ShippedKey), File.ReadAllText(_kit.SavePath));
            }
        }, iter: 60, threads: 1);
    }

    [Fact]
    public void OpensAFileMadeByAnotherEncoderAndKeepsUnknownKeys()
    {
        // The accented letter takes two bytes in UTF-8 and must come back as itself, not as an
        // escape, for the exact comparison below to hold.
        _kit.WritePlain("""{"Level":[{"name":1,"Star":3},{"name":2,"Star":1}],"Hint":4,"Theme":"dusk é"}""");
        using var world = _kit.NewWorld();

        Assert.Equal(2, PlayerData.HighestLevel);
        Assert.Equal(3, PlayerData.GetLevelStar(1));
        Assert.Equal(1, PlayerData.GetLevelStar(2));
        Assert.Equal(4, PlayerData.Hint);

        var printed = PlayerData.SaveScore(3, 2);
        const string expected = """{"Level":[{"name":1,"Star":3},{"name":2,"Star":1},{"name":3,"Star":2}],"Hint":4,"Theme":"dusk é"}""";
        Assert.Equal(expected, printed);
        Assert.Equal(expected, _kit.ReadPlain());
    }

    [Fact]
    public void ReplayingALevelKeepsTheLatestResultEvenWhenWorse()
    {
        using var world = _kit.NewWorld();

        Assert.Equal("""{"Level":[{"name":1,"Star":3}],"Hint":3}""", PlayerData.SaveScore(1, 3));
        PlayerData.SaveScore(1, 1);

        // The lower result replaces the entry in place: one star remains, and the list still has
        // one entry.
        Assert.Equal("""{"Level":[{"name":1,"Star":1}],"Hint":3}""", _kit.ReadPlain());
        Assert.Equal(1, PlayerData.GetLevelStar(1));
        Assert.Equal(1, PlayerData.HighestLevel);
    }

    [Fact]
    public void ALevelBeyondTheEndIsAppendedAtTheNextPosition()
    {
        _kit.WritePlain("""{"Level":[{"name":1,"Star":2},{"name":2,"Star":2}],"Hint":3}""");
        using var world = _kit.NewWorld();

        PlayerData.SaveScore(5, 3);

        Assert.Equal("""{"Level":[{"name":1,"Star":2},{"name":2,"Star":2},{"name":5,"Star":3}],"Hint":3}""", _kit.ReadPlain());
        // The highest level is the number of entries, 3, and not the name 5. Stars are likewise
        // looked up by position: the third entry answers for level 3, and level 5 has no entry and
        // reads 0.
        Assert.Equal(3, PlayerData.HighestLevel);
        Assert.Equal(3, PlayerData.GetLevelStar(3));
        Assert.Equal(0, PlayerData.GetLevelStar(5));
    }

    [Theory]
    [InlineData("3", 3, false)]
    [InlineData("\"2\"", 2, false)]
    [InlineData("\"two\"", 0, true)]
    [InlineData("1.5", 0, true)]
    [InlineData("null", 0, true)]
    public void StarsMayBeNumbersOrQuotedTexts(string storedStar, int expected, bool warns)
    {
        // The case text goes in unquoted, so the quotes inside the case decide whether the JSON
        // holds a number or a string.
        _kit.WritePlain($$"""{"Level":[{"name":1,"Star":{{storedStar}}}],"Hint":3}""");
        using var world = _kit.NewWorld(levelCount: 2);

        Assert.Equal(expected, PlayerData.GetLevelStar(1));
        Assert.Equal([expected, 0], PlayerData.GetLevelStarList());
        // An unreadable star costs a warning and counts as 0, but the file as a whole is not
        // treated as damaged.
        Assert.Equal(warns, world.Log.Warnings.Any(w => w.Contains("Star")));
        Assert.Null(PlayerData.LastDamagedSave);
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("\"7\"", 7)]
    [InlineData("-4", 0)]
    [InlineData("\"-4\"", 0)]
    [InlineData("\"lots\"", 0)]
    public void HintReadsNeverBelowZero(string storedHint, int expected)
    {
        // Negative and unreadable hints both read as 0, while a quoted whole number such as "7" is
        // accepted.
        _kit.WritePlain($$"""{"Level":[],"Hint":{{storedHint}}}""");
        using var world = _kit.NewWorld();

        Assert.Equal(expected, PlayerData.Hint);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(12, 12)]
    public void HintWritesAreStoredAsPlainNonNegativeIntegers(int written, int stored)
    {
        _kit.WritePlain("""{"Level":[{"name":1,"Star":2}],"Hint":"5"}""");
        using var world = _kit.NewWorld();

        PlayerData.Hint = written;

        // The file began with the hint as the quoted text "5", so this also shows that a write
        // turns it into a bare number and leaves the levels alone.
        Assert.Equal($$"""{"Level":[{"name":1,"Star":2}],"Hint":{{stored}}}""", _kit.ReadPlain());
        Assert.Equal(stored, PlayerData.Hint);
    }

    [Theory]
    [InlineData(0, "0,0,0,0")]
    [InlineData(2, "3,0,0,0")]
    [InlineData(6, "3,0,2,1")]
    public void StarListHasOneElementPerPackedLevel(int entries, string expected)
    {
        // Six results against four packed levels: with two entries the list is padded to 3,0,0,0,
        // and with six the last two are dropped.
        int[] stars = [3, 0, 2, 1, 3, 3];
        var levels = string.Join(",", stars.Take(entries).Select((s, i) => $$"""{"name":{{i + 1}},"Star":{{s}}}"""));
        _kit.WritePlain($$"""{"Level":[{{levels}}],"Hint":3}""");
        using var world = _kit.NewWorld(levelCount: 4);

        Assert.Equal(expected, string.Join(",", PlayerData.GetLevelStarList()));
    }

    [Fact]
    public void DeleteDataStartsOverOnlyWhenThereIsASave()
    {
        using var world = _kit.NewWorld();

        PlayerData.DeleteData();
        // With no save there is nothing to reset, and the call must not create a file. After real
        // progress, the same call writes the seed back.
        Assert.False(File.Exists(_kit.SavePath));

        PlayerData.SaveScore(1, 3);
        PlayerData.Hint = 9;
        PlayerData.DeleteData();

        Assert.Equal(SaveFileKit.Seed, _kit.ReadPlain());
        Assert.Equal(0, PlayerData.HighestLevel);
        Assert.Equal(3, PlayerData.Hint);
    }

    [Fact]
    public void ReadsComeFromMemoryAndEveryChangeIsOnDiskAtOnce()
    {
        using (var world = _kit.NewWorld())
        {
            PlayerData.SaveScore(1, 2);
            Assert.Equal("""{"Level":[{"name":1,"Star":2}],"Hint":3}""", _kit.ReadPlain());

            // The file read at the start is the progress of this run; a change behind its back is not read again...
            _kit.WritePlain("""{"Level":[{"name":1,"Star":1},{"name":2,"Star":3}],"Hint":0}""");
            Assert.Equal(1, PlayerData.HighestLevel);
            Assert.Equal(3, PlayerData.Hint);
            // ...and every change writes the whole document through.
            PlayerData.SaveScore(2, 1);
            PlayerData.Hint = 4;
            // The planted file had one star for level 1 and no hints. Both are gone, because the
            // save writes the document in memory and merges nothing from disk.
            Assert.Equal("""{"Level":[{"name":1,"Star":2},{"name":2,"Star":1}],"Hint":4}""", _kit.ReadPlain());
        }
        using var next = _kit.NewWorld();
        Assert.Equal(new[] { 2, 1 }, PlayerData.ReadSummary().Stars);
    }
}
