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
    /// a few frames, check the marker's tile and aim again while it is not <paramref name="to"/>, release. The landing marker follows a point 20 px left of and above the pointer,
    /// so the pointer aims that far right of and below the target tile.
    /// </summary>
    /// <param name="release">False: the block stays in the hand over tile <paramref name="to"/> (no release).</param>
    public static IEnumerable<ScriptStep> DragTile(World world, string from, string to, int line = 0, bool release = true)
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
        var movement = Movement.Instance;
        var mask = movement.pointerMask;
        // Press where the block itself is seen: a taller block or a tree in front may hide its top.
        var grab = VisiblePointOfBlock(world, cam, block, mask) ?? Screen(cam, block.Node.Position + new Vector3(0, 0.9f, 0));
        var offset = new Vector2(movement.varx, movement.vary);
        var aim = VisiblePointOf(world, cam, b, block.Node, mask) is { } seen
            ? seen - offset
            : Screen(cam, b.Position) - offset;
        var steps = new List<ScriptStep>
        {
            ScriptStep.Press(grab.X, grab.Y, line),
            // Runs in the frame after the press, once the drag controller has seen it.
            ScriptStep.Do(w =>
            {
                if (!Movement.Instance.isMouseDragging || Movement.Instance.currentBlock != block)
                    w.Log.Warning($"script line {line}: drag-tile {from} {to}: the press on tile {from} picked nothing");
            }, line),
        };
        for (int i = 1; i <= DragMoves; i++)
        {
            var p = Vector2.Lerp(grab, aim, i / (float)DragMoves);
            steps.Add(ScriptStep.Move(p.X, p.Y, line));
        }
        steps.Add(ScriptStep.Move(aim.X, aim.Y, line));
        steps.Add(ScriptStep.Later(w => Settle(w, block, b, offset, mask, Corrections, line, release), line));
        steps.Add(ScriptStep.Do(w =>
        {
            var marker = Movement.Instance.shadow;
            if (marker == null || !b.IsAlive) return;
            // A win or a loss mid-drag stops the drag controller where it was: not a missed aim.
            var gm = GameManager.Instance;
            if (gm.IsGameWin || gm.IsGameOver) return;
            if (!OnTile(marker.Position, b))
            {
                var m = marker.Position;
                w.Log.Warning($"script line {line}: drag-tile {from} {to}: the marker ended at ({m.X:0.##}, {m.Z:0.##}), not on tile {to}");
            }
        }, line));
        return steps;
    }

    /// <summary>Times the aim is worked out again from the scene as it is mid-drag before the release.</summary>
    public const int Corrections = 4;

    /// <summary>
    /// Before the release: when the marker is not on the target tile, aim again from the scene as it is now
    /// (the held block in the air, the tile it left empty), move there and look once more; then release
    /// where the pointer is.
    /// </summary>
    private static IEnumerable<ScriptStep> Settle(World world, Block block, SceneNode target, Vector2 offset, int mask, int left, int line, bool release = true)
    {
        var pointer = world.Input.PointerPosition;
        var marker = Movement.Instance.shadow;
        var gm = GameManager.Instance;
        bool onTarget = marker == null || !target.IsAlive || gm.IsGameWin || gm.IsGameOver || OnTile(marker.Position, target);
        if (onTarget || left <= 0 || world.MainCamera is not { } cam
            || VisiblePointOf(world, cam, target, block.Node, mask, avoid: pointer + offset) is not { } seen)
            return release ? [ScriptStep.Release(pointer.X, pointer.Y, line)] : [];
        var aim = seen - offset;
        return
        [
            ScriptStep.Move(aim.X, aim.Y, line),
            ScriptStep.Later(w => Settle(w, block, target, offset, mask, left - 1, line, release), line),
        ];
    }

    private static bool OnTile(Vector3 p, SceneNode tile) =>
        MathF.Abs(p.X - tile.Position.X) <= 0.5f && MathF.Abs(p.Z - tile.Position.Z) <= 0.5f;

    /// <summary>The screen point nearest the top centre of <paramref name="block"/> at which a pick ray meets one of its pickable parts.</summary>
    public static Vector2? VisiblePointOfBlock(World world, Camera cam, Block block, int mask)
    {
        var root = block.Node;
        var centre = root.Position + new Vector3(0, 0.9f, 0);
        foreach (var p in Around(centre, 0.12f, 7))
        {
            var screen = Screen(cam, p);
            if (!world.Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, float.PositiveInfinity, mask)) continue;
            if (hit.Node.Layer == GameLayers.Block && hit.Node.Parent == root) return screen;
        }
        return null;
    }

    /// <summary>Points on a square grid of <paramref name="n"/> steps each side around <paramref name="centre"/>, nearest first.</summary>
    private static List<Vector3> Around(Vector3 centre, float step, int n)
    {
        var points = new List<Vector3>();
        for (int i = -n; i <= n; i++)
            for (int j = -n; j <= n; j++)
                points.Add(new Vector3(centre.X + i * step, centre.Y, centre.Z + j * step));
        points.Sort((p, q) => Vector3.DistanceSquared(p, centre).CompareTo(Vector3.DistanceSquared(q, centre)));
        return points;
    }

    /// <summary>
    /// The screen point nearest tile <paramref name="tile"/>'s centre at which the drag ray reaches that
    /// tile (or the top of what stands on it); null when nothing of it can be seen. A block or tree in
    /// front may hide the centre.
    /// </summary>
    public static Vector2? VisiblePointOf(World world, Camera cam, SceneNode tile, SceneNode? held, int mask, Vector2? avoid = null)
    {
        var centre = tile.Position;
        var top = TopBlockOn(tile) is { } onTop && onTop.Node != held ? onTop.Node.Position.Y + 1f : centre.Y;
        var candidates = new List<Vector3>();
        for (int i = -6; i <= 6; i++)
            for (int j = -6; j <= 6; j++)
                candidates.Add(new Vector3(centre.X + i * 0.14f, top, centre.Z + j * 0.14f));
        candidates.Sort((p, q) => Vector3.DistanceSquared(p, centre with { Y = top }).CompareTo(Vector3.DistanceSquared(q, centre with { Y = top })));
        foreach (var p in candidates)
        {
            var screen = Screen(cam, p);
            // A point the marker already failed from is no answer.
            if (avoid is { } a && Vector2.DistanceSquared(a, screen) < 1f) continue;
            var ray = cam.ScreenPointToRay(screen);
            if (!Reaches(world, ray, tile, held, mask)) continue;
            return screen;
        }
        return null;
    }

    private static bool Reaches(World world, Ray ray, SceneNode tile, SceneNode? held, int mask)
    {
        var origin = ray.Origin;
        for (int pass = 0; pass < 8; pass++)
        {
            if (!world.Physics.Raycast(origin, ray.Direction, out var hit, float.PositiveInfinity, mask)) return false;
            if (held != null && hit.HitNode == held)
            {
                origin = hit.Point + Vector3.Normalize(ray.Direction) * 1e-3f;
                continue;
            }
            // The marker's own rule: a tile or what stands on it, never a tree's tile.
            if (hit.Node.Tag != GameLayers.GroundTag || hit.Node.Layer is not (GameLayers.Block or GameLayers.Ground)) return false;
            var at = hit.Node.Position;
            if (world.Physics.CheckSphere(new Vector3(at.X, 0.5f, at.Z), 0.5f, Movement.Instance.treeMask)) return false;
            return MathF.Abs(at.X - tile.Position.X) < 0.5f && MathF.Abs(at.Z - tile.Position.Z) < 0.5f;
        }
        return false;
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
