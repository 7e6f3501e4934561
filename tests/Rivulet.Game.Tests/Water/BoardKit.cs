using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.Water;

namespace Rivulet.Game.Tests.Water;

/// <summary>Small helpers for boards written as level text: tiles by column and row, blocks by tile, water state.</summary>
public static class BoardKit
{
    public const float Frame = 1f / 60f;

    /// <summary>Ground index of the tile at world (x, z).</summary>
    public static int Tile(float x, float z) => 5 * (int)MathF.Round((x + 4) / 2) + (int)MathF.Round((4 - z) / 2);

    /// <summary>Tile name (index + 1), as the drag scripts take it.</summary>
    public static string Name(int tile) => (tile + 1).ToString();

    public static Vector3 Rest(int tile) => LevelFolder.Tile(tile) + new Vector3(0, 0.06f, 0);

    /// <summary>Starts a game on the given level text (level 3 unless told: no tutorial).</summary>
    public static TestGame Play(LevelFolder folder, LevelText text, int number = 3, int seed = 7)
    {
        folder.Add(number, text.ToString());
        var game = TestGame.Start(seed, folder.Path);
        game.Load(number);
        return game;
    }

    public static Block BlockOn(this TestGame game, int tile)
    {
        var at = LevelFolder.Tile(tile);
        return game.Blocks.Where(b => MathF.Abs(b.Node.Position.X - at.X) < 0.5f && MathF.Abs(b.Node.Position.Z - at.Z) < 0.5f)
            .OrderByDescending(b => b.Node.Position.Y).First();
    }

    public static RayCaster Caster(this Block b) => b.GetComponent<RayCaster>()!;

    /// <summary>The water piece of one of the block's accepters ("Forward", "Back", "Left", "Right", "Center").</summary>
    public static SceneNode Piece(this Block b, string side) => b.Node.Find(ActivateWater.AccepterPath + side)!.GetChild(0);

    /// <summary>The block's flowing sides, as letters F, B, R, L in that order.</summary>
    public static string Flowing(this Block b)
    {
        var rc = b.Caster();
        return (rc.goForward ? "F" : "") + (rc.goBack ? "B" : "") + (rc.goRight ? "R" : "") + (rc.goLeft ? "L" : "");
    }

    public static Vector2 Screen(this TestGame game, Vector3 world)
    {
        var s = game.Scene.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Screen point on the top of a block, where a finger picks it.</summary>
    public static Vector2 Grab(this TestGame game, Block b) => game.Screen(b.Node.Position + new Vector3(0, 0.9f, 0));

    public static void Drag(this TestGame game, int from, int to)
    {
        foreach (var s in Rivulet.Game.Blocks.DragScripts.DragTile(game.World, Name(from), Name(to))) game.Input.Add(s);
        game.PlayScript();
        // The drop glide runs on past the release.
        game.RunUntil(() => game.Blocks.All(b => !b.isInControl), 1);
    }

    /// <summary>
    /// Press and release in one frame. The scripted input plays one press per frame, so the release
    /// edge is raised by an action step that runs in the same poll, just before the press.
    /// </summary>
    public static void Tap(this TestGame game, Vector2 at)
    {
        game.Input.Add(ScriptStep.Do(w => w.Input.PointerUp = true)).Press(at.X, at.Y).Release(at.X, at.Y);
    }

    /// <summary>Errors the engine logged for an exception that escaped a component.</summary>
    public static List<string> Escaped(this TestGame game) => game.World.Log.Errors.Where(e => e.Contains(" failed: ")).ToList();

    public static float Now(this TestGame game) => game.World.Time.Time;
}
