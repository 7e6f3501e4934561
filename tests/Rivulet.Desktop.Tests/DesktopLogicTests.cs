/*
 * Checks the small decisions the desktop front end makes between the game and the device: input
 * state, audio voices, draw order, frame figures and the shadow camera. The tests feed hand-made
 * values straight to the logic, and nothing here sets up a window or an audio device. Each test
 * builds its own objects, so tests share no state and can run in any order. Within a test the
 * order of calls can matter: button edges depend on the frame before, and the water test changes
 * one material step by step.
 */
using System.Numerics;
using Rivulet.Desktop.Host;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

public class LiveInputTests
{
    /// <summary>
    /// The fixed 720 is the window height that the y flip is measured from, and every snapshot
    /// carries the same movement of (4, 3), with y growing downwards.
    /// </summary>
    private static DeviceSnapshot Snap(bool down, float x = 100, float y = 50) =>
        new(down, new Vector2(x, y), new Vector2(4, 3), 720, false, false);

    [Fact]
    public void Button_edges_follow_the_held_state_across_frames()
    {
        // One LiveInput and one InputState serve all five frames, because an edge exists only
        // relative to the frame before. Down lasts one frame; on the release frame Up is set while
        // Held and the touch count have already dropped.
        var input = new LiveInput();
        var s = new InputState();
        var seen = new List<(bool Down, bool Held, bool Up, int Touches)>();
        foreach (var down in new[] { false, true, true, false, false })
        {
            input.Apply(s, Snap(down));
            seen.Add((s.PointerDown, s.PointerHeld, s.PointerUp, s.TouchCount));
        }
        Assert.Equal(new[]
        {
            (false, false, false, 0), (true, true, false, 1), (false, true, false, 1),
            (false, false, true, 0), (false, false, false, 0),
        }, seen);
    }

    [Fact]
    public void Pointer_is_flipped_to_y_up_and_delta_follows()
    {
        var s = new InputState();
        new LiveInput().Apply(s, Snap(false, 100, 50));
        // Flipped against the height: 720 - 50 = 670.
        Assert.Equal(new Vector2(100, 670), s.PointerPosition);
        // Moving the mouse down the screen is negative y for the game.
        Assert.Equal(new Vector2(4, -3), s.PointerDelta);
        // The axis is the flipped delta scaled by 0.1, so -3 gives -0.3.
        Assert.Equal(-0.3f, s.GetAxis("Mouse Y"), 5);
    }
}

public class AudioMirrorTests
{
    /// <summary>
    /// A play count that differs from the last one seen starts the voice only while the source is
    /// still playing, as the second and last rows show. The fifth and sixth rows differ only in
    /// loop: a silent voice is restarted for a loop but not for a one-shot.
    /// </summary>
    [Theory]
    // last, count, playing, loop, active, voicePlaying, voicePaused, expected
    [InlineData(0, 1, true, false, true, false, false, VoiceAction.Start)]   // Play() called
    [InlineData(1, 2, true, false, true, true, false, VoiceAction.Start)]    // replay restarts a sounding voice
    [InlineData(1, 1, true, false, true, true, false, VoiceAction.None)]     // keeps playing
    [InlineData(1, 1, false, false, true, true, false, VoiceAction.Stop)]    // Stop() or clip ended in game
    [InlineData(1, 1, true, true, true, false, false, VoiceAction.Start)]    // loop ran out on the device
    [InlineData(1, 1, true, false, true, false, false, VoiceAction.None)]    // one-shot ended a hair early: leave it
    [InlineData(1, 1, true, false, false, true, false, VoiceAction.Pause)]   // source went inactive
    [InlineData(1, 1, true, false, true, false, true, VoiceAction.Resume)]   // and came back
    [InlineData(1, 1, false, false, true, false, true, VoiceAction.Stop)]    // stopped while paused
    [InlineData(1, 2, false, false, true, false, false, VoiceAction.None)]   // played and stopped within one frame
    internal void Decides_the_voice_action(int last, int count, bool playing, bool loop, bool active, bool voicePlaying, bool voicePaused, VoiceAction expected) =>
        Assert.Equal(expected, AudioMirror.Decide(last, count, playing, loop, active, voicePlaying, voicePaused));
}

public class RenderOrderTests
{
    /// <summary>
    /// Any alpha below 1, even 0.99, moves lit and unlit materials to the blended queue. An unknown
    /// shader name falls back to opaque instead of failing.
    /// </summary>
    [Theory]
    [InlineData("lit", 1f, RenderQueue.Opaque)]
    [InlineData("lit", 0.5f, RenderQueue.Transparent)]
    [InlineData("unlit", 0.99f, RenderQueue.Transparent)]
    [InlineData("water", 1f, RenderQueue.Water)]
    [InlineData("waterPiece", 1f, RenderQueue.Water)]
    [InlineData("plane", 1f, RenderQueue.Ground)]
    [InlineData("somethingNew", 1f, RenderQueue.Opaque)]
    internal void Materials_land_in_their_queue(string shader, float alpha, RenderQueue expected) =>
        Assert.Equal(expected, RenderOrder.QueueOf(RenderOrder.KindOf(shader), alpha));

