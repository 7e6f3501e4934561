/*
 * Exercises the static BestMoves store through real files in a temporary folder. A test opens a
 * World on the folder, records or reads results while it is open, and may open another World on
 * the same folder to see what reached the disk. Tests about damage write the file before the World
 * exists.
 */
using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Game.Tests.Moves;

/// <summary>The best-moves file beside the save: kept best, crash-safe, damage kept aside.</summary>
public sealed class BestMovesFileTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance per case, so each case gets its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));

    private World NewWorld() => new(new WorldOptions { DataDirectory = _dir, Resources = new ResourceStore() });

    public void Dispose()
    {
        // A missing folder raises a kind of IOException, so a case that never created it still
        // ends cleanly.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Keeps_the_fewest_moves_per_level_and_per_day_and_never_touches_the_save()
    {
        using (NewWorld())
        {
            Assert.Null(BestMoves.ForLevel(4));
            Assert.Equal(new BestResult(9, 6), BestMoves.RecordLevel(4, 9, 6));
            Assert.Equal(new BestResult(7, 5), BestMoves.RecordLevel(4, 7, 5));
            // The whole earlier result stays, including its par of 5; the par of 4 from the worse
            // run is dropped.
            Assert.Equal(new BestResult(7, 5), BestMoves.RecordLevel(4, 12, 4)); // worse: the best stays
            BestMoves.RecordDay("2026-12-24", 3, 3);
        }
        using (NewWorld())
        {
            Assert.Equal(new BestResult(7, 5), BestMoves.ForLevel(4));
            // Three moves against a par of three is at par, while level 4's seven against five is
            // not.
            Assert.True(BestMoves.ForDay("2026-12-24")!.Value.AtPar);
            Assert.False(BestMoves.ForLevel(4)!.Value.AtPar);
        }
        Assert.False(File.Exists(Path.Combine(_dir, "GameData.json")));
    }

    private sealed class SimulatedCrash : Exception;

    private sealed class CrashMidWrite : AtomicFileWriter
    {
        protected override void WriteContent(Stream stream, byte[] bytes)
        {
            // Half the bytes reach the stream before the exception, as if the process had died
            // while writing.
            stream.Write(bytes, 0, bytes.Length / 2);
            stream.Flush();
            throw new SimulatedCrash();
        }
    }

    [Fact]
    public void A_crash_mid_write_leaves_the_previous_file()
    {
        using (NewWorld()) BestMoves.RecordLevel(2, 5, 3);
        using (var world = NewWorld())
        {
            world.Platform.FileWriter = new CrashMidWrite();
            // Three moves beat the stored five, so a write is really attempted.
            Assert.Throws<SimulatedCrash>(() => BestMoves.RecordLevel(2, 3, 3));
        }
        using (NewWorld())
        {
            Assert.Equal(new BestResult(5, 3), BestMoves.ForLevel(2));
            Assert.Null(BestMoves.LastDamaged);
        }
        // Neither a half-written temporary file nor a copy set aside may remain under a matching
        // name.
        Assert.Single(Directory.GetFiles(_dir, "*BestMoves*"));
    }

    [Theory]
    [InlineData("{\"levels\": {\"2\": {\"best\": 5")] // cut off
    [InlineData("[1, 2, 3]")]                      // not an object
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_kept_aside_and_a_fresh_one_started(string damaged)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, BestMoves.FileName), damaged);
        using var world = NewWorld();
        Assert.Null(BestMoves.ForLevel(2));
        var aside = BestMoves.LastDamaged;
        Assert.NotNull(aside);
        // The damaged text must survive unchanged, so that it can still be inspected or recovered.
        Assert.Equal(damaged, File.ReadAllText(aside!));
        Assert.Single(world.Log.Warnings);
        BestMoves.RecordLevel(2, 4, 4);
        Assert.Equal(new BestResult(4, 4), BestMoves.ForLevel(2));
    }

    [Fact]
    public void Values_of_the_wrong_shape_read_as_no_best()
    {
        Directory.CreateDirectory(_dir);
        // Level 2 has text for a number, level 3 a number for an object, and level 4 is sound: one
        // bad entry must not cost the others.
        File.WriteAllText(Path.Combine(_dir, BestMoves.FileName), "{\"levels\": {\"2\": {\"best\": \"many\"}, \"3\": 7, \"4\": {\"best\": 6, \"par\": 5}}}");
        using var world = NewWorld();
        Assert.Null(BestMoves.ForLevel(2));
        Assert.Null(BestMoves.ForLevel(3));
        Assert.Equal(new BestResult(6, 5), BestMoves.ForLevel(4));
        Assert.Equal([4], BestMoves.AllLevels().Keys);
    }
}
