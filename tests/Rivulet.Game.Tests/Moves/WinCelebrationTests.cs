/*
 * Follows a win from the last drag through the celebration to the win card and on into the next
 * level. PlayKit makes the plan and plays it by drags, optionally after two wasted moves, so the
 * same board is won with different move counts. The calm water speed and the cheer count are taken
 * before play, because the later checks are relative to them.
 */
using Rivulet.Game.Blocks;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Moves;

/// <summary>The five seconds between a solved board and the win popup, and the popup's mark for a win at par.</summary>
public class WinCelebrationTests
{
    [Theory]
    [InlineData("won in the plan's moves", 0)]
    [InlineData("two moves wasted", 2)]
    public void A_solved_board_celebrates_and_the_card_marks_a_win_at_par(string why, int wasted)
    {
        using var game = TestGame.Start();
        game.Load(4);
        var plan = PlayKit.Plan(game);
        var celebration = game.World.FindObjectOfType<WinCelebration>()!;
        var water = game.Scene.Materials.Water;
        float calm = water.GetFloat("_Speed");
        var cheer = game.Scene.Sounds.cheerSound!;
        int cheers = cheer.PlayCount;
        if (wasted > 0)
        {
            // There and back: two moves that change nothing.
            var (from, _) = plan[0];
            // The first of the 25 ground tiles that holds neither a block nor a tree, so the
            // detour disturbs nothing else.
            int spare = Enumerable.Range(0, 25).First(t => game.Blocks.All(b => PlayKit.Index(b.Node.Position) != t)
                && game.Trees.All(tr => PlayKit.Index(tr.Node.Position) != t));
            // The block returns to where it came from, so the plan made earlier still fits the
            // board while the counter stands two higher.
            PlayKit.Drag(game, from, spare);
            PlayKit.Drag(game, spare, from);
        }
        foreach (var (from, to) in plan) PlayKit.Drag(game, from, to);
        Assert.True(game.RunUntil(() => game.GM.IsGameWin, 5f), why);
        game.Seconds(2f);

        // Mid-celebration: every watered tree in blossom, faster water, both bursts, one cheer.
        Assert.True(celebration.Celebrating);
        Assert.Equal(game.Trees.Count(t => t.IsActivated), celebration.Blooms);
        Assert.All(game.Trees, t => Assert.True(t.Node.Find(WinCelebration.BloomName) is { ActiveSelf: true }, "a tree without blossom"));
        Assert.True(water.GetFloat("_Speed") > calm * 2f);
        Assert.True(game.Scene.UI.bigParticle!.ActiveSelf && game.Scene.UI.smallParticle!.ActiveSelf);
        Assert.All(game.World.FindObjectsOfType<Burst>(), b => Assert.True(b.Playing));
        Assert.Equal(cheers + 1, cheer.PlayCount);

        Assert.True(game.RunUntil(() => game.Scene.UI.winLevelPanel!.ActiveSelf, 4f));
        bool atPar = MoveHistory.Instance.Moves <= MoveHistory.Instance.Par;
        // Without waste the win is at par if the plan is as short as par. With two wasted moves
        // the count must exceed par, since a plan cannot be shorter than the least number of
        // drags.
        Assert.Equal(wasted == 0 ? plan.Count <= MoveHistory.Instance.Par : false, atPar);
        var mark = game.Scene.UI.winLevelPanel!.Find("Card/Par Mark")!;
        Assert.Equal(atPar, mark.ActiveSelf);

        // The next board starts calm and bare.
        game.Click("btnNextLevel");
        game.Step(3);
        Assert.False(celebration.Celebrating);
        Assert.Equal(calm, water.GetFloat("_Speed"), 3);
        Assert.DoesNotContain(game.Trees, t => t.Node.Find(WinCelebration.BloomName) != null);
    }
}
