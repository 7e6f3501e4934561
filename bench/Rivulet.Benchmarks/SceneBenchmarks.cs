using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rivulet.Engine;

namespace Rivulet.Benchmarks;

/// <summary>A little per-frame work, the size of a block easing towards its slot.</summary>
public sealed class Bob : Component
{
    public float Phase;
    public Vector3 Target;
    public Vector3 Current;

    protected internal override void OnUpdate()
    {
        Phase += World.Time.DeltaTime;
        if (Phase > 10f) Phase -= 10f;
        Current = Vector3.Lerp(Current, Target, 0.2f) + new Vector3(0, MathF.Sin(Phase) * 0.001f, 0);
    }
}

/// <summary>
/// 200 objects with a small frame step, 100 box colliders on a 10 x 10 board (every third turned),
/// and 1,000 short casts like the game's picking and water probes: about two thirds hit.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SceneBenchmarks
{
    private const int Casts = 1000;
    private string _dir = "";
    private World _world = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    private int _hits;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "rivulet-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(new WorldOptions { DataDirectory = _dir, Seed = 7 });
        var board = _world.CreateNode("Board");
        for (int i = 0; i < 200; i++)
        {
            var node = _world.CreateNode($"Block {i}", board);
            node.AddComponent(new Bob { Phase = i * 0.1f, Target = new Vector3(i % 10, 0, i / 10) });
            if (i >= 100) continue;
            node.Position = new Vector3(i % 10 * 1.5f, 0, i / 10 * 1.5f);
            if (i % 3 == 0) node.EulerAngles = new Vector3(0, 30, 0);
            if (i % 7 == 0) node.Layer = 4;
            var box = node.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f, 0.4f, 1f);
        }

        var random = new Random(3);
        _origins = new Vector3[Casts];
        _directions = new Vector3[Casts];
        for (int i = 0; i < Casts; i++)
        {
            int cell = random.Next(100);
            var centre = new Vector3(cell % 10 * 1.5f, 0, cell / 10 * 1.5f);
            if (i % 2 == 0)
            {
                // Straight down from just above a tile; a third land in the gaps between tiles.
                var offset = i % 3 == 0 ? new Vector3(0.74f, 0, 0.74f) : new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * 0.6f;
                _origins[i] = centre + offset + new Vector3(0, 1, 0);
                _directions[i] = -Vector3.UnitY;
            }
            else
            {
                // Sideways from a tile's edge towards its neighbour, as a water caster probes.
                _origins[i] = centre + new Vector3(0.6f, 0, 0);
                _directions[i] = i % 4 == 1 ? Vector3.UnitX : Vector3.UnitZ;
            }
        }
        // Reach the steady state: starts done, caches warm.
        for (int i = 0; i < 10; i++) _world.Step(1f / 60);
        CastAll();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "frame step, 200 objects + 100 colliders")]
    public void FrameStep() => _world.Step(1f / 60);

    [Benchmark(OperationsPerInvoke = Casts, Description = "one ray cast, 100 colliders")]
    public int RayCast() => CastAll();

    private int CastAll()
    {
        int hits = 0;
        var physics = _world.Physics;
        for (int i = 0; i < Casts; i++)
            if (physics.Raycast(_origins[i], _directions[i], out _, 1.5f)) hits++;
        _hits = hits;
        return hits;
    }

    public int LastHits => _hits;
}
