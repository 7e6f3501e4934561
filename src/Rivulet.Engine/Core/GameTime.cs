namespace Rivulet.Engine;

/// <summary>The world's clock. Inside a fixed step <see cref="DeltaTime"/> is the fixed step's length.</summary>
public sealed class GameTime
{
    public const float FixedDeltaTime = 0.02f;
    public const float MaxDeltaTime = 1f / 3f;

    private float _frameDelta;

    public float DeltaTime { get; private set; }
    public float UnclampedDeltaTime { get; private set; }
    /// <summary>Game time at the start of this frame, in seconds.</summary>
    public float Time => (float)TimeExact;
    public double TimeExact { get; private set; }
    public int FrameCount { get; private set; }
    public int FixedStepCount { get; private set; }
    public bool InFixedStep { get; private set; }

    internal void BeginFrame(float delta)
    {
        UnclampedDeltaTime = delta;
        float d = float.IsFinite(delta) ? Math.Clamp(delta, 0f, MaxDeltaTime) : 0f;
        _frameDelta = d;
        DeltaTime = d;
        TimeExact += d;
        FrameCount++;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
        FixedStepCount++;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }
}

/// <summary>Seeded uniform random numbers; one stream per world so runs repeat with the same seed.</summary>
public sealed class GameRandom(int seed)
{
    private readonly Random _random = new(seed);

    public int Seed { get; } = seed;

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value => (float)_random.NextDouble();
}
