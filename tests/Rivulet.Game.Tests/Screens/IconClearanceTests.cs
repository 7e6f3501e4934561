/*
 * Compares the laid-out screen boxes of visible UI elements in a running game, so a change to
 * layout, font or translation that pushes text into an icon or star fails here.
 */
using Rivulet.Engine;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Screens;

/// <summary>Icons beside a button's text and the win card's stars keep clear of the words, either way round.</summary>
public class IconClearanceTests
{
    [Theory]
    [InlineData("English")]
    [InlineData("Hebrew")]
    public void A_buttons_icon_keeps_a_gap_to_its_text(string language)
    {
        using var g = TestGame.Start();
        Localization.SetLanguage(language);
        g.Seconds(1.2f);
        // Collected rather than asserted one by one, so a failure lists each offending button.
        var faults = new List<string>();
        foreach (var icon in g.World.FindObjectsOfType<UiRect>().Where(r => r.Visible && r.Node.Name == "Icon"))
        {
            if (icon.Node.Parent?.Find("Label")?.GetComponent<UiRect>() is not { Visible: true } label) continue;
            // The centres decide which side the icon is on, so the same rule serves both reading
            // directions. An icon ending at 40 before a label starting at 60 has a gap of 20; an
            // overlap gives a negative gap and fails.
            float gap = icon.Box.Centre.X < label.Box.Centre.X ? label.Box.X - icon.Box.Right : icon.Box.X - label.Box.Right;
            // 12 reference pixels at least, so a text that fills its box does not touch the icon.
            if (gap < 12f * icon.PixelScale) faults.Add($"{icon.Node.Parent!.Name}: {gap / icon.PixelScale:0.#} px");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_win_cards_stars_stay_clear_of_the_level_name()
    {
        using var g = TestGame.Start();
        g.Click("btnPlay", "level1");
        g.Seconds(1f);
        g.PlaceSolved();
        Assert.True(g.RunUntil(() => g.Popups.Contains("win"), 12f));
        g.Seconds(1.5f);
        var rects = g.World.FindObjectsOfType<UiRect>().Where(r => r.Visible).ToList();
        var name = rects.Single(r => r.Node.Name == "txtLevelName1").Box;
        // The stars sit below the name, so a star's top may touch the name's lower edge but not
        // pass it.
        foreach (var star in rects.Where(r => r.Node.Name is "star1" or "star2" or "star3"))
            Assert.True(star.Box.Top <= name.Y, $"{star.Node.Name} reaches {star.Box.Top - name.Y:0.#} px into the level name");
    }
}
