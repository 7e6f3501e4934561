/*
 * Races eight threads for one key in GameTemplates.Cached and checks that the factory ran once and
 * that they received the same instance.
 */
using Rivulet.Game.Content;

namespace Rivulet.Game.Tests.Models;

public class MeshCacheTests
{
    [Fact]
    public void A_mesh_asked_for_from_several_threads_at_once_is_built_once_and_shared()
    {
        // The window builds the meshes on the thread pool while the scene build asks for them.
        int builds = 0;
        // A fresh key cannot meet an entry that is already cached, which would leave builds at 0.
        var key = "test:" + Guid.NewGuid().ToString("N");
        var results = new object[8];
        using var start = new Barrier(results.Length);
        var threads = Enumerable.Range(0, results.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            results[i] = GameTemplates.Cached(key, () =>
            {
                Interlocked.Increment(ref builds);
                // Holds the first build open so the other threads ask while it is still running.
                Thread.Sleep(50);
                return new object();
            });
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(1, builds);
        Assert.All(results, r => Assert.Same(results[0], r));
    }
}
