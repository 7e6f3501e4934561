using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.Progress;

namespace Rivulet.Game.UI;

/// <summary>
/// Repaints the board's shared materials for the chosen looks: the usual pastels, a palette that
/// keeps water, dry and wet apart for colour-blind players (blue against orange and grey, no
/// red-green pairs), and a high-contrast set with darker stone, brighter wood and black marks.
/// </summary>
public sealed class LookOptions : Component
{
    public GameMaterials? materials;
    private int _applied = -1;
    private Palette? _usual;

    private sealed record Palette(Rgba Water, Rgba TankWater, Rgba Piece, Rgba Static, Rgba Movable, Rgba Template, Rgba Mark);

    protected override void OnUpdate()
    {
        if (materials == null) return;
        int version = PlayOptions.Version;
        if (version == _applied) return;
        _applied = version;
        Apply(materials, PlayOptions.ColorBlindPalette, PlayOptions.HighContrast);
    }

    public void Apply(GameMaterials m, bool colorBlind, bool highContrast)
    {
        _usual ??= new Palette(m.Water.BaseColor, m.TankWater.BaseColor, m.WaterPiece.BaseColor, m.Static.BaseColor, m.Dynamic.BaseColor, m.MovableTemplate.BaseColor, m.ChannelMark.BaseColor);
        var p = _usual;
        if (colorBlind)
            p = p with { Water = Rgba.FromHex("#2f86e8"), TankWater = Rgba.FromHex("#3b8ff0"), Piece = Rgba.FromHex("#1f6fd6"), Movable = Rgba.FromHex("#f5b25c"), Template = Rgba.FromHex("#f5b25c") };
        if (highContrast)
            p = p with { Static = Rgba.FromHex("#8f8f96"), Movable = Rgba.FromHex("#ffc45e"), Template = Rgba.FromHex("#ffc45e"), Mark = Rgba.FromHex("#000000"), Piece = colorBlind ? p.Piece : Rgba.FromHex("#1aa6d9") };
        m.Water.BaseColor = p.Water;
        m.TankWater.BaseColor = p.TankWater;
        m.WaterPiece.BaseColor = p.Piece;
        m.Static.BaseColor = p.Static;
        m.Dynamic.BaseColor = p.Movable;
        m.MovableTemplate.BaseColor = p.Template;
        m.ChannelMark.BaseColor = p.Mark;
    }
}
