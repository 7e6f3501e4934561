/*
 * Fixes the order in which things are drawn. A shader name and an alpha value select a queue,
 * queue and distance together sort the items, and two vectors on a water material decide which
 * section of it is shown. The tests call RenderOrder directly with hand-made items and materials.
 */
using System.Numerics;
using Rivulet.Desktop.Host;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public class RenderOrderTests
{
    /// <summary>
    /// Any alpha below 1, even 0.99, moves lit and unlit materials to the blended queue. A shader
    /// name that is not known counts as opaque.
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
        // The queue is compared before the distance: the ground at 3 comes after the opaque item
        // at 9, and the transparent item at 2 after the water at 1.
        var items = new[] { I(RenderQueue.Water, 1), I(RenderQueue.Opaque, 9), I(RenderQueue.Transparent, 2), I(RenderQueue.Water, 5), I(RenderQueue.Opaque, 1), I(RenderQueue.Ground, 3) };
        Array.Sort(items, (a, b) => RenderOrder.Compare(a, b));
        Assert.Equal(new[] { (RenderQueue.Opaque, 1f), (RenderQueue.Opaque, 9f), (RenderQueue.Ground, 3f), (RenderQueue.Water, 5f), (RenderQueue.Water, 1f), (RenderQueue.Transparent, 2f) },
            items.Select(i => (i.Queue, i.DistanceSq)));
    }

    [Fact]
    public void Water_section_follows_which_property_the_game_set()
    {
        // In the result, X names the source (0 none, 1 _SectionPoint, 2 _SectionPlane) and Y is
        // the X component of that vector.
        var m = new Material("w", "waterPiece", Rgba.White);
        Assert.Equal(Vector2.Zero, RenderOrder.WaterSection(m));                 // never set: fully shown
        m.SetVector("_SectionPoint", new Vector4(0.4f, 0, 0, 0));
        Assert.Equal(new Vector2(1, 0.4f), RenderOrder.WaterSection(m));
        var r = new Material("r", "waterPiece", Rgba.White);
        r.SetVector("_SectionPlane", new Vector4(0.7f, 0, 0, 0));
        Assert.Equal(new Vector2(2, 0.7f), RenderOrder.WaterSection(r));
        // Both present (a shared default plus a live one): a running reverse fill wins, an idle one does not.
        r.SetVector("_SectionPoint", new Vector4(0.2f, 0, 0, 0));
        Assert.Equal(new Vector2(2, 0.7f), RenderOrder.WaterSection(r));
        r.SetVector("_SectionPlane", Vector4.Zero);
        Assert.Equal(new Vector2(1, 0.2f), RenderOrder.WaterSection(r));
    }
}
