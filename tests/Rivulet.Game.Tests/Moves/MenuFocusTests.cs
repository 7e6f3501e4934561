/*
 * Checks how keys move a focus through menu buttons and press them, when the board takes the keys
 * instead, and whether the focus ring stands out. Menu builds small canvases of pill buttons with
 * a press counter each, so a test can tell which button was really pressed. MenuFocus.Instance
 * holds the current focus, and FocusName reads it as a node name. The contrast test uses the
 * game's real screens in place of these fixtures.
 */
using Rivulet.Engine;
using Rivulet.Game.Tests.Support;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Moves;

/// <summary>Keys in menus: a focus that Tab and the arrows move over what a click could reach, Enter presses.</summary>
public class MenuFocusTests
{
    /// <summary>
    /// Button names must be unique within a menu, as they are the keys of the counters. With a sort
    /// order above 0 a half-transparent image fills the canvas behind the buttons, as under a
    /// popup. The loop variables are new for each button, so every listener raises its own counter.
    /// </summary>
    private static (SceneNode Canvas, Dictionary<string, int> Pressed) Menu(World world, int sort, params (string Name, float X, float Y)[] buttons)
    {
        var root = world.CreateNode("Fixture Canvas " + sort);
        root.AddComponent<UiCanvas>().SortOrder = sort;
        var pressed = new Dictionary<string, int>();
        if (sort > 0) UiKit.Image(UiKit.Rect(root, "Dim").Fill(), Rgba.FromHex("#00000080"));
        foreach (var (name, x, y) in buttons)
        {
            pressed[name] = 0;
            var b = UiKit.PillButton(UiKit.Rect(root, name).At(0.5f, 0.5f, x, y, 160, 60), name, null, Rgba.FromHex("#2f8f9d"));
            b.AddListener(() => pressed[name]++);
        }
        return (root, pressed);
    }

    private static string? FocusName() => MenuFocus.Instance.Focused?.Node.Name;

    /// <summary>
    /// Three buttons lie in a row with one below the middle. Tab is expected to go L, M, R, while
    /// the arrows go by position: down from M reaches Below, then up and left lead back through M
    /// to L.
    /// </summary>
    [Fact]
    public void Tab_and_arrows_move_the_focus_and_enter_presses_it()
    {
        using var game = TestGame.Start(1);
        var (_, pressed) = Menu(game.World, 10, ("L", -300, 0), ("M", 0, 0), ("R", 300, 0), ("Below", 0, -200));
        void Keys(params string[] keys) { foreach (var k in keys) game.Input.Key(k); game.PlayScript(); }

        Keys("tab");
        Assert.Equal("L", FocusName());
        Keys("tab", "tab");
        Assert.Equal("R", FocusName());
        Keys("shift+tab");
        Assert.Equal("M", FocusName());
        Keys("down");
        Assert.Equal("Below", FocusName());
        Keys("up", "left");
        Assert.Equal("L", FocusName());
        Keys("left"); // nothing further left: it stays
        Assert.Equal("L", FocusName());
        Keys("enter");
        Assert.Equal(1, pressed["L"]);
        Assert.True(MenuFocus.Instance.Focused!.HasFocus);
    }

    /// <summary>
    /// The first press must not trigger anything the player has not seen selected. It just puts the
    /// focus on "No", and all counters stay at 0 until the second press.
    /// </summary>
    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    public void With_nothing_focused_the_first_press_rings_a_button_and_the_second_presses_it(string key)
    {
        using var game = TestGame.Start(1);
        var (_, pressed) = Menu(game.World, 10, ("No", -150, 0), ("Yes", 150, 0));
        game.Input.Key(key);
        game.PlayScript();
        Assert.Equal("No", FocusName());
        Assert.All(pressed.Values, n => Assert.Equal(0, n));
        game.Input.Key(key);
        game.PlayScript();
        Assert.Equal(1, pressed["No"]);
        Assert.Equal(0, pressed["Yes"]);
    }

    /// <summary>
    /// The focus sits on "Play" when a canvas with a higher sort order appears. The next Tab must
    /// land on the upper canvas, and Space must press "OK" without reaching the covered button.
    /// </summary>
    [Fact]
    public void A_popup_over_a_menu_takes_the_focus_to_its_own_buttons()
    {
        using var game = TestGame.Start(1);
        var (_, under) = Menu(game.World, 10, ("Play", 0, 0));
        game.Input.Key("tab");
        game.PlayScript();
        Assert.Equal("Play", FocusName());
        var (_, over) = Menu(game.World, 20, ("OK", 0, -100));
        game.Step();
        game.Input.Key("tab").Key("space");
        game.PlayScript();
        Assert.Equal("OK", FocusName());
        Assert.Equal(1, over["OK"]);
        Assert.Equal(0, under["Play"]);
    }

    [Fact]
    public void On_the_board_in_play_the_keys_are_not_the_menus()
    {
        using var game = TestGame.Start(1);
        game.Load(3);
        Assert.True(MenuFocus.BoardHasKeys());
        // Pausing is enough to take the keys from the board, even though the level stays loaded.
        game.GM.isGamePaused = true;
        Assert.False(MenuFocus.BoardHasKeys());
    }

    /// <summary>
    /// Relative luminance as WCAG defines it: each sRGB channel is made linear, then weighted.
    /// Black gives 0 and white gives 1.
    /// </summary>
    private static double Luminance(Rgba c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>
    /// The lighter colour goes on top, so the order of the arguments does not matter. Equal colours
    /// give 1, and black on white gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void The_focus_ring_reads_at_3_to_1_on_every_button_and_on_what_is_around_it()
    {
        using var game = TestGame.Start();
        var seen = new List<(string Name, Rgba Color)>
        {
            ("card", Rgba.FromHex("#fffaf0")), ("sky", Rgba.FromHex("#bfe8e4")), ("white", Rgba.White),
        };
        // Layout runs first so that reachability is judged on current positions. A level button is
        // measured by its own buttonImage, any other by the image on its node, and images with an
        // alpha of 0.5 or less are left out because what lies behind them shows through.
        void Collect()
        {
            game.World.Ui.Layout();
            foreach (var r in game.World.Ui.Elements)
                if (r.Selectable is { IsActiveAndEnabled: true } && game.World.Ui.Reachable(r) && (r.GetComponent<LevelButton>()?.buttonImage ?? r.GetComponent<UiImage>()) is { } img && img.Color.A > 0.5f)
                    seen.Add((r.Node.Name, img.Color));
        }
        Collect();
        game.Click("btnPlay");
        game.Seconds(0.5f);
        Collect();
        game.Load(3);
        game.Step(2);
        Collect();
        // Three entries are the fixed backgrounds, so more than 10 means that at least eight
        // buttons were collected. This keeps the contrast check from passing on a nearly empty
        // list.
        Assert.True(seen.Count > 10, "too few buttons seen");
        Assert.All(seen, s => Assert.True(Contrast(MenuFocus.Ring, s.Color) >= 3, $"{s.Name}: {Contrast(MenuFocus.Ring, s.Color):0.00}:1"));
    }
}
