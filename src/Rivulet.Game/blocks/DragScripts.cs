using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;

namespace Rivulet.Game.Blocks;

/// <summary>Scripted drags that go through the real drag controller, in screen pixels through the camera.</summary>
public static class DragScripts
{
    /// <summary>Frames a drag takes to move from the block to the target tile.</summary>
    public const int DragMoves = 12;

    /// <summary>
    /// Press on the block standing on tile <paramref name="from"/>, move over <paramref name="to"/> in
    /// a few frames, release. The landing marker follows a point 20 px left of and above the pointer,
    /// so the pointer aims that far right of and below the target tile.
    /// </summary>
    public static IEnumerable<ScriptStep> DragTile(World world, string from, string to, int line = 0)
    {
        var ground = GroundGenerator.Instance;
        var cam = world.MainCamera;
        var a = ground.GetBlockGround(from);
        var b = ground.GetBlockGround(to);
        if (cam == null || a == null || b == null)
        {
            world.Log.Error($"script line {line}: drag-tile {from} {to}: no board to drag on");
            return Array.Empty<ScriptStep>();
        }
        var block = TopBlockOn(a);
        if (block == null)
        {
            world.Log.Error($"script line {line}: drag-tile {from} {to}: no block stands on tile {from}");
            return Array.Empty<ScriptStep>();
        }
        var grab = Screen(cam, block.Node.Position + new Vector3(0, 0.9f, 0));
        var movement = Movement.Instance;
        var aim = Screen(cam, b.Position) - new Vector2(movement.varx, movement.vary);
        var steps = new List<ScriptStep> { ScriptStep.Press(grab.X, grab.Y, line) };
        for (int i = 1; i <= DragMoves; i++)
        {
            var p = Vector2.Lerp(grab, aim, i / (float)DragMoves);
            steps.Add(ScriptStep.Move(p.X, p.Y, line));
        }
        steps.Add(ScriptStep.Move(aim.X, aim.Y, line));
        steps.Add(ScriptStep.Release(aim.X, aim.Y, line));
        return steps;
    }

    private static Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static Block? TopBlockOn(SceneNode tile)
    {
        var parent = LevelLoader.Instance.blockParent;
        if (parent == null) return null;
        var t = tile.Position;
        Block? top = null;
        foreach (var b in parent.GetComponentsInChildren<Block>())
        {
            if (b.Node.IsDestroyPending) continue;
            var p = b.Node.Position;
            if (MathF.Abs(p.X - t.X) > 0.5f || MathF.Abs(p.Z - t.Z) > 0.5f) continue;
            if (top == null || p.Y > top.Node.Position.Y) top = b;
        }
        return top;
    }
}
