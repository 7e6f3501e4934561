/*
 * Checks how a tree's look follows its water over time, on a board run frame by frame. The one
 * movable straight is either parked away from the tank or put into the gap that links tank and
 * tree, which keeps the tree dry or waters it. The tests then compare progress, the tree sound,
 * the shown growth mesh or the water piece's section point with the expected timing. Progress
 * climbs from TreeController.Withered to 1 while watered and falls back when dry; start-up
 * withering moves it too, so tests that time growth let that finish first.
 */
using System.Numerics;
using Rivulet.Game.Progress;
using Rivulet.Game.Tests.Board;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;
using Rivulet.Game.Water;

namespace Rivulet.Game.Tests.Water;

/// <summary>Trees growing and withering with their water, the tree sound, the growth frames and the water flow-in.</summary>
public class TreeVisualTests
{
    private static readonly int Gap = BoardKit.Tile(-4, 0), Park = BoardKit.Tile(4, 4), TreeTile = BoardKit.Tile(-2, 0);

    // Tank -> (gap for a movable straight) -> tree; a second, unreachable tree keeps the level open.
    private static LevelText Board() => new LevelText()
        .Tank(new Vector3(-6, 0, 0), -90)
        .Movable(Gap)
        .Tree(TreeTile)
        .Tree(BoardKit.Tile(4, -4));

