using Rivulet.Desktop.Rendering;
using Rivulet.Engine;
using Rivulet.Game.Content;

namespace Rivulet.Desktop.Tests;

// Alone: beside other tests' games a frame now and then allocated 160 B at no fixed frame (most
// likely a lock they share, contended).
[CollectionDefinition(nameof(FrameAllocationTests), DisableParallelization = true)]
public sealed class FrameAllocationCollection;

/// <summary>
/// A settled screen's frame (the world's step, then gathering, batching and sorting its draws)
/// allocates nothing: garbage a frame shows up as collections and hitches only after minutes.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class FrameAllocationTests
{
    // Past the intro and the first second's one-off work (the version check on home, the board's
    // merging); the frames after cover the frog's 4 s hop cycle twice, whose first calls must have
    // been prepared as the scene opened.
    private const int WarmupFrames = 120, MeasuredFrames = 600;

    [Theory]
    [InlineData("level 4")]
    [InlineData("level 12")]
    [InlineData("level 5 with the top bar and a popup")]
    [InlineData("home")]
    [InlineData("level select")]
    public void A_settled_screen_allocates_nothing_a_frame(string screen)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
        var session = GameSession.Start(new SessionOptions { DataDirectory = dir, Seed = 7, SynthesizeAudio = false });
        try
        {
            session.Enter();
            var home = session.Scene.Home!;
            home.OnDeclineUserConsent();
            switch (screen)
            {
                case "level 4": session.LoadLevel(4); break;
                case "level 12": session.LoadLevel(12); break;
                case "level 5 with the top bar and a popup":
                    session.LoadLevel(5);
                    session.Scene.UI.OnRestartLevel_Click();
                    break;
                case "level select": home.OnBtnPlay_Click(); break;
            }
            var collector = new DrawCollector(static _ => { });
            int frame = 0;
            void Frame()
            {
                session.Step();
                var world = session.World;
                world.Enter();
                var cam = world.MainCamera;
                if (cam != null) collector.Collect(world, cam.Node.Position, ++frame);
            }
            for (int i = 0; i < WarmupFrames; i++) Frame();
            // Per frame, so a failure names the frames (a steady leak: all of them; a late first call: one).
            var perFrame = new long[MeasuredFrames];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < MeasuredFrames; i++)
            {
                Frame();
                long now = GC.GetAllocatedBytesForCurrentThread();
                perFrame[i] = now - before;
                before = now;
            }
            long allocated = perFrame.Sum();
            var frames = perFrame.Select((b, i) => (b, i)).Where(x => x.b > 0).Take(5).Select(x => $"frame {WarmupFrames + x.i}: {x.b} B");
            Assert.True(allocated == 0, $"{screen}: {allocated} B in {MeasuredFrames} frames after the warm-up ({string.Join(", ", frames)})");
        }
        finally
        {
            session.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
