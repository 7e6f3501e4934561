using System.Collections;
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.UI;

namespace Rivulet.Game.Blocks;

/// <summary>
/// Play without a pointer: a tile cursor that the arrows (or WASD) move as the view shows the board,
/// Space or Enter to pick up the block under it and to put it down on the cursor's tile, Q and E to
/// turn the board, Z (or Ctrl+Z) to undo, Ctrl+Y or Ctrl+Shift+Z to redo. A gamepad arrives as the same keys.
/// </summary>
public sealed class KeyboardPlay : Singleton<KeyboardPlay>
{
    public const float FloatHeight = 1.8f; // low enough to read as over the cursor's tile
    public const float TurnSeconds = 0.25f;

    /// <summary>Shown over the cursor's tile once the keys are used.</summary>
    public SceneNode? cursorMarker;
    public float smoothSpeed = 12f;

    /// <summary>Ground index 0..24 of the cursor's tile.</summary>
    public int CursorIndex { get; private set; } = 12;
    public bool IsHolding => _held != null;
    public Block? Held => _held;
    public bool IsTurning => _turning;

    private Block? _held;
    private bool _turning;

    /// <summary>Raised when the keys want a restart or a hint; the in-game screen answers with its own confirmations.</summary>
    public event Action? RestartRequested;
    public event Action? HintRequested;

    protected override void OnUpdate()
    {
        var input = World.Input;
        var gm = GameManager.Instance;
        var keys = input.Keys;
        bool inLevel = LevelLoader.Instance.level != null && UIManager.Instance.gameWindow is { ActiveInHierarchy: true };
        if (!inLevel)
        {
            cursorMarker?.SetActive(false);
            return;
        }
        if (_held != null && !_held.Node.IsAlive) _held = null;
        bool playing = !gm.isGamePaused && !gm.InHintMode && !gm.IsGameOver && !gm.IsGameWin;
        if (playing && !keys.IsEmpty && MenuFocus.BoardHasKeys())
        {
            bool ctrl = keys.Has(GameKey.Ctrl), shift = keys.Has(GameKey.Shift);
            if ((ctrl && keys.Has(GameKey.Y)) || (ctrl && shift && keys.Has(GameKey.Z))) MoveHistory.Instance.Redo();
            else if (keys.Has(GameKey.Z)) MoveHistory.Instance.Undo();
            if (keys.Has(GameKey.Up) || keys.Has(GameKey.W)) Step(0, 1);
            if (keys.Has(GameKey.Down) || keys.Has(GameKey.S)) Step(0, -1);
            if (keys.Has(GameKey.Left) || keys.Has(GameKey.A)) Step(-1, 0);
            if (keys.Has(GameKey.Right) || keys.Has(GameKey.D)) Step(1, 0);
            if (keys.Has(GameKey.Q)) Turn(90f);
            if (keys.Has(GameKey.E)) Turn(-90f);
            if (keys.Has(GameKey.Space) || keys.Has(GameKey.Enter)) PickOrDrop();
            if (keys.Has(GameKey.R) && !ctrl) RestartRequested?.Invoke();
            if (keys.Has(GameKey.H)) HintRequested?.Invoke();
        }
        if (gm.InHintMode || gm.IsGameWin || gm.IsGameOver) PutBack();
        if (_held != null && playing) Float();
        ShowCursor();
    }

    /// <summary>Moves the cursor one tile: +y away from the viewer, +x to the viewer's right.</summary>
    public void Step(int right, int away)
    {
        var cam = World.MainCamera;
        var fwd = cam != null ? cam.Node.Forward : -Vector3.UnitZ;
        var flat = new Vector2(fwd.X, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) flat = new Vector2(0, -1);
        // Snap the view's forward to the nearest board axis, so a key always moves one whole tile.
        var f = MathF.Abs(flat.X) > MathF.Abs(flat.Y) ? new Vector2(MathF.Sign(flat.X), 0) : new Vector2(0, MathF.Sign(flat.Y));
        var r = new Vector2(-f.Y, f.X); // the viewer's right, y up
        var d = f * away + r * right;
        int column = CursorIndex / 5 + (int)d.X;
        int row = CursorIndex % 5 - (int)d.Y; // rows run along -z
        column = Math.Clamp(column, 0, 4);
        row = Math.Clamp(row, 0, 4);
        CursorIndex = 5 * column + row;
        _shown = true;
    }

    public void SetCursor(int groundIndex)
    {
        CursorIndex = Math.Clamp(groundIndex, 0, 24);
        _shown = true;
    }

    private bool _shown;

    public void Turn(float degrees)
    {
        var rig = CameraRotator.Instance.Ground;
        if (rig == null || _turning) return;
        // On to the next square view that way: a quarter turn from a square view, less from an odd angle.
        float yaw = CameraRotator.Yaw(rig);
        float target = degrees > 0 ? MathF.Floor((yaw + 1f) / 90f) * 90f + 90f : MathF.Ceiling((yaw - 1f) / 90f) * 90f - 90f;
        if (PlayOptions.ReducedMotion) CameraRotator.SetYaw(rig, target);
        else StartRoutine(TurnRoutine(rig, yaw, target));
    }

