using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.UI;

namespace Rivulet.Game.Blocks;

/// <summary>One drop onto another tile: the block's root and where it stood before and after.</summary>
public readonly record struct BlockMove(SceneNode Block, Vector3 From, Vector3 To);

/// <summary>
/// The moves of the level being played: the count, undo and redo (a block glides back where it was
/// picked up, as a drop glides), and the level's par, the least drags that win from the dealt start.
/// </summary>
public sealed class MoveHistory : Singleton<MoveHistory>
{
    private readonly List<BlockMove> _done = new();
    private readonly List<BlockMove> _undone = new();
    // Where each held block was picked up: the pointer and the keys can each hold one.
    private readonly Dictionary<SceneNode, Vector3> _picked = new();

    /// <summary>Moves of this play: drops on another tile, less the ones undone.</summary>
    public int Moves { get; private set; }
    /// <summary>Least drags from this play's start; -1 when not known (or not found yet, see <see cref="WaitForPar"/>).</summary>
    public int Par { get; private set; } = -1;
    /// <summary>The search for par is still running.</summary>
    public bool ParPending => _parTask != null;

    // The search can take a second on the biggest boards, so it runs beside the frames on its own copy
    // of the board model; the result is taken in on the main thread.
    private Task<int>? _parTask;
    private CancellationTokenSource? _parCancel;
    public int UndoCount => _done.Count;
    public int RedoCount => _undone.Count;

    /// <summary>Raised when the count, par or history changes, for the top bar.</summary>
    public event Action? Changed;

    public static IParFinder ParFinder => ParFinders.Default;

    public void OnPicked(SceneNode root) => _picked[root] = root.Position;

    /// <summary>Where <paramref name="root"/> was picked up, while it is held.</summary>
    public bool PickedFrom(SceneNode root, out Vector3 from) => _picked.TryGetValue(root, out from);

    /// <summary>A held block is let go over <paramref name="landing"/>: a move unless it lands on the tile it came from.</summary>
    public void OnDropped(SceneNode root, Vector3 landing)
    {
        if (!_picked.Remove(root, out var from)) return;
        if (SameTile(from, landing)) return;
        _done.Add(new BlockMove(root, from, landing));
        _undone.Clear();
        Moves++;
        Changed?.Invoke();
    }

    public static bool SameTile(Vector3 a, Vector3 b) => MathF.Round(a.X) == MathF.Round(b.X) && MathF.Round(a.Z) == MathF.Round(b.Z);

    /// <summary>
    /// The tutorial hands out its blocks one at a time; taking one back would leave its hand behind,
    /// so undo and redo wait (and their buttons show it) until it is over.
    /// </summary>
    public static bool HeldByTutorial => TutorialManager.HasInstance && TutorialManager.Instance.IsTutotialRunning;

    private static bool CanChange()
    {
        var gm = GameManager.Instance;
        if (gm.isGamePaused || gm.InHintMode || gm.IsGameOver || gm.IsGameWin) return false;
        if (HeldByTutorial) return false;
        if (Movement.Instance.isMouseDragging || KeyboardPlay.Instance.IsHolding) return false;
        foreach (var alt in World.Current.FindObjectsOfType<AlternateMovement>())
            if (alt.IsActiveAndEnabled && alt.IsBusy) return false;
        return true;
    }

    // A block in hand or a controller still setting one down: the ask is refused out loud.
    private static void Refuse()
    {
        var gm = GameManager.Instance;
        if (!gm.isGamePaused && !gm.InHintMode && !gm.IsGameOver && !gm.IsGameWin) PickFeedback.Instance.Refused(null);
    }

    public bool Undo() => Step(_done, _undone, back: true);

    public bool Redo() => Step(_undone, _done, back: false);

    /// <summary>Takes the last move off <paramref name="from"/>, glides its block back (undo) or again (redo), and keeps it on <paramref name="onto"/>.</summary>
    private bool Step(List<BlockMove> from, List<BlockMove> onto, bool back)
    {
        if (from.Count == 0) return false;
        if (!CanChange())
        {
            Refuse();
            return false;
        }
        // Asked during a drop's glide: the glide ends on its tile first, so the ask is never lost.
        BlockMoves.Instance.FinishGlides();
        var move = from[^1];
        if (!Glide(move.Block, back ? move.From : move.To)) return false;
        from.RemoveAt(from.Count - 1);
        onto.Add(move);
        Moves = back ? Math.Max(0, Moves - 1) : Moves + 1;
        Changed?.Invoke();
        return true;
    }