    [Fact]
    public void Opaque_sorts_near_first_and_blended_far_first_after_it()
    {
        DrawItem I(RenderQueue q, float d) => new() { Queue = q, DistanceSq = d };
        // The distances are chosen to clash with the queues: the ground at 3 must still follow the
        // opaque item at 9, and the transparent one at 2 must follow the water at 5.
        var items = new[] { I(RenderQueue.Water, 1), I(RenderQueue.Opaque, 9), I(RenderQueue.Transparent, 2), I(RenderQueue.Water, 5), I(RenderQueue.Opaque, 1), I(RenderQueue.Ground, 3) };
        Array.Sort(items, (a, b) => RenderOrder.Compare(a, b));
        Assert.Equal(new[] { (RenderQueue.Opaque, 1f), (RenderQueue.Opaque, 9f), (RenderQueue.Ground, 3f), (RenderQueue.Water, 5f), (RenderQueue.Water, 1f), (RenderQueue.Transparent, 2f) },
            items.Select(i => (i.Queue, i.DistanceSq)));
    }

    [Fact]
    public void Water_section_follows_which_property_the_game_set()
    {
        var m = new Material("w", "waterPiece", Rgba.White);
        Assert.Equal(Vector2.Zero, RenderOrder.WaterSection(m));                 // never set: fully shown
        m.SetVector("_SectionPoint", new Vector4(0.4f, 0, 0, 0));
        // X tells which property drives the cut (0 none, 1 _SectionPoint, 2 _SectionPlane) and Y
        // is that vector's x.
        Assert.Equal(new Vector2(1, 0.4f), RenderOrder.WaterSection(m));
        var r = new Material("r", "waterPiece", Rgba.White);
        r.SetVector("_SectionPlane", new Vector4(0.7f, 0, 0, 0));
        Assert.Equal(new Vector2(2, 0.7f), RenderOrder.WaterSection(r));
        // Both present (a shared default plus a live one): a running reverse fill wins, an idle one does not.
        r.SetVector("_SectionPoint", new Vector4(0.2f, 0, 0, 0));
        Assert.Equal(new Vector2(2, 0.7f), RenderOrder.WaterSection(r));
        // Zero leaves the property set but idle, so the choice must rest on its value, not its
        // presence; the 0.2 of _SectionPoint then shows through.
        r.SetVector("_SectionPlane", Vector4.Zero);
        Assert.Equal(new Vector2(1, 0.2f), RenderOrder.WaterSection(r));
    }
}

public class FrameStatsTests
{
    [Fact]
    public void Median_skips_warmup_and_ignores_a_hitch()
    {
        var s = new FrameStats { WarmupFrames = 2 };
        // The warm-up drops 500 and 300. The rest sorts to 8, 9, 10, 11, 250: the middle is 10 ms,
        // hence 1000 / 10 = 100 fps, and the hitch shows only in the 95th percentile.
        foreach (var ms in new[] { 500.0, 300.0, 8, 9, 10, 250, 11 }) s.Add(ms);
        Assert.Equal(10, s.MedianFrameMs);
        Assert.Equal(100, s.MedianFps, 6);
        Assert.Equal(250, s.P95FrameMs);
    }

    [Fact]
    public void Short_runs_still_report_and_empty_runs_report_zero()
    {
        Assert.Equal(0, new FrameStats().MedianFrameMs);
        // The warm-up is longer than the run, yet the result must not be zero: the median of 4, 5
        // and 6 is 5.
        var s = new FrameStats { WarmupFrames = 10 };
        s.Add(4); s.Add(6); s.Add(5);
        Assert.Equal(5, s.MedianFrameMs);
    }
}

public class ShadowFitTests
{
    [Fact]
    public void Light_box_holds_the_sphere_and_does_not_creep_with_small_moves()
    {
        var toLight = Vector3.Normalize(new Vector3(-0.6f, 0.7f, 0.4f));
        var (view, proj) = ShadowMap.Fit(new Vector3(0.3f, 0, -0.2f), 9.2f, toLight, 1024);
        var vp = Raylib_cs.Raymath.MatrixMultiply(view, proj);
        // The last two points lie exactly one radius (9.2) from the centre, the first two slightly
        // further out.
        foreach (var p in new[] { new Vector3(9.5f, 0, 0), new Vector3(0, 9.5f, 0), new Vector3(-8.9f, 0, -0.2f), new Vector3(0.3f, -9.2f, -0.2f) })
        {
            // The view is applied first, then the projection. Inside the light's box means -1 to 1
            // on all three axes.
            var c = Raylib_cs.Raymath.Vector3Transform(p, vp);
            Assert.InRange(c.X, -1f, 1f); Assert.InRange(c.Y, -1f, 1f); Assert.InRange(c.Z, -1f, 1f);
        }
        // A shift far below one texel must give the same matrices, or shadow edges shimmer.
        var (view2, _) = ShadowMap.Fit(new Vector3(0.3001f, 0, -0.2f), 9.2f, toLight, 1024);
        // A texel is roughly 18.4 / 1024 = 0.018 units, about 180 times the 0.0001 shift. The
        // comparison is exact, so a view that merely followed the centre would fail.
        Assert.Equal(view, view2);
    }
}
