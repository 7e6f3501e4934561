using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Content;
using GameBlock = Rivulet.Game.Core.Block;
using Rivulet.Game.Progress;

namespace Rivulet.Game.Levels;

/// <summary>
/// Proves a level: first on the board model (<see cref="ModelProof"/>), then in the real game headless (the solved
/// layout wins; three seeded starts are not won before a move; the drags the search finds, played through the drag
/// controller, win with three stars saved). The level tool and the game's tests both prove levels with this.
/// </summary>
public static class LevelProof
{
    /// <summary>Seeds of the game starts a level is played from.</summary>
    public static readonly int[] GameSeeds = [1, 2, 3];

    /// <summary>The whole proof of one level: the model checks, then the real game headless.</summary>
    /// <param name="levelsDirectory">Folder of level texts the game reads instead of the packed ones; null for the packed levels.</param>
    public static LevelReport Prove(int level, string json, string? levelsDirectory)
    {
        var report = ModelProof.Check(level, json, out var model);
        if (!report.Proven || model == null) return report;
        var problems = new List<string>(report.Problems);
        problems.AddRange(PlayInGame(level, model, levelsDirectory));
        return report with { Problems = problems };
    }

    /// <summary>The game-side proof; each problem is one readable line.</summary>
    public static IReadOnlyList<string> PlayInGame(int level, BoardModel model, string? levelsDirectory)
    {
        var problems = new List<string>();

        using (var game = HeadlessGame.Start(11, levelsDirectory))
        {
            game.Session.LoadLevel(level);
            game.Step(1);
            if (game.World.Log.Errors.Count > 0) problems.Add("loading logged: " + game.World.Log.Errors[0]);
            foreach (var b in game.Blocks().Where(b => !b.IsStaticBlock)) b.Node.Position = b.targetPosition;
            if (!game.RunUntil(() => game.Session.Scene.GameManager.IsGameWin, 8f)) problems.Add("the solved layout does not win in the game");
        }

        var search = new DragSearch(model);
        foreach (int seed in GameSeeds)
        {
            using var game = HeadlessGame.Start(seed, levelsDirectory);
            game.Session.LoadLevel(level);
            game.Step(1);
            var start = game.Spots(model);
            game.Step(240);
            if (game.Session.Scene.GameManager.IsGameWin) { problems.Add($"seed {seed}: won before any move"); continue; }
            if (seed != GameSeeds[0]) continue;

            if (start == null) { problems.Add($"seed {seed}: a block starts off the tiles"); continue; }
            // The tutorial hands out its blocks one at a time in level order, each straight to its solved tile.
            var plan = level < ModelProof.FirstFreeLevel
                ? new DragPlan(start.Select((s, i) => new Drag(s.Tile, model.Blocks[model.Movable[i]].Tile.Index)).ToList(), 0)
                : search.LeastDrags(start);
            if (!plan.Found) { problems.Add($"seed {seed}: the search finds no win from the game's start"); continue; }
            foreach (var drag in plan.Drags!)
            {
                foreach (var step in DragScripts.DragTile(game.World, (drag.FromTile + 1).ToString(), (drag.ToTile + 1).ToString()))
                    game.Input.Add(step);
                game.PlayScript();
                game.Step(20);
                var now = game.Spots(model);
                if (now == null || !now.Any(sp => sp.Tile == drag.ToTile))
                    problems.Add($"seed {seed}: {drag.ScriptLine} left no block on tile {drag.ToTile + 1} ({(now == null ? "one is off the tiles" : string.Join(" ", now))})");
            }
            var gm = game.Session.Scene.GameManager;
            if (!game.RunUntil(() => gm.IsGameWin, 8f))
            {
                problems.Add($"seed {seed}: {string.Join(", ", plan.Drags!.Select(d => d.ScriptLine))} does not win in the game");
                continue;
            }
            game.Step((int)(5.3f * 60));
            // A fresh save records the first win as its first entry.
            if (PlayerData.GetLevelStar(1) != 3) problems.Add($"seed {seed}: the win did not save 3 stars");
        }
        return problems;
    }

    /// <summary>A headless game in its own temporary data folder.</summary>
    private sealed class HeadlessGame : IDisposable
    {
        private readonly string _dir;
        public GameSession Session { get; }
        public ScriptedInput Input { get; }
        public World World => Session.World;

        private HeadlessGame(GameSession session, ScriptedInput input, string dir) { Session = session; Input = input; _dir = dir; }

        public static HeadlessGame Start(int seed, string? levelsDirectory)
        {
            var dir = Path.Combine(Path.GetTempPath(), "rivulet-proof", Guid.NewGuid().ToString("N"));
            var input = new ScriptedInput();
            var session = GameSession.Start(new SessionOptions
            {
                DataDirectory = dir, Seed = seed, Input = input, SynthesizeAudio = false, LevelsDirectory = levelsDirectory,
            });
            return new HeadlessGame(session, input, dir);
        }

        public void Step(int frames) { for (int i = 0; i < frames; i++) Session.Step(); }

        public bool RunUntil(Func<bool> condition, float seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                if (condition()) return true;
                Session.Step();
            }
            return condition();
        }

        public void PlayScript()
        {
            for (int i = 0; i < 2000 && !Input.IsFinished; i++) Session.Step();
        }

        public List<GameBlock> Blocks() =>
            Session.Scene.Loader.blockParent!.GetComponentsInChildren<GameBlock>().Where(b => !b.Node.IsDestroyPending).ToList();

        /// <summary>Where the game put each movable block, in the model's order (the level's order); null if one is off the tiles.</summary>
        public Spot[]? Spots(BoardModel model)
        {
            var movable = Blocks().Where(b => !b.IsStaticBlock).ToList();
            if (movable.Count != model.Movable.Count) return null;
            var spots = new Spot[movable.Count];
            for (int i = 0; i < spots.Length; i++)
            {
                var p = movable[i].Node.Position;
                var tile = Tile.FromWorld(MathF.Round(p.X), MathF.Round(p.Z));
                if (tile == null) return null;
                spots[i] = new Spot(tile.Value.Index, p.Y > 0.5f);
            }
            return spots;
        }

        public void Dispose()
        {
            Session.Dispose();
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
