using Rivulet.Engine;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Screens;

public class RightToLeftLayoutTests
{
    [Theory]
    [InlineData("Arabic", true)]
    [InlineData("Hebrew", true)]
    [InlineData("Japanese", false)]
    public void Settings_rows_put_the_switch_on_the_side_their_caption_ends(string language, bool switchOnLeft)
    {
        using var g = TestGame.Start();
        Assert.True(Localization.SetLanguage(language));
        g.Click("btnSettings");
        g.Seconds(0.5f);
        Assert.Equal(switchOnLeft, SwitchLeftOfCaption(g));
        // Back in a left-to-right language the rows turn back.
        Localization.SetLanguage("English");
        g.Step();
        Assert.False(SwitchLeftOfCaption(g));
    }

    private static bool SwitchLeftOfCaption(TestGame g)
    {
        var rects = g.World.FindObjectsOfType<UiRect>();
        var slider = rects.Single(r => r.Node.Name == "musicSlider").Box;
        var caption = rects.Single(r => r.Node.Name == "musicSlider Label").Box;
        return slider.Centre.X < caption.Centre.X;
    }
}