    private bool Glide(SceneNode root, Vector3 to)
    {
        if (!root.IsAlive || root.IsDestroyPending) return false;
        // Two of the alternate controllers move the picked part rather than the block's root.
        var block = Movement.BlockAt(root);
        if (block == null || block.isInControl) return false; // still landing from the last change
        var movement = Movement.Instance;
        if (movement.shadow is { ActiveSelf: true } shadow) shadow.Position = to;
        BlockMoves.Instance.Glide(root, to);
        return true;
    }

    /// <summary>The board was dealt anew (a load or a reload): no history, no moves, a fresh par.</summary>
    public void OnBoardBuilt()
    {
        _done.Clear();
        _undone.Clear();
        _picked.Clear();
        Moves = 0;
        Par = -1;
        // Restarting fast must not pile up searches for boards that are already gone.
        ReleaseParCancel();
        _parCancel = CancellationTokenSource.CreateLinkedTokenSource(World.Closing);
        _parTask = StartPar(_parCancel.Token);
        Changed?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (_parTask is { IsCompleted: true }) TakePar();
    }

    protected override void OnDestroy() => ReleaseParCancel();

    /// <summary>
    /// Cancels the running search and frees its source: a linked source stays registered with the
    /// world's closing token until disposed, one more for every deal of a long session.
    /// </summary>
    private void ReleaseParCancel()
    {
        var old = _parCancel;
        if (old == null) return;
        _parCancel = null;
        old.Cancel();
        if (_parTask is { IsCompleted: false } running) running.ContinueWith(static (_, s) => ((CancellationTokenSource)s!).Dispose(), old, TaskScheduler.Default);
        else old.Dispose();
    }

    /// <summary>Par of this play, waiting for the search when it is still running (the summary and the win ask this).</summary>
    public int WaitForPar(int milliseconds = 15000)
    {
        if (_parTask == null) return Par;
        // A failed search is taken in as "no par", never thrown at the caller.
        try { _parTask.Wait(milliseconds); }
        catch (AggregateException) { }
        if (_parTask.IsCompleted) TakePar();
        return Par;
    }

    private void TakePar()
    {
        var task = _parTask!;
        _parTask = null;
        if (task.IsCompletedSuccessfully) Par = task.Result;
        else
        {
            Par = -1;
            World.Log.Warning($"level {LevelLoader.Instance.CurrentLevel}: no par: {task.Exception?.GetBaseException().Message}");
        }
        Changed?.Invoke();
    }

    /// <summary>Hint mode rebuilt the player's board from a snapshot: the old history names blocks that are gone.</summary>
    public void OnHintClosed()
    {
        _done.Clear();
        _undone.Clear();
        _picked.Clear();
        Changed?.Invoke();
    }

    /// <summary>The level is won: keep the best and give what the win popup shows.</summary>
    public BestResult? OnWin()
    {
        var level = LevelLoader.Instance.level;
        if (level == null) return null;
        WaitForPar();
        try
        {
            if (SharedLevel.Instance.IsPlaying) return BestMoves.RecordCode(SharedLevel.Instance.Code, Moves, Par);
            return DailyPuzzle.Instance.IsPlaying
                ? BestMoves.RecordDay(DailyPuzzle.Instance.Date, Moves, Par)
                : BestMoves.RecordLevel(level.levelNumber, Moves, Par);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"cannot keep the best moves: {e.Message}");
            return null;
        }
    }

    /// <summary>The stored best of the level being played, or null before its first win.</summary>
    public BestResult? StoredBest()
    {
        var level = LevelLoader.Instance.level;
        if (level == null) return null;
        if (SharedLevel.Instance.IsPlaying) return BestMoves.ForCode(SharedLevel.Instance.Code);
        return DailyPuzzle.Instance.IsPlaying ? BestMoves.ForDay(DailyPuzzle.Instance.Date) : BestMoves.ForLevel(level.levelNumber);
    }

    private Task<int>? StartPar(CancellationToken cancel)
    {
        var loader = LevelLoader.Instance;
        if (loader.level == null || loader.blockParent == null) return null;
        try
        {
            var model = BoardModel.From(loader.level);
            var start = new List<Spot>();
            foreach (var b in loader.blockParent.GetComponentsInChildren<Block>())
            {
                if (b.Node.IsDestroyPending || !b.Node.ActiveSelf || b.IsStaticBlock || b.IsAlwaysStaticBlock) continue;
                var p = b.Node.Position;
                var tile = Rivulet.Puzzle.Tile.FromWorld(MathF.Round(p.X), MathF.Round(p.Z));
                if (tile == null) return null;
                start.Add(new Spot(tile.Value.Index, p.Y > LevelLoader.RestHeight + 0.5f));
            }
            var finder = ParFinder;
            return Task.Run(() => finder.LeastDrags(model, start, cancel));
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            World.Log.WarningOnce($"par:{loader.CurrentLevel}", $"level {loader.CurrentLevel} has no par: {e.Message}");
            return null;
        }
    }
}
