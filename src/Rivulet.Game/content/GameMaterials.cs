using Rivulet.Engine;

namespace Rivulet.Game.Content;

/// <summary>
/// The materials of one world. Materials are mutable (shaders read named properties), so every
/// world gets its own set; meshes and clips are immutable and shared.
/// </summary>
public sealed class GameMaterials
{
    public Material Lit { get; } = new("Lit", "lit", Rgba.White);
    public Material Static { get; } = new("Static Block", "lit", Rgba.FromHex("#d9d4cb"));
    public Material Dynamic { get; } = new("Movable Block", "lit", Rgba.FromHex("#f3c98b"));
    /// <summary>What a movable block template wears before anything marks it: the same wood tone as <see cref="Dynamic"/>.</summary>
    public Material MovableTemplate { get; } = new("Movable Block (template)", "lit", Rgba.FromHex("#f3c98b"));
    public Material Rock { get; } = new("Rock", "lit", Rgba.White);
    // Things that animate get materials of their own, so a renderer that merges what stands still
    // never has to rebuild the whole board's batch when one of them stops or starts.
    public Material Tree { get; } = new("Tree", "lit", Rgba.White);
    public Material Frog { get; } = new("Frog", "lit", Rgba.White);
    public Material Water { get; } = new("Water", "water", Rgba.FromHex("#56d0d6"));
    public Material TankWater { get; } = new("Tank Water", "water", Rgba.FromHex("#5ad4e0"));
    public Material WaterPiece { get; } = new("Channel Water", "waterPiece", Rgba.FromHex("#4fc9e8"));
    /// <summary>The puddle at a watered tree's foot. The lake's shader foams white wherever it meets land, and a puddle is all shore.</summary>
    public Material Puddle { get; } = new("Puddle", "lit", Rgba.White);
    public Material Plane { get; } = new("Plane", "plane", Rgba.FromHex("#bfe7c4"));
    public Material Marker { get; } = new("Landing Marker", "unlit", Rgba.FromHex("#ffffffd0"));
    public Material Hand { get; } = new("Hand", "lit", Rgba.FromHex("#fff4e6"));
    public Material Cursor { get; } = new("Tile Cursor", "unlit", Rgba.FromHex("#ffd24ae0"));
    public Material ChannelMark { get; } = new("Channel Mark", "unlit", Rgba.FromHex("#1d4f73ff"));

    public GameMaterials()
    {
        WaterPiece.SetFloat("_Speed", 1f);
        WaterPiece.SetVector("_SectionPoint", System.Numerics.Vector4.Zero);
        Water.SetFloat("_Speed", 0.6f);
        TankWater.SetFloat("_Speed", 0.8f);
    }

    /// <summary>Plane colours per level; the last is never drawn, so it doubles as the menu's colour.</summary>
    public static readonly Rgba[] PlaneColors =
    {
        Rgba.FromHex("#bfe7c4"),
        Rgba.FromHex("#c6e3f0"),
        Rgba.FromHex("#f3e1b9"),
        Rgba.FromHex("#e6d5ee"),
        Rgba.FromHex("#d5ecd9"),
    };
}
