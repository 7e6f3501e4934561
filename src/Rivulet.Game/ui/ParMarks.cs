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

    protected override void OnEnable() => _due = true;

    protected override void OnUpdate()
    {
        if (!_due || levels == null) return;
        _due = false;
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
        foreach (var button in levels.levelButtonList)
        {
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
        var r = UiParts.Rect(button, MarkName).At(1f, 1f, 10, 10, 46, 46, 1f, 1f);
        UiParts.Image(r, Rgba.FromHex("#3d9a50"), radius: 23, shadow: 4, blocks: false);
        var icon = UiParts.Rect(r.Node, "Icon").At(0.5f, 0.5f, 0, 0, 26, 26);
        UiParts.Image(icon, Rgba.White, blocks: false).Sprite = "icon.check";
        return r.Node;
    }
}
