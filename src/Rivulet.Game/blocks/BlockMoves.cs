using System.Collections;
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;

namespace Rivulet.Game.Blocks;

/// <summary>
/// The one landing rule: the mouse, the keys, undo, redo, hints and every drag controller pick,
/// drop, glide and put back blocks here. The glides run on this component, which is on whichever
/// controller is, so a drop never waits on a controller that is switched off.
/// </summary>
public sealed class BlockMoves : Singleton<BlockMoves>
{
    private readonly record struct Landing(SceneNode Root, Block? Block, Vector3 To, Routine Routine);

    private readonly List<Landing> _landing = new();

    /// <summary>Trees that make a tile no landing spot.</summary>
    public int treeMask = Layers.Mask(GameLayers.Tree);

    protected override void OnEnable() => GameManager.onGameOver += OnGameOver;
    protected override void OnDisable() => GameManager.onGameOver -= OnGameOver;

    // The lose card stops the board as it is, glides and all.
    private void OnGameOver(bool over)
    {
        if (!over) return;
        StopAllRoutines();
        _landing.Clear();
    }

    /// <summary>A block is gliding onto its tile now.</summary>
    public bool IsGliding
    {
        get
        {
            _landing.RemoveAll(l => l.Routine.IsFinished);
            return _landing.Count > 0;
        }
    }

    /// <summary>Takes a block into hand: no pointer ray meets its part while it is held, and where it came from is kept.</summary>
    public void Pick(Block block)
    {
        block.isInControl = true;
        if (block.Node.Find("Block") is { } part) part.Layer = GameLayers.RaycastSkip;
        MoveHistory.Instance.OnPicked(block.Node);
    }

    /// <summary>Lets a held block go over <paramref name="landing"/>: it glides there, and a drop on another tile is a move.</summary>
    public void Drop(Block block, Vector3 landing)
    {
        if (block.Node.Find("Block") is { } part) part.Layer = GameLayers.Block;
        MoveHistory.Instance.OnDropped(block.Node, landing);
        Glide(block.Node, landing);
    }

    /// <summary>A held block goes back where it was picked up; no move is counted.</summary>
    public void PutBack(Block block)
    {
        if (MoveHistory.Instance.PickedFrom(block.Node, out var from)) Drop(block, from);
        else
        {
            if (block.Node.Find("Block") is { } part) part.Layer = GameLayers.Block;
            block.isInControl = false;
        }
    }

    /// <summary>
    /// Glides a block's root (or, for the controllers that move only the picked part, that part) onto
    /// <paramref name="to"/>; the block is in hand until it is there.
    /// </summary>
    public void Glide(SceneNode node, Vector3 to)
    {
        var block = Movement.BlockAt(node);
        if (block != null) block.isInControl = true;
        if (!node.IsAlive) return;
        _landing.RemoveAll(l => l.Routine.IsFinished || l.Root == node);
        _landing.Add(new Landing(node, block, to, StartRoutine(MoveFromTo(node, node.Position, to, Movement.GlideSpeed))));
    }

    /// <summary>
    /// Brings every block to rest at once: glides end on their tiles and a block in hand (the
    /// pointer's or the keys') goes back where it was picked up. Hint mode snapshots the board
    /// after this, so no block is kept floating.
    /// </summary>
    public void Settle()
    {
        if (Movement.HasInstance) Movement.Instance.CancelDrag();
        if (KeyboardPlay.HasInstance) KeyboardPlay.Instance.CancelHold();
        FinishGlides();
    }

    /// <summary>Every glide ends on its tile now: what acts next (an undo, a pick) meets the board at rest.</summary>
    public void FinishGlides()
    {
        foreach (var l in _landing.ToArray())
        {
            if (l.Routine.IsFinished) continue;
            l.Routine.Stop();
            Finish(l.Root, l.Block, l.To);
        }
        _landing.Clear();
    }

    /// <summary>An alternate controller took <paramref name="moved"/> (a block's root or its picked part) into hand.</summary>
    public void Took(SceneNode moved) => MoveHistory.Instance.OnPicked(moved);

    /// <summary>
    /// An alternate controller lets <paramref name="moved"/> go over <paramref name="aim"/>: where it
    /// comes to rest (back where it was taken on a tree's tile), counted as a move when that is another
    /// tile. With <paramref name="place"/> it is put there at once; else the controller eases it down itself.
    /// </summary>
    public Vector3 SetDown(SceneNode moved, Vector3 aim, bool place)
    {
        var at = aim;
        if (!CanLandAt(aim.X, aim.Z) && MoveHistory.Instance.PickedFrom(moved, out var from)) at = from;
        if (place && moved.IsAlive) moved.Position = at;
        MoveHistory.Instance.OnDropped(moved, at);
        return at;
    }

    /// <summary>Whether a block may come to rest on the tile at (x, z): not where a tree stands.</summary>
    public bool CanLandAt(float x, float z) => !World.Physics.CheckSphere(new Vector3(x, 0.5f, z), 0.5f, treeMask);

    public IEnumerator MoveFromTo(SceneNode objectToMove, Vector3 a, Vector3 b, float speed)
    {
        var block = Movement.BlockAt(objectToMove);
        float length = (a - b).Length();
        float step = length < 1e-6f ? 2f : speed / length * GameTime.FixedDeltaTime;
        float t = 0;
        do
        {
            t += step;
            if (objectToMove.IsAlive) objectToMove.Position = a + (b - a) * Math.Clamp(t, 0f, 1f);
            yield return Wait.FixedStep;
        } while (t <= 1f);
        Finish(objectToMove, block, b);
    }

    private static void Finish(SceneNode node, Block? block, Vector3 to)
    {
        if (node.IsAlive)
        {
            node.Position = to;
            if (block != null) block.isInControl = false;
        }
        if (!GroundGenerator.Instance.IsLevelGenerator) TutorialManager.Instance.IsBlockMoving = false;
    }
}