    private IEnumerator TurnRoutine(SceneNode rig, float from, float to)
    {
        _turning = true;
        var ease = CameraRotator.EaseYaw(rig, from, to, TurnSeconds);
        while (ease.MoveNext()) yield return ease.Current;
        _turning = false;
    }

    private void PickOrDrop()
    {
        _shown = true;
        if (_held == null) Pick();
        else Drop();
    }

    private Vector3 TilePosition(int index) => LevelLoader.Instance.GetGroundPosition(index);

    // Asked every frame while the cursor shows: reused lists, no garbage.
    private readonly List<Block> _all = new();
    private readonly List<Block> _on = new();
    private readonly List<Water.TreeController> _trees = new();
    private static readonly Comparison<Block> s_lowestFirst = (a, b) => a.Node.Position.Y.CompareTo(b.Node.Position.Y);

    /// <summary>Blocks standing on the tile, lowest first (none held); the list is reused by the next call.</summary>
    private List<Block> BlocksOn(int index)
    {
        _on.Clear();
        var parent = LevelLoader.Instance.blockParent;
        if (parent == null) return _on;
        var tile = TilePosition(index);
        _all.Clear();
        parent.CollectComponents(_all, includeInactive: false);
        foreach (var b in _all)
        {
            if (b.Node.IsDestroyPending || b == _held || b.isInControl) continue;
            if (MoveHistory.SameTile(b.Node.Position, tile)) _on.Add(b);
        }
        _on.Sort(s_lowestFirst);
        return _on;
    }

    private bool HasTree(int index)
    {
        var trees = LevelLoader.Instance.treeParent;
        if (trees == null) return false;
        var tile = TilePosition(index);
        _trees.Clear();
        trees.CollectComponents(_trees, includeInactive: false);
        foreach (var t in _trees)
            if (!t.Node.IsDestroyPending && MoveHistory.SameTile(t.Node.Position, tile)) return true;
        return false;
    }

    private void Pick()
    {
        if (Movement.Instance.isMouseDragging) return;
        // A block still gliding onto the tile is its top one: it lands now and is the one picked.
        BlockMoves.Instance.FinishGlides();
        var on = BlocksOn(CursorIndex);
        if (on.Count == 0)
        {
            SoundManager.Instance?.PlaySound(Sounds.errorSound);
            return;
        }
        var top = on[^1];
        if ((top.IsStaticBlock && !GroundGenerator.Instance.IsLevelGenerator) || top.IsLocked)
        {
            PickFeedback.Instance.Refused(top.Node);
            return;
        }
        _held = top;
        BlockMoves.Instance.Pick(top);
        if (!GroundGenerator.Instance.IsLevelGenerator) TutorialManager.Instance.IsBlockMoving = true;
    }

    /// <summary>Where a block let go over the tile comes to rest, or null when it cannot land there.</summary>
    public Vector3? LandingOn(int index)
    {
        if (HasTree(index)) return null;
        var tile = TilePosition(index);
        var on = BlocksOn(index);
        float y = on.Count == 0 ? tile.Y + LevelLoader.RestHeight : on[^1].Node.Position.Y + 1f;
        return new Vector3(tile.X, y, tile.Z);
    }

    private void Drop()
    {
        var block = _held!;
        var landing = LandingOn(CursorIndex);
        if (landing == null)
        {
            PickFeedback.Instance.Refused(null);
            return;
        }
        Land(block, landing.Value);
    }

    private void Land(Block block, Vector3 landing)
    {
        _held = null;
        BlockMoves.Instance.Drop(block, landing);
    }

    /// <summary>A held block glides back where it came from when play stops under it (no move is counted).</summary>
    private void PutBack()
    {
        if (_held == null) return;
        var block = _held;
        _held = null;
        BlockMoves.Instance.PutBack(block);
    }

    /// <summary>The keys let go of their block at once, back where it was picked up (a hint is taken).</summary>
    public void CancelHold() => PutBack();

    private void Float()
    {
        var root = _held!.Node;
        var tile = TilePosition(CursorIndex);
        var target = new Vector3(tile.X, tile.Y + FloatHeight + BlocksOn(CursorIndex).Count, tile.Z);
        float f = PlayOptions.ReducedMotion ? 1f : Math.Clamp(smoothSpeed * World.Time.DeltaTime, 0f, 1f);
        root.Position += (target - root.Position) * f;
    }

    private void ShowCursor()
    {
        if (cursorMarker == null) return;
        bool show = _shown && !GameManager.Instance.InHintMode;
        if (cursorMarker.ActiveSelf != show) cursorMarker.SetActive(show);
        if (!show) return;
        var tile = TilePosition(CursorIndex);
        var on = BlocksOn(CursorIndex);
        float y = on.Count == 0 ? tile.Y + 0.1f : on[^1].Node.Position.Y + 1.04f;
        cursorMarker.Position = new Vector3(tile.X, y, tile.Z);
    }
}
