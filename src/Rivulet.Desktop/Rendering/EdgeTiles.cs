namespace Rivulet.Desktop.Rendering;

/// <summary>
/// Which tiles of the scene rectangle hold an edge the filter would smooth. A software
/// rasteriser runs both sides of the filter's branch for every pixel, so the filter is drawn only
/// over these tiles and the rest of the rectangle is a plain copy: the same picture for a fraction
/// of the cost. Found once from a read-back frame while the board stands still; tiles where
/// something moved since are filtered whole.
/// </summary>
internal sealed class EdgeTiles
{
    // Tiles on the screen's own 32-pixel grid: the rasteriser works in aligned blocks, and smaller
    // runs cost more in setting up than they save in filtering.
    public const int DefaultSize = 32;
    public int Size { get; }

    public EdgeTiles(int size = DefaultSize) => Size = size;
    // The filter's own test (contrast at least 1/24, and 1/8 of the brightest), a tenth looser so
    // rounding never leaves out a pixel the shader smooths. Luma here is in thousandths of a step.
    private const int AbsoluteSteps = 255_000 / 24 * 9 / 10;
    private const int RelativeTenths = 9;

    private bool[] _edge = Array.Empty<bool>();
    private bool[] _moved = Array.Empty<bool>();
    private int _ox, _oy;

    public ScreenRect Rect { get; private set; }
    public int Columns { get; private set; }
    public int Rows { get; private set; }
    public bool Valid { get; private set; }
    /// <summary>Counts the findings, so what was derived from one can tell it is out of date.</summary>
    public int Version { get; private set; }
    public int MovedCount { get; private set; }

    public void Invalidate() => Valid = false;

    /// <summary>
    /// Finds the edge tiles of <paramref name="rect"/> (screen pixels, y down) in an RGBA frame
    /// stored bottom row first, <paramref name="width"/> x <paramref name="height"/>.
    /// </summary>
    // Runs a few times a session: without this it would run as unoptimised first-tier code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    /// <param name="origin">The screen pixel (y down) of the image's top-left corner, for an image of part of the screen.</param>
    /// <param name="topDown">The image's rows are stored top row first.</param>
    public void Find(ReadOnlySpan<byte> rgba, int width, int height, ScreenRect rect, (int X, int Y) origin = default, bool topDown = false)
    {
        Rect = rect;
        Version++;
        _ox = rect.X - rect.X % Size;
        _oy = rect.Y - rect.Y % Size;
        Columns = (rect.X + rect.W - _ox + Size - 1) / Size;
        Rows = (rect.Y + rect.H - _oy + Size - 1) / Size;
        int n = Columns * Rows;
        if (_edge.Length < n) { _edge = new bool[n]; _moved = new bool[n]; }
        Array.Clear(_edge, 0, n);
        Array.Clear(_moved, 0, n);
        MovedCount = 0;
        if (rect.W <= 0 || rect.H <= 0 || width <= 0 || height <= 0) { Valid = true; return; }
        // Integer luma (0.299, 0.587, 0.114 in thousandths) of three rows at a time, one pixel of
        // margin each side: this runs on the frame's thread once the board settles, so it must be quick.
        int n2 = rect.W + 2;
        if (_rows.Length < 3 * n2) _rows = new int[3 * n2];
        var rows = _rows.AsSpan(0, 3 * n2);
        Row(rgba, width, height, topDown, rect.X - origin.X, rect.Y - 1 - origin.Y, rows.Slice(0, n2));
        Row(rgba, width, height, topDown, rect.X - origin.X, rect.Y - origin.Y, rows.Slice(n2, n2));
        int top = 0;
        for (int y = rect.Y; y < rect.Y + rect.H; y++)
        {
            var up = rows.Slice(top * n2, n2);
            var mid = rows.Slice((top + 1) % 3 * n2, n2);
            var down = rows.Slice((top + 2) % 3 * n2, n2);
            Row(rgba, width, height, topDown, rect.X - origin.X, y + 1 - origin.Y, down);
            int ty = (y - _oy) / Size;
            for (int x = rect.X; x < rect.X + rect.W; x++)
            {
                int t = ty * Columns + (x - _ox) / Size;
                if (_edge[t]) { x = _ox + ((x - _ox) / Size + 1) * Size - 1; continue; }
                int i = x - rect.X + 1;
                int c = mid[i], tl = up[i - 1], tr = up[i + 1], bl = down[i - 1], br = down[i + 1];
                int lo = Math.Min(c, Math.Min(Math.Min(tl, tr), Math.Min(bl, br)));
                int hi = Math.Max(c, Math.Max(Math.Max(tl, tr), Math.Max(bl, br)));
                int range = hi - lo;
                if (range >= AbsoluteSteps && range * 8 >= hi * RelativeTenths / 10) _edge[t] = true;
            }
            top = (top + 1) % 3;
        }
        Valid = true;
    }

