/*
 * Puts two buttons in the home screen's top right corner: one plays a level from a code on the
 * clipboard, the other opens a community screen that is built once, along with the buttons, and
 * then reused. The builder hands its labels and buttons to a CommunityPanel, and the handlers only
 * play a sound and pass the press on to that panel. Arrays on the panel are indexed by row, so
 * titles, details, badges, likes and plays at one index belong to the same level.
 */
using Rivulet.Engine;
using Rivulet.Game.Levels;
using Rivulet.Game.UI;
using static Rivulet.Game.UI.UiKit;

namespace Rivulet.Game.Content;

/// <summary>The home screen's way into shared levels: "Play a code" and the community gallery.</summary>
public static class ShareScreens
{
    public static void BuildHome(World world, HomePanel home)
    {
        // The group was created before the home popups, so buttons inside it draw beneath them.
        // Without the group they go straight on the home node, as its last children.
        var screen = home.Node.Find(PlayExtras.HomeGroup) ?? home.Node;
        var play = UiKit.PillButton(screen, "btnPlayCode", "Play a code", TextKeys.PlayCode, UiKit.Teal, 0, 0, 260, 64, "icon.paste");
        play.GetComponent<UiRect>()!.At(1f, 1f, -24, -24, 260, 64, 1f, 1f);
        play.AddListener(() =>
        {
            SoundManager.Instance?.PlaySound(Sounds.touchSound);
            // The instance is looked up at the press, so it need not exist while the buttons are
            // built, but it must by then; PlayExtras.Build creates it.
            SharedLevel.Instance.PlayFromClipboard();
        });

        var panel = BuildCommunity(world);
        var community = UiKit.PillButton(screen, "btnCommunity", "Community", TextKeys.Community, UiKit.Green, 0, 0, 260, 64, "icon.people");
        community.GetComponent<UiRect>()!.At(1f, 1f, -24, -100, 260, 64, 1f, 1f);
        community.AddListener(() =>
        {
            SoundManager.Instance?.PlaySound(Sounds.popupSound);
            home.ShowBase3D(false);
            // Home may have been left by the time this callback runs, so the display object
            // returns only if home is still active.
            panel.Open(() => { if (home.IsActiveAndEnabled) home.ShowBase3D(true); });
        });
    }

    /// <summary>The community screen: tabs, five rows of levels, more and done; over home, under the popups.</summary>
    private static CommunityPanel BuildCommunity(World world)
    {
        var root = world.CreateNode("Community Screen");
        // 8 lies above the menu canvas, which BuildMenu sorts at 5.
        root.AddComponent<UiCanvas>().SortOrder = 8;
        UiKit.Dimmer(root);
        var card = UiKit.CardPanel(root, "Card", 1000, 660);
        card.Node.AddComponent<ScreenTag>().screenName = "community";
        var panel = root.AddComponent<CommunityPanel>();
        UiKit.Label(Rect(card.Node, "Title").At(0.5f, 1, 0, -46, 600, 56), "Community", 40, UiKit.Ink, TextKeys.Community);

        panel.btnNewest = UiKit.PillButton(card.Node, "btnNewest", "Newest", TextKeys.Newest, UiKit.Teal, -150, 222, 260, 52);
        panel.btnNewest.AddListener(() => { SoundManager.Instance?.PlaySound(Sounds.touchSound); panel.Load("newest", 0); });
        panel.btnMostLiked = UiKit.PillButton(card.Node, "btnMostLiked", "Most liked", TextKeys.MostLiked, UiKit.Teal, 150, 222, 260, 52);
        panel.btnMostLiked.AddListener(() => { SoundManager.Instance?.PlaySound(Sounds.touchSound); panel.Load("liked", 0); });

        for (int i = 0; i < CommunityPanel.Rows; i++)
        {
            // The handlers below capture this copy. A for loop has one shared i, which would equal
            // Rows by the time of a press.
            int row = i;
            // A pitch of 76 with a height of 68 leaves gaps of 8. Five rows are centred from 150
            // down to -154, so the last ends at -188, above the bottom buttons, whose tops are at
            // -232.
            var r = Rect(card.Node, "Row " + i).At(0.5f, 0.5f, 0, 150 - i * 76, 920, 68);
            Image(r, UiKit.Pale, radius: 18, blocks: false);
            panel.titles[i] = UiKit.Label(Rect(r.Node, "Level Title").At(0, 0.5f, 24, 12, 420, 34, 0, 0.5f), "", 26, UiKit.Ink, align: TextAlign.Left, wrap: false);
            panel.details[i] = UiKit.Label(Rect(r.Node, "Level Figures").At(0, 0.5f, 24, -18, 420, 26, 0, 0.5f), "", 19, UiKit.Teal, align: TextAlign.Left);
            var badge = Rect(r.Node, "New Badge").At(0.5f, 0.5f, 60, 0, 110, 34);
            Image(badge, UiKit.Coral, radius: 17, blocks: false);
            panel.badges[i] = UiKit.Label(Rect(badge.Node, "Label").Fill(), "New", 19, Rgba.White, TextKeys.New);
            panel.likes[i] = UiKit.PillButton(r.Node, "btnLike" + i, "Like", TextKeys.Like, UiKit.Orange, 220, 0, 150, 52);
            panel.likes[i].AddListener(() => { SoundManager.Instance?.PlaySound(Sounds.touchSound); panel.Like(row); });
            panel.plays[i] = UiKit.PillButton(r.Node, "btnPlayLevel" + i, "Play", TextKeys.Play, UiKit.Green, 375, 0, 130, 52);
            panel.plays[i].AddListener(() => { SoundManager.Instance?.PlaySound(Sounds.touchSound); panel.Play(row); });
            // Hidden at first, so a row without a level shows no blank title or buttons.
            r.Node.SetActive(false);
        }
        panel.status = UiKit.Label(Rect(card.Node, "Community Status").At(0.5f, 0.5f, 0, 30, 860, 120), "", 28, UiKit.Ink);

        panel.btnMore = UiKit.PillButton(card.Node, "btnMore", "More", TextKeys.More, UiKit.Teal, -130, -262, 220, 60);
        panel.btnMore.AddListener(() => { SoundManager.Instance?.PlaySound(Sounds.touchSound); panel.NextPage(); });
        var done = UiKit.PillButton(card.Node, "btnCommunityDone", "Done", TextKeys.Done, UiKit.Green, 130, -262, 220, 60);
        done.AddListener(() => { SoundManager.Instance?.PlaySound(Sounds.touchSound); panel.Close(); });
        root.SetActive(false);
        return panel;
    }
}
