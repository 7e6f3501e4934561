/*
 * Repaints the shared materials whenever the version in PlayOptions changes, and tints trees one
 * renderer at a time while a readable look is on. OnUpdate drives both: Apply runs once per
 * version, while TintTrees runs each frame because trees can be watered at any moment. Once both
 * looks are off, ClearTreeTints hands the tinted renderers their shared material again.
 */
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

    /// <summary>A dry tree under the readable looks: much darker, so its state shows by lightness and not by hue.</summary>
    public static readonly Rgba DryTreeTint = Rgba.FromHex("#7a7a8c");

    private bool _treeTints;
    private readonly List<Water.TreeController> _trees = new();
    /// <summary>
    /// The watered state last painted on each renderer, so a colour is written only when that state
    /// changes. Its keys also tell ClearTreeTints which renderers to restore.
    /// </summary>
    private readonly Dictionary<MeshRenderer, bool> _tinted = new();

    protected override void OnUpdate()
    {
        if (materials == null) return;
        int version = PlayOptions.Version;
        if (version != _applied)
        {
            _applied = version;
            bool cb = PlayOptions.ColorBlindPalette, hc = PlayOptions.HighContrast;
            Apply(materials, cb, hc);
            _treeTints = cb || hc;
            // Going from one readable look to the other keeps the tints, since both use the same
            // tree colours.
            if (!_treeTints) ClearTreeTints();
        }
        if (_treeTints) TintTrees();
    }

    private void TintTrees()
    {
        var parent = Levels.LevelLoader.Instance.treeParent;
        if (parent == null) return;
        _trees.Clear();
        parent.CollectComponents(_trees, includeInactive: false);
        if (_tinted.Count > 32)
            foreach (var gone in _tinted.Keys.Where(r => r.IsDestroyed).ToList()) _tinted.Remove(gone);
        foreach (var tree in _trees)
        {
            // An index at or past the end of Trees, or an empty slot, has no look to tint.
            if (tree.currentTree >= tree.Trees.Length || tree.Trees[tree.currentTree] is not { } look) continue;
            foreach (var player in look.meshPlayer)
            {
                if (player?.target is not { } renderer) continue;
                bool watered = tree.IsActivated;
                if (_tinted.TryGetValue(renderer, out var shown) && shown == watered) continue;
                _tinted[renderer] = watered;
                renderer.Material!.BaseColor = watered ? Rgba.White : DryTreeTint;
            }
        }
    }

    private void ClearTreeTints()
    {
        foreach (var renderer in _tinted.Keys)
            if (!renderer.IsDestroyed) renderer.SharedMaterial = materials!.Tree;
        // Emptied so that the next readable look paints every tree afresh.
        _tinted.Clear();
    }

    public void Apply(GameMaterials m, bool colorBlind, bool highContrast)
    {
        // Taken once, before the first repaint; a later capture would record already changed
        // colours as the usual ones.
        _usual ??= new Palette(m.Water.BaseColor, m.TankWater.BaseColor, m.WaterPiece.BaseColor, m.Static.BaseColor, m.Dynamic.BaseColor, m.MovableTemplate.BaseColor, m.ChannelMark.BaseColor);
        var p = _usual;
        if (colorBlind)
            p = p with { Water = Rgba.FromHex("#2f86e8"), TankWater = Rgba.FromHex("#3b8ff0"), Piece = Rgba.FromHex("#1f6fd6"), Movable = Rgba.FromHex("#f5b25c"), Template = Rgba.FromHex("#f5b25c") };
        // Comes second, so with both looks on Movable ends as #ffc45e, not #f5b25c, while Piece
        // keeps the colour-blind #1f6fd6.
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
