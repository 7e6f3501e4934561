using Rivulet.Game.Content;
using Rivulet.Game.Tests.Support;

namespace Rivulet.Game.Tests.Screens;

/// <summary>Two games in one process: every call on a session acts on that session's own world.</summary>
public class SessionIsolationTests
{
    [Fact]
    public void Two_sessions_side_by_side_keep_to_their_own_game()
    {
        using var a = TestGame.Start(seed: 1);
        using var b = TestGame.Start(seed: 2); // the last one made is current
        a.Session.LoadLevel(3);
        Assert.Equal(3, a.Loader.CurrentLevel);
        Assert.Equal(0, b.Loader.CurrentLevel);
        Assert.NotEmpty(a.Blocks);
        Assert.Null(b.Loader.blockParent!.GetComponentsInChildren<Rivulet.Game.Core.Block>().FirstOrDefault());

        b.Session.LoadLevel(4);
        // A summary of A taken while B was last used still describes A.
        var summary = StateReport.Build(a.Session);
        Assert.Equal(3, (int)summary["level"]!);
        Assert.Equal(a.Blocks.Count, summary["blocks"]!.AsArray().Count);
        a.Step(30);
        b.Step(5);
        Assert.Equal(4, b.Loader.CurrentLevel);
        Assert.Empty(a.World.Log.Errors);
        Assert.Empty(b.World.Log.Errors);
    }
}
