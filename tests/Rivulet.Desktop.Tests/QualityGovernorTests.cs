/*
 * Pins how the quality governor chooses a rendering step from frame times. The tests pass made-up
 * milliseconds to Observe, mostly in whole windows through Feed, and read Index or Current to see
 * the rung in use; index 0 is the best one. Auto hands out a governor whose warm-up is already
 * spent, so window counts start at a known point. The last test covers the stored names of the
 * quality choices.
 */
using Rivulet.Desktop.Rendering;
using Rivulet.Game.Progress;

namespace Rivulet.Desktop.Tests;

public class QualityGovernorTests
{
    private static QualityGovernor Auto()
    {
        var g = QualityGovernor.For(GraphicsQuality.Auto);
        // Start-up frames are slow and must not count.
        for (int i = 0; i < QualityGovernor.WarmupFrames; i++) Assert.False(g.Observe(200));
        return g;
    }

    /// <summary>
    /// Returns how many times Observe reported a change. Feeding whole windows keeps each later
    /// check on a window boundary.
    /// </summary>
    private static int Feed(QualityGovernor g, double ms, int windows)
    {
        int changes = 0;
        for (int i = 0; i < windows * QualityGovernor.Window; i++)
            if (g.Observe(ms)) changes++;
        return changes;
    }

    [Theory]
    [InlineData(GraphicsQuality.High, 0)]
    [InlineData(GraphicsQuality.Low, 2)]
    public void Fixed_choices_hold_their_step_whatever_the_frame_time(GraphicsQuality q, int step)
    {
        var g = QualityGovernor.For(q);
        Assert.Equal(step, g.Index);
        // Ten slow windows and then ten fast ones would push an automatic governor both ways; a
        // fixed one must report no change for either.
        Assert.Equal(0, Feed(g, 40, 10) + Feed(g, 1, 10));
        Assert.Equal(step, g.Index);
    }

    [Fact]
    public void Auto_steps_down_a_rung_per_slow_window_in_order_and_stops_at_the_last()
    {
        var g = Auto();
        Assert.Equal(new QualityStep(true, 1f, true), g.Current);
        Feed(g, 20, 1);
        Assert.Equal(new QualityStep(false, 1f, true), g.Current); // anti-aliasing goes first
        // Index 2 is the last rung, so five more slow windows are more than are needed to reach it
        // and also show that the governor stays there.
        Feed(g, 20, 5);
        Assert.Equal(new QualityStep(false, 1f, false, DetailedWater: false), g.Current);
    }

    [Fact]
    public void Every_rung_leaves_out_something_the_one_above_draws_and_adds_nothing_back()
    {
        // A lower rung that turned an effect back on, or one that changed nothing, could cost as
        // much as the rung above it: the governor would step down for no gain.
        static int[] Costs(QualityStep s) =>
            new[] { s.Antialiasing ? 1 : 0, s.Shadows ? 1 : 0, s.DetailedWater ? 1 : 0, s.RenderScale >= 1f ? 1 : 0 };
        var steps = QualityGovernor.Steps;
        Assert.True(steps.Length >= 2);
        for (int i = 1; i < steps.Length; i++)
        {
            // Each effect is compared as well as the sum, since dropping two effects while turning
            // one back on would still lower the sum. Render scale counts only as full or reduced,
            // so a rung that merely shrinks an already reduced scale fails here.
            int[] above = Costs(steps[i - 1]), below = Costs(steps[i]);
            Assert.All(Enumerable.Range(0, above.Length), k => Assert.True(below[k] <= above[k], $"rung {i} turns effect {k} back on"));
            Assert.True(below.Sum() < above.Sum(), $"rung {i} leaves out nothing of rung {i - 1}");
        }
        // The stored "low" is the bottom rung: still water, no cast shadows, no anti-aliasing.
        Assert.Equal(steps[^1], QualityGovernor.For(GraphicsQuality.Low).Current);
    }

    [Fact]
    public void A_hitch_does_not_step_down_and_room_must_last_before_stepping_up()
    {
        var g = Auto();
        // Each ten frames average 17.2 ms although nine of them take 8 ms; the step must hold all
        // the same.
        for (int i = 0; i < QualityGovernor.Window; i++) g.Observe(i % 10 == 0 ? 100 : 8);
        Assert.Equal(0, g.Index);

        Feed(g, 20, 2);
        Assert.Equal(2, g.Index);
        // Frames inside the budget but without clear room keep the step.
        Feed(g, 14, 10);
        Assert.Equal(2, g.Index);
        // The ten windows at 14 ms must not count towards the wait, or the step up would already
        // come here. One more fast window then raises the index by a single rung.
        Feed(g, 5, QualityGovernor.WindowsBeforeUp - 1);
        Assert.Equal(2, g.Index);
        Feed(g, 5, 1);
        Assert.Equal(1, g.Index);
    }

    [Fact]
    public void A_step_up_that_does_not_fit_is_tried_again_only_after_twice_the_wait()
    {
        var g = Auto();
        Feed(g, 20, 1);
        Feed(g, 5, QualityGovernor.WindowsBeforeUp);
        Assert.Equal(0, g.Index);
        Feed(g, 20, 1); // the better step was too dear after all
        Assert.Equal(1, g.Index);
        // The failed step up doubled the wait: if WindowsBeforeUp were 5, nine fast windows would
        // change nothing and the tenth would step up.
        Feed(g, 5, 2 * QualityGovernor.WindowsBeforeUp - 1);
        Assert.Equal(1, g.Index);
        Feed(g, 5, 1);
        Assert.Equal(0, g.Index);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored; unknown text and null both read as Auto. Next runs
    /// from Auto to High to Low and back to Auto.
    /// </summary>
    [Theory]
    [InlineData("auto", GraphicsQuality.Auto, GraphicsQuality.High)]
    [InlineData("high", GraphicsQuality.High, GraphicsQuality.Low)]
    [InlineData(" LOW ", GraphicsQuality.Low, GraphicsQuality.Auto)]
    [InlineData("ultra", GraphicsQuality.Auto, GraphicsQuality.High)]
    [InlineData(null, GraphicsQuality.Auto, GraphicsQuality.High)]
    public void Stored_texts_read_back_and_the_choices_cycle(string? text, GraphicsQuality expected, GraphicsQuality next)
    {
        var q = GraphicsQualityNames.Parse(text);
        Assert.Equal(expected, q);
        Assert.Equal(q, GraphicsQualityNames.Parse(q.ToKey()));
        Assert.Equal(next, q.Next());
    }
}
