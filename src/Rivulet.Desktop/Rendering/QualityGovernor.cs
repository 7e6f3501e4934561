namespace Rivulet.Desktop.Rendering;

/// <summary>One rung of the quality ladder: what the renderer draws with.</summary>
/// <param name="DetailedWater">Waves, sun glints and light bands on the water; off draws it still.</param>
public readonly record struct QualityStep(bool Antialiasing, float RenderScale, bool Shadows, bool DetailedWater = true);

/// <summary>
/// Picks the renderer's step. Fixed choices hold one step; auto watches the frame time and steps
/// down when the median of a window of frames misses the budget, and back up after several windows
/// with clear room. Allocates nothing per frame.
/// </summary>
public sealed class QualityGovernor
{
    /// <summary>
    /// Best first: anti-aliasing goes first, then cast shadows (programs without the map lookup)
    /// with the water's waves and glints, its largest pixel cost once the board is put back from
    /// its layer. Each rung leaves out something the one above draws and is measured cheaper; a
    /// lower render scale is not a rung, since stretching the smaller frame onto the screen cost
    /// more than the pixels it saved.
    /// </summary>
    public static readonly QualityStep[] Steps =
    {
        new(true, 1f, true),
        new(false, 1f, true),
        new(false, 1f, false, DetailedWater: false),
    };

    public const double BudgetMs = 1000.0 / 60.0;
    /// <summary>Frames judged together; a single hitch never moves the step.</summary>
    public const int Window = 30;
    /// <summary>Windows in a row below <see cref="RoomShare"/> of the budget before stepping up.</summary>
    public const int WindowsBeforeUp = 4;
    /// <summary>Stepping up only when the frame is well inside the budget keeps it from swinging back at once.</summary>
    public const double RoomShare = 0.6;
    /// <summary>Frames ignored at first: shader builds and mesh uploads say nothing about the steady frame.</summary>
    public const int WarmupFrames = 60;

    private readonly double[] _samples = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count;
    private int _seen;
    private int _roomy;
    private int _needed = WindowsBeforeUp;
    private bool _justUp;

    public QualityGovernor(bool auto, int step = 0)
    {
        Auto = auto;
        Index = Math.Clamp(step, 0, Steps.Length - 1);
    }

    public bool Auto { get; }
    public int Index { get; private set; }
    public QualityStep Current => Steps[Index];

    /// <summary>Fixed high, fixed low, or auto starting from the best step.</summary>
    public static QualityGovernor For(Rivulet.Game.Progress.GraphicsQuality q) => q switch
    {
        Rivulet.Game.Progress.GraphicsQuality.High => new QualityGovernor(false, 0),
        Rivulet.Game.Progress.GraphicsQuality.Low => new QualityGovernor(false, Steps.Length - 1),
        _ => new QualityGovernor(true, 0),
    };

    /// <summary>Takes one frame's time; returns true when the step changed.</summary>
    public bool Observe(double frameMs)
    {
        if (!Auto) return false;
        if (_seen < WarmupFrames) { _seen++; return false; }
        _samples[_count++] = frameMs;
        if (_count < Window) return false;
        _count = 0;
        Array.Copy(_samples, _sorted, Window);
        Array.Sort(_sorted);
        double median = _sorted[Window / 2];
        bool wasJustUp = _justUp;
        _justUp = false;
        if (median > BudgetMs && Index < Steps.Length - 1)
        {
            // The better step did not fit after all: wait longer before trying it again.
            if (wasJustUp) _needed = Math.Min(_needed * 2, 64);
            Index++;
            _roomy = 0;
            return true;
        }
        if (median < BudgetMs * RoomShare && Index > 0)
        {
            if (++_roomy < _needed) return false;
            Index--;
            _roomy = 0;
            _justUp = true;
            return true;
        }
        _roomy = 0;
        return false;
    }
}