    /// <summary>
    /// plays is how far one watering must raise the tree sound's count: 1 with music on, 0 with it
    /// off. Withering must add nothing in either case.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_watered_tree_grows_in_3_s_plays_its_sound_once_and_withers_in_4_s_when_dry(bool music, int plays)
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Board());
        PlayerData.IsMusicOn = music;
        var block = game.Blocks.Single();
        block.Node.Position = BoardKit.Rest(Park);
        var tree = game.Trees.Single(t => TestGame.TileOf(t.Node.Position) == BoardKit.Name(TreeTile));
        var sound = SoundManager.Instance!.treeSound!;

        // 4.5 s outlasts the 4 s withering at the start. The sound count is read after it, so the
        // later check sees just the plays this watering causes.
        game.Seconds(4.5f);
        Assert.Equal(TreeController.Withered, tree.progress, 3);
        Assert.False(tree.water!.ActiveSelf);
        int before = sound.PlayCount;

        game.Drag(Park, Gap);
        Assert.True(game.RunUntil(() => tree.IsActivated, 1.5f));
        game.Step();
        Assert.True(tree.water.ActiveSelf);
        // Half of the 3 s growth gives 0.3 + 0.7 * 0.5 = 0.65, and 0.615 to 0.685 is allowed. The
        // next 1.6 s bring the total to 3.1 s, just past the end.
        game.Seconds(1.5f);
        Assert.InRange(tree.progress, 0.3f + 0.7f * 0.45f, 0.3f + 0.7f * 0.55f);
        game.Seconds(1.6f);
        Assert.Equal(1f, tree.progress, 3);
        Assert.Equal(before + plays, sound.PlayCount);

        // Lifting the block dries the tree: it withers from the grown look over 4 s.
        var grab = game.Grab(block);
        game.Input.Press(grab.X, grab.Y).Wait(10);
        Assert.True(game.RunUntil(() => !tree.IsActivated, 0.5f));
        game.Step();
        Assert.False(tree.water.ActiveSelf);
        // Withering has to start from the grown look. At 0.7 in 4 s, a drop of 0.03 takes about
        // 0.17 s, enough for the few frames since the water went.
        Assert.InRange(tree.progress, 0.97f, 1f);
        game.Seconds(2);
        Assert.InRange(tree.progress, 1f - 0.7f * 0.55f, 1f - 0.7f * 0.45f);
        game.Seconds(2.1f);
        Assert.Equal(TreeController.Withered, tree.progress, 3);
        Assert.Equal(before + plays, sound.PlayCount);
    }

    [Theory]
    [InlineData("dry before the hint", false)]
    [InlineData("watered before the hint", true)]
    public void No_tree_wilts_at_the_start_of_a_level_or_after_a_hint(string why, bool watered)
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Board());
        var block = game.Blocks.Single();
        block.Node.Position = BoardKit.Rest(watered ? Gap : Park);
        var tree = game.Trees.Single(t => TestGame.TileOf(t.Node.Position) == BoardKit.Name(TreeTile));
        // Keeps the peak over all frames, since a tree that began grown and then wilted could pass
        // a check made only at the end.
        float Highest(float seconds)
        {
            float top = 0;
            for (int i = 0; i < seconds * 60; i++) { game.Step(); top = MathF.Max(top, tree.progress); }
            return top;
        }
        if (!watered) Assert.Equal(TreeController.Withered, Highest(2f), 3);
        else game.Seconds(4f);
        float before = tree.progress;

        PlayerData.Hint = 3;
        game.Loader.OnHintUse();
        game.Seconds(4f);
        // The hint shows the tree fully grown in both cases, so a dry tree has to drop back to its
        // withered look when the hint closes.
        Assert.Equal(1f, tree.progress, 3);
        game.Loader.OnHintClose();
        // The player's look comes back at once, and stays: dry stays dry, grown stays grown.
        float lowest = 1f, highest = 0f;
        // Five seconds outlast a 4 s withering. The extremes are taken from the first frame on, so
        // a dry tree that faded slowly down from 1 would fail through highest.
        for (int i = 0; i < 5 * 60; i++)
        {
            game.Step();
            lowest = MathF.Min(lowest, tree.progress);
            highest = MathF.Max(highest, tree.progress);
        }
        Assert.True(watered ? lowest > 0.99f : highest < TreeController.Withered + 1e-3f, $"{why}: the tree went from {before} through {lowest}..{highest}");
    }

    [Fact]
    public void The_tree_shows_the_growth_frame_of_its_progress()
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Board());
        game.Blocks.Single().Node.Position = BoardKit.Rest(Park);
        var tree = game.Trees.Single(t => TestGame.TileOf(t.Node.Position) == BoardKit.Name(TreeTile));
        var look = tree.Trees[tree.currentTree];
        Assert.True(look.Node.ActiveSelf);
        var player = look.meshPlayer.Single();
        int frames = player.Frames.Length;
        Assert.True(frames > 2);
        float previous = tree.progress;
        for (int i = 0; i < 9 * 60; i++)
        {
            // Water it once the start-up withering is over.
            if (i == 270) game.PlaceSolved();
            game.Step();
            var shown = player.target!.Mesh;
            // One frame of lag at most: the look may still show last frame's progress.
            bool now = shown == player.Frames[(int)MathF.Round(tree.progress * (frames - 1))];
            bool before = shown == player.Frames[(int)MathF.Round(previous * (frames - 1))];
            Assert.True(now || before, $"frame {i}: progress {tree.progress} but another growth frame is shown");
            previous = tree.progress;
        }
        Assert.Equal(1f, tree.progress, 3);
    }

    [Fact]
    public void A_water_piece_flows_in_again_each_time_it_is_shown()
    {
        using var levels = new LevelFolder();
        using var game = BoardKit.Play(levels, Board());
        game.PlaceSolved();
        var block = game.Blocks.Single();
        var piece = block.Piece("Left");
        var anim = piece.GetComponent<WaterAnimate>()!;
        var material = anim.renderer!.Material!;
        Assert.True(game.RunUntil(() => piece.ActiveSelf, 0.5f));
        game.Seconds(1);
        Assert.Equal(anim.endSectionPoint, material.GetVector("_SectionPoint"));

        // Pick the block up (its water goes) and put it back down where it was (the tank shows it again).
        var grab = game.Grab(block);
        game.Tap(grab);
        // Wait for the piece to go first; otherwise the next wait would pass at once on the piece
        // still showing from before.
        Assert.True(game.RunUntil(() => !piece.ActiveSelf, 0.5f));
        Assert.True(game.RunUntil(() => piece.ActiveSelf, 2f));
        var shown = material.GetVector("_SectionPoint");
        Assert.True(Vector4.Distance(shown, anim.startSectionPoint) < 0.1f * Vector4.Distance(anim.endSectionPoint, anim.startSectionPoint),
            $"re-shown piece starts at {shown}, not near {anim.startSectionPoint}");
        // The ratio is the share of the way covered, 0 at the start point and 1 at the end. About
        // half after 0.45 s shows a gradual flow, not a jump.
        game.Seconds(0.45f);
        Assert.InRange(Vector4.Distance(material.GetVector("_SectionPoint"), anim.startSectionPoint) / Vector4.Distance(anim.endSectionPoint, anim.startSectionPoint), 0.4f, 0.6f);
    }
}
