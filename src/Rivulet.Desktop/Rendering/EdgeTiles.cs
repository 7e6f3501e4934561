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
    public const int Size = 32;
    // The filter's own test, a little looser so rounding never leaves out a pixel the shader smooths.
    private const float EdgeAbsolute = 1f / 24f * 0.9f;
    private const float EdgeRelative = 1f / 8f * 0.9f;

    private bool[] _edge = Array.Empty<bool>();
    private bool[] _moved = Array.Empty<bool>();
    private int _ox, _oy;

    public ScreenRect Rect { get; private set; }
    public int Columns { get; private set; }
    public int Rows { get; private set; }
    public bool Valid { get; private set; }
    public int MovedCount { get; private set; }

    public void Invalidate() => Valid = false;

    /// <summary>
    /// Finds the edge tiles of <paramref name="rect"/> (screen pixels, y down) in an RGBA frame
    /// stored bottom row first, <paramref name="width"/> x <paramref name="height"/>.
    /// </summary>
    public void Find(ReadOnlySpan<byte> rgba, int width, int height, ScreenRect rect)
    {
        Rect = rect;
        _ox = rect.X - rect.X % Size;
        _oy = rect.Y - rect.Y % Size;
        Columns = (rect.X + rect.W - _ox + Size - 1) / Size;
        Rows = (rect.Y + rect.H - _oy + Size - 1) / Size;
        int n = Columns * Rows;
        if (_edge.Length < n) { _edge = new bool[n]; _moved = new bool[n]; }
        Array.Clear(_edge, 0, n);
        Array.Clear(_moved, 0, n);
        MovedCount = 0;
        for (int y = rect.Y; y < rect.Y + rect.H; y++)
        {
            int ty = (y - _oy) / Size;
            for (int x = rect.X; x < rect.X + rect.W; x++)
            {
                int t = ty * Columns + (x - _ox) / Size;
                if (_edge[t]) { x = _ox + ((x - _ox) / Size + 1) * Size - 1; continue; }
                float c = Luma(rgba, width, height, x, y);
                float tl = Luma(rgba, width, height, x - 1, y - 1), tr = Luma(rgba, width, height, x + 1, y - 1);
                float bl = Luma(rgba, width, height, x - 1, y + 1), br = Luma(rgba, width, height, x + 1, y + 1);
                float lo = MathF.Min(c, MathF.Min(MathF.Min(tl, tr), MathF.Min(bl, br)));
                float hi = MathF.Max(c, MathF.Max(MathF.Max(tl, tr), MathF.Max(bl, br)));
                if (hi - lo >= MathF.Max(EdgeAbsolute, hi * EdgeRelative)) _edge[t] = true;
            }
        }
        Valid = true;
    }

    private static float Luma(ReadOnlySpan<byte> rgba, int width, int height, int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = ((height - 1 - y) * width + x) * 4;
        return (0.299f * rgba[i] + 0.587f * rgba[i + 1] + 0.114f * rgba[i + 2]) * (1f / 255f);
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

    /// <summary>
    /// Calls <paramref name="run"/> for each horizontal run of tiles that are all filtered or all
    /// copied, in screen pixels, clipped to the rectangle.
    /// </summary>
    public void Runs<TState>(ref TState state, RunAction<TState> run)
    {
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
