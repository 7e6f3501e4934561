/*
 * Checks that the light matrices from ShadowMap.Fit cover a given sphere and stay the same when
 * its centre moves a tiny way. Points are carried through view times projection and must land
 * inside the unit box.
 */
using System.Numerics;
using Rivulet.Desktop.Host;
using Rivulet.Desktop.Rendering;
using Rivulet.Engine;

namespace Rivulet.Desktop.Tests;

public class ShadowFitTests
{
    [Fact]
    public void Light_box_holds_the_sphere_and_does_not_creep_with_small_moves()
    {
        var toLight = Vector3.Normalize(new Vector3(-0.6f, 0.7f, 0.4f));
        var (view, proj) = ShadowMap.Fit(new Vector3(0.3f, 0, -0.2f), 9.2f, toLight, 1024);
        var vp = Raylib_cs.Raymath.MatrixMultiply(view, proj);
        // The last two points lie exactly on the sphere (0.3 - 9.2 = -8.9), the first two slightly
        // outside it.
        foreach (var p in new[] { new Vector3(9.5f, 0, 0), new Vector3(0, 9.5f, 0), new Vector3(-8.9f, 0, -0.2f), new Vector3(0.3f, -9.2f, -0.2f) })
        {
            var c = Raylib_cs.Raymath.Vector3Transform(p, vp);
            Assert.InRange(c.X, -1f, 1f); Assert.InRange(c.Y, -1f, 1f); Assert.InRange(c.Z, -1f, 1f);
        }
        // A shift far below one texel must give the same matrices, or shadow edges shimmer.
        var (view2, _) = ShadowMap.Fit(new Vector3(0.3001f, 0, -0.2f), 9.2f, toLight, 1024);
        Assert.Equal(view, view2);
    }
}