    private int[] _rows = Array.Empty<int>();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Row(ReadOnlySpan<byte> rgba, int width, int height, bool topDown, int x0, int y, Span<int> into)
    {
        int row = (topDown ? Math.Clamp(y, 0, height - 1) : height - 1 - Math.Clamp(y, 0, height - 1)) * width;
        for (int i = 0; i < into.Length; i++)
        {
            int k = (row + Math.Clamp(x0 - 1 + i, 0, width - 1)) * 4;
            into[i] = 299 * rgba[k] + 587 * rgba[k + 1] + 114 * rgba[k + 2];
        }
    }

    public void ClearMoved()
    {
        Array.Clear(_moved, 0, Columns * Rows);
        MovedCount = 0;
    }

    /// <summary>Marks the tiles under a screen rectangle whose picture may differ from the read-back one.</summary>
    public void MarkMoved(float x0, float y0, float x1, float y1)
    {
        const float margin = 12f;
        int c0 = Math.Max(0, (int)MathF.Floor((x0 - margin - _ox) / Size));
        int c1 = Math.Min(Columns - 1, (int)MathF.Floor((x1 + margin - _ox) / Size));
        int r0 = Math.Max(0, (int)MathF.Floor((y0 - margin - _oy) / Size));
        int r1 = Math.Min(Rows - 1, (int)MathF.Floor((y1 + margin - _oy) / Size));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int t = r * Columns + c;
                if (_moved[t]) continue;
                _moved[t] = true;
                MovedCount++;
            }
    }

    public bool Filtered(int column, int row)
    {
        int t = row * Columns + column;
        return _edge[t] || _moved[t];
    }

    /// <summary>The smallest screen rectangle holding every filtered tile, clipped to the rectangle; empty when none is.</summary>
    public ScreenRect FilteredBounds()
    {
        int c0 = int.MaxValue, c1 = -1, r0 = int.MaxValue, r1 = -1;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                if (!Filtered(c, r)) continue;
                c0 = Math.Min(c0, c); c1 = Math.Max(c1, c);
                r0 = Math.Min(r0, r); r1 = Math.Max(r1, r);
            }
        if (c1 < 0) return default;
        int x0 = Math.Max(Rect.X, _ox + c0 * Size), y0 = Math.Max(Rect.Y, _oy + r0 * Size);
        int x1 = Math.Min(Rect.X + Rect.W, _ox + (c1 + 1) * Size), y1 = Math.Min(Rect.Y + Rect.H, _oy + (r1 + 1) * Size);
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Calls <paramref name="run"/> for each horizontal run of tiles that are all filtered or all
    /// copied (with <paramref name="movedOnly"/>, all under something that moved or not), in screen
    /// pixels, clipped to the rectangle.
    /// </summary>
    public void Runs<TState>(ref TState state, RunAction<TState> run, bool movedOnly = false)
    {
        bool Filtered(int c, int r) => movedOnly ? _moved[r * Columns + c] : this.Filtered(c, r);
        for (int r = 0; r < Rows; r++)
        {
            int y = Math.Max(Rect.Y, _oy + r * Size), h = Math.Min(_oy + (r + 1) * Size, Rect.Y + Rect.H) - y;
            int start = 0;
            bool kind = Filtered(0, r);
            for (int c = 1; c <= Columns; c++)
            {
                if (c < Columns && Filtered(c, r) == kind) continue;
                int x = Math.Max(Rect.X, _ox + start * Size), x1 = Math.Min(Rect.X + Rect.W, _ox + c * Size);
                run(ref state, new ScreenRect(x, y, x1 - x, h), kind);
                if (c < Columns) { start = c; kind = Filtered(c, r); }
            }
        }
    }

    public delegate void RunAction<TState>(ref TState state, ScreenRect run, bool filtered);
}
