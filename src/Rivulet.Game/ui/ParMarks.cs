using Rivulet.Engine;
using Rivulet.Game.Progress;

namespace Rivulet.Game.UI;

/// <summary>
/// A small green mark on the level buttons of won levels whose best is at par or better. Read once each time the
/// level select shows, the frame after its buttons were refreshed.
/// </summary>
public sealed class ParMarks : Component
{
    public const string MarkName = "Par Mark";
    public LevelSelectPanel? levels;
    private bool _due;
    private (int From, int To) _marked;

    protected override void OnEnable() => _due = true;

    protected override void OnUpdate()
    {
        if (levels == null) return;
        // Only the buttons the strip shows carry marks that can be seen: the others get theirs
        // when they come into view.
        if (!_due && levels.ShownButtons == _marked) return;
        _due = false;
        _marked = levels.ShownButtons;
        IReadOnlyDictionary<int, BestResult> best;
        int won;
        try
        {
            best = BestMoves.AllLevels();
            won = PlayerData.HighestLevel;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"cannot read the best moves for the level select: {e.Message}");
            return;
        }
        for (int i = _marked.From; i < Math.Min(_marked.To, levels.levelButtonList.Count); i++)
        {
            var button = levels.levelButtonList[i];
            if (button == null || !button.Node.IsAlive) continue;
            // Only on a level the strip shows as won.
            bool atPar = button.levelNumber <= won && best.TryGetValue(button.levelNumber, out var b) && b.AtPar;
            var mark = button.Node.Find(MarkName);
            if (mark == null)
            {
                if (!atPar) continue;
                mark = Build(button.Node);
            }
            if (mark.ActiveSelf != atPar) mark.SetActive(atPar);
        }
    }

    private static SceneNode Build(SceneNode button)
    {
        var r = UiKit.Rect(button, MarkName).At(1f, 1f, 10, 10, 46, 46, 1f, 1f);
        UiKit.Image(r, UiKit.ParMark, radius: 23, shadow: 4, blocks: false);
        UiKit.Icon(r.Node, "Icon", "icon.check", Rgba.White, 26);
        return r.Node;
    }
}
