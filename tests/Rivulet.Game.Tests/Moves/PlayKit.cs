using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Moves;

/// <summary>Helpers for playing a level by drags, keys or a gamepad.</summary>
internal static class PlayKit
{
    public static int Index(Vector3 p) => 5 * (int)MathF.Round((p.X + 4) / 2) + (int)MathF.Round((4 - p.Z) / 2);

    public static void Drag(TestGame game, int fromIndex, int toIndex)
    {
        foreach (var s in DragScripts.DragTile(game.World, (fromIndex + 1).ToString(), (toIndex + 1).ToString())) game.Input.Add(s);
        game.PlayScript();
        game.Seconds(0.5f);
    }

    /// <summary>
    /// A plan of (from, to) ground indices that puts every movable block on its solved tile: a block
    /// goes home when home is free, otherwise one sitting on somebody's home parks on a spare tile.
    /// </summary>
    public static List<(int From, int To)> Plan(TestGame game) => Plan(game.Loader);

    public static List<(int From, int To)> Plan(Rivulet.Game.Levels.LevelLoader loader)
    {
        var blocks = loader.blockParent!.GetComponentsInChildren<Block>().Where(b => !b.Node.IsDestroyPending).ToList();
        var at = new Dictionary<Block, int>();
        foreach (var b in blocks) at[b] = Index(b.Node.Position);
        var movable = blocks.Where(b => !b.IsStaticBlock && !b.IsAlwaysStaticBlock).ToList();
        var trees = loader.treeParent!.GetComponentsInChildren<Rivulet.Game.Water.TreeController>().Select(t => Index(t.Node.Position)).ToHashSet();
        var plan = new List<(int, int)>();
        for (int guard = 0; guard < 40; guard++)
        {
            var misplaced = movable.Where(b => at[b] != Index(b.targetPosition)).ToList();
            if (misplaced.Count == 0) return plan;
            bool Free(int t) => !at.Values.Contains(t) && !trees.Contains(t);
            var go = misplaced.FirstOrDefault(b => Free(Index(b.targetPosition)));
            if (go != null)
            {
                plan.Add((at[go], Index(go.targetPosition)));
                at[go] = Index(go.targetPosition);
                continue;
            }
            var homes = movable.Select(b => Index(b.targetPosition)).ToHashSet();
            int spare = Enumerable.Range(0, 25).First(t => Free(t) && !homes.Contains(t));
            var park = misplaced[0];
            plan.Add((at[park], spare));
            at[park] = spare;
        }
        throw new InvalidOperationException("no plan");
    }

    /// <summary>Plays the plan with the cursor keys, Space and Enter, through the script.</summary>
    public static void PlayByKeys(TestGame game, IEnumerable<(int From, int To)> plan)
    {
        int cursor = KeyboardPlay.Instance.CursorIndex;
        foreach (var (from, to) in plan)
        {
            foreach (var k in Walk(cursor, from)) game.Input.Key(k);
            game.Input.Key("space");
            foreach (var k in Walk(from, to)) game.Input.Key(k);
            game.Input.Key("enter");
            game.Input.Wait(0.4f);
            cursor = to;
        }
        game.PlayScript();
    }

    /// <summary>Key names that walk the cursor from one ground index to another at the starting view.</summary>
    public static IEnumerable<string> Walk(int from, int to)
    {
        int dc = to / 5 - from / 5, dr = to % 5 - from % 5;
        for (int i = 0; i < Math.Abs(dc); i++) yield return dc > 0 ? "right" : "left";
        // Rows run away from the viewer at the starting view.
        for (int i = 0; i < Math.Abs(dr); i++) yield return dr > 0 ? "up" : "down";
    }
}

/// <summary>Gamepad polls played one a frame through the same mapper the window uses.</summary>
internal sealed class PadInput : IInputSource
{
    private readonly Queue<PadSnapshot> _polls = new();
    private readonly GamepadMapper _mapper = new();

    public bool IsFinished => _polls.Count == 0;

    /// <summary>Presses and lets go of a button (or holds the stick) for one frame each.</summary>
    public void Tap(PadSnapshot held)
    {
        _polls.Enqueue(held);
        _polls.Enqueue(default);
    }

    public void Poll(InputState state, float deltaTime, World world)
    {
        state.PointerDown = state.PointerUp = state.BackPressed = false;
        state.Keys.Clear();
        state.PointerDelta = Vector2.Zero;
        _mapper.Apply(state, _polls.Count > 0 ? _polls.Dequeue() : default, deltaTime);
    }
}
