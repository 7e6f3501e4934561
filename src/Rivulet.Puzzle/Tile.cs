namespace Rivulet.Puzzle;

/// <summary>A ground tile: column 0..4 along +X, row 0..4 along -Z. Index and name follow the scene's tile order.</summary>
public readonly record struct Tile(int Column, int Row)
{
    public const int Count = 25;

    public int Index => 5 * Column + Row;
    public string Name => (Index + 1).ToString();
    public float X => -4 + 2 * Column;
    public float Z => 4 - 2 * Row;
    public bool OnBoard => Column is >= 0 and <= 4 && Row is >= 0 and <= 4;

    public static Tile FromIndex(int index) => new(index / 5, index % 5);

    /// <summary>Null unless (x, z) is exactly a tile centre.</summary>
    public static Tile? FromWorld(double x, double z)
    {
        double c = (x + 4) / 2, r = (4 - z) / 2;
        if (c != Math.Round(c) || r != Math.Round(r)) return null;
        var t = new Tile((int)c, (int)r);
        return t.OnBoard ? t : null;
    }

    public Tile Step(Dir d) => d switch
    {
        Dir.N => new(Column, Row + 1),
        Dir.S => new(Column, Row - 1),
        Dir.E => new(Column + 1, Row),
        _ => new(Column - 1, Row),
    };

    public override string ToString() => Name;
}
