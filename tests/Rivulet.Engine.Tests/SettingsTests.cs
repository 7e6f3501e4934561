/*
 * Exercises the key-value store that a World keeps in settings.json in its data directory:
 * defaults, reads across types, the moment a change reaches the disk, and what happens when
 * writing fails or the file cannot be used. Each test ends by opening a second world on the same
 * directory, so the final checks see what was really stored and not what the first world held in
 * memory. Write failures are provoked by replacing world.Platform.FileWriter with a subclass of
 * AtomicFileWriter that throws at a chosen stage.
 */
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class SettingsTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The tests plant and inspect the file at this path; the first test confirms that it is the
    /// one the store reports as its FilePath.
    /// </summary>
    private string SettingsFile => _dir.File("settings.json");

    [Fact]
    public void Values_have_defaults_and_survive_a_restart()
    {
        using (var world = _dir.NewWorld())
        {
            Assert.Equal(5, world.Settings.GetInt("Level", 5));
            Assert.Equal("none", world.Settings.GetString("Name", "none"));
            // Reading with a default must not store that default, so the key is still absent after
            // GetInt returned 5.
            Assert.False(world.Settings.HasKey("Level"));
            world.Settings.SetInt("Level", 12);
            world.Settings.SetString("Name", "Ana \"quoted\" ñ");
            world.Settings.SetInt("Gone", 1);
            world.Settings.DeleteKey("Gone");
            Assert.Equal(Path.GetFullPath(SettingsFile), Path.GetFullPath(world.Settings.FilePath));
        }
        Assert.True(File.Exists(SettingsFile));

        using var again = _dir.NewWorld();
        Assert.Equal(12, again.Settings.GetInt("Level"));
        Assert.Equal("Ana \"quoted\" ñ", again.Settings.GetString("Name"));
        // Reads convert between types: the number 12 comes back as its decimal text, while text
        // that is no number falls back to the default, here 0.
        Assert.Equal("12", again.Settings.GetString("Level"));
        Assert.Equal(0, again.Settings.GetInt("Name"));
        Assert.False(again.Settings.HasKey("Gone"));
        // Finished writes must leave no temporary file behind, whether or not its name starts with
        // a dot.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(_dir.Path, ".*.tmp")));
    }

    /// <summary>Fails on purpose: half the bytes then a crash, or a crash just before the swap.</summary>
    private sealed class CrashingWriter(bool midWrite) : AtomicFileWriter
    {
        protected override void WriteContent(Stream stream, byte[] bytes)
        {
            // For the later failure the content is written in full here, and BeforeReplace throws
            // instead.
            if (!midWrite) { base.WriteContent(stream, bytes); return; }
            // Half the content is flushed before the throw, so a writer that worked directly on
            // the target would leave it visibly truncated.
            stream.Write(bytes, 0, bytes.Length / 2);
            stream.Flush();
            throw new IOException("power lost mid-write");
        }

        protected override void BeforeReplace(string tempPath, string targetPath)
        {
            // Content has to be complete in a separate file before the target is touched; that is
            // what keeps the old file whole.
            Assert.True(File.Exists(tempPath));
            if (!midWrite) throw new IOException("power lost before the swap");
        }
    }

    private sealed class CountingWriter : AtomicFileWriter
    {
        public int Writes;
        public bool Crash;
        protected override void WriteContent(Stream stream, byte[] bytes)
        {
            // Counted before the possible throw, so failed attempts are included in the total.
            Writes++;
            if (Crash) throw new IOException("power lost mid-write");
            base.WriteContent(stream, bytes);
        }
    }

    [Fact]
    public void Changes_made_in_a_frame_are_written_once_at_its_end_and_unchanged_values_not_at_all()
    {
        using (var world = _dir.NewWorld())
        {
            var writer = new CountingWriter();
            world.Platform.FileWriter = writer;
            world.Settings.SetInt("Level", 1);
            Assert.Equal(1, writer.Writes); // outside a frame: at once, as before

            bool? seenOnDisk = null;
            var probe = world.CreateNode("p").AddComponent<Probe>();
            probe.OnUpdateDo = p =>
            {
                world.Settings.SetInt("Level", 2);
                world.Settings.SetInt("Level", 3);
                world.Settings.SetString("Name", "x");
                // The ??= keeps only what the first frame saw. By the second frame the name is on
                // disk and would turn the answer to true.
                seenOnDisk ??= File.ReadAllText(SettingsFile).Contains("\"Name\"");
            };
            world.Step(0.016f);
            // In this frame Level goes from 3 to 2 and back to 3, which leaves nothing new to
            // store. The total of 2 is therefore one write from outside a frame and one for the
            // first frame's three changes.
            world.Step(0.016f);
            Assert.False(seenOnDisk); // not before the frame ended
            // Two frames, the second one setting the same values again: one write.
            Assert.Equal(2, writer.Writes);
            Assert.False(world.Settings.HasPendingWrite);

            // A failed end-of-frame write keeps the old file whole and the new values in memory.
            writer.Crash = true;
            probe.OnUpdateDo = p => world.Settings.SetInt("Level", 9);
            world.Step(0.016f);
            Assert.Contains(world.Log.Errors, e => e.Contains("power lost"));
            Assert.Equal(9, world.Settings.GetInt("Level"));
            // Writing works again before the world is disposed, so a late retry of the 9 would
            // succeed and show up below. The second world reads 3, which means the failed value is
            // not written on closing either.
            writer.Crash = false;
            probe.OnUpdateDo = null;
        }
        using var again = _dir.NewWorld();
        Assert.Equal(3, again.Settings.GetInt("Level"));
        Assert.Equal("x", again.Settings.GetString("Name"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crash_while_writing_leaves_the_previous_file(bool midWrite)
    {
        using (var world = _dir.NewWorld())
        {
            world.Settings.SetInt("Level", 3);
            var before = File.ReadAllBytes(SettingsFile);

            world.Platform.FileWriter = new CrashingWriter(midWrite);
            // No frame is running, so the write is attempted inside this call. Its failure goes to
            // the log and is not thrown at the caller.
            world.Settings.SetInt("Level", 4);

            Assert.Equal(before, File.ReadAllBytes(SettingsFile));
            Assert.Contains(world.Log.Errors, e => e.Contains("power lost"));
            Assert.Equal(4, world.Settings.GetInt("Level")); // this run keeps the new value in memory
            Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_dir.Path, "*settings*").Select(Path.GetFileName));
        }
        using var again = _dir.NewWorld();
        Assert.Equal(3, again.Settings.GetInt("Level"));
    }

    /// <summary>
    /// The rows range from JSON that is cut short to well-formed JSON of the wrong shape and an
    /// object that names Level twice. Damage is judged for the file as a whole, so no 3 or 4 is
    /// salvaged from it.
    /// </summary>
    [Theory]
    [InlineData("{ \"Level\": 3")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    [InlineData("{\"Level\": 3, \"Level\": 4}")]
    public void A_damaged_file_is_set_aside_defaults_are_used_and_the_log_is_told(string damaged)
    {
        File.WriteAllText(SettingsFile, damaged);
        using var world = _dir.NewWorld();

        // None of the rows contains a 7, so only the default can produce it.
        Assert.Equal(7, world.Settings.GetInt("Level", 7));
        Assert.False(File.Exists(SettingsFile));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "settings.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(world.Log.Warnings, w => w.Contains("damaged") && w.Contains(Path.GetFileName(aside)));

        // The damaged file has been moved away, so this write creates a fresh one, at once because
        // no frame is running.
        world.Settings.SetInt("Level", 8);
        using var again = _dir.NewWorld();
        Assert.Equal(8, again.Settings.GetInt("Level"));
    }

    /// <summary>
    /// Opening a fifo for reading blocks until a writer appears, and the two devices never reach an
    /// end, so a plain read to the end would not return. The test needs a Unix system with mkfifo
    /// and these devices.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public async Task A_settings_file_that_is_no_regular_file_is_set_aside_without_hanging(string kind)
    {
        Directory.CreateDirectory(_dir.Path);
        if (kind == "fifo") Assert.Equal(0, MkFifo(SettingsFile));
        else File.CreateSymbolicLink(SettingsFile, kind);
        // The store is opened on another task so that a blocked read fails the test after 30
        // seconds instead of stalling the run.
        var start = Task.Run(() =>
        {
            using var world = _dir.NewWorld();
            Assert.Equal(7, world.Settings.GetInt("Level", 7));
            world.Settings.SetInt("Level", 8);
            Assert.Single(world.Log.Warnings, w => w.Contains("settings.json.damaged-"));
        });
        Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(30))) == start, "reading the settings hung");
        // WhenAny does not rethrow; awaiting the task brings out assertion failures from inside
        // it.
        await start;
        // A link still in place would mean that the new value had been written through it to the
        // device.
        Assert.False(new FileInfo(SettingsFile).LinkTarget != null);
        using var again = _dir.NewWorld();
        Assert.Equal(8, again.Settings.GetInt("Level"));
    }

    /// <summary>
    /// Returns 0 on success. The mode 0x180 is octal 0600, which is read and write for the owner
    /// only.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MkFifo(string path, int mode = 0x180);
}
