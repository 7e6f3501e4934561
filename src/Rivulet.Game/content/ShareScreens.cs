using Rivulet.Engine;
using Rivulet.Game.Levels;
using Rivulet.Game.UI;

namespace Rivulet.Game.Content;

/// <summary>The home screen's way into shared levels: "Play a code" and the community gallery.</summary>
public static class ShareScreens
{
    public static void BuildHome(World world, HomePanel home)
    {
        var screen = home.Node.Find(PlayExtras.HomeGroup) ?? home.Node;
        var play = UiKit.PillButton(screen, "btnPlayCode", "Play a code", ShareTextKeys.PlayCode, UiKit.Teal, 0, 0, 260, 64, "icon.check");
        play.GetComponent<UiRect>()!.At(1f, 1f, -24, -24, 260, 64, 1f, 1f);
        play.AddListener(() =>
        {
            SoundManager.Instance?.PlaySound(Sounds.touchSound);
            SharedLevel.Instance.PlayFromClipboard();
        });
    }
}
