/*
 * Tests the engine's UI from the outside: anchored layout, pointer routing between the UI and the
 * scene, buttons, sliders, scroll views, scale tweens and coloured text. Make builds a world with
 * scripted input, a canvas and a probe behind it, and the Rect and Button helpers add elements to
 * it. Pointer tests queue actions on the input, run frames so that the script plays out, then
 * compare click lists, values or probe counts. A box is only up to date once a layout has run,
 * through a frame or a direct Ui.Layout call. Boxes are measured from the bottom-left corner of
 * the window, with y going up.
 */
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Engine.Tests;

public class UiTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so worlds of different cases never
    /// share a data directory.
    /// </summary>
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>Counts what the board would see of the pointer.</summary>
    private sealed class BoardProbe : Component, IPointerHandler
    {
        /// <summary>
        /// Downs, Ups and Held come from polling the input once per frame, while Presses comes from
        /// the pointer event. The two routes are counted apart because the UI has to keep a press
        /// from both.
        /// </summary>
        public int Downs, Ups, Held, Presses;
        protected internal override void OnUpdate()
        {
            if (World.Input.PointerDown) Downs++;
            if (World.Input.PointerUp) Ups++;
            if (World.Input.PointerHeld) Held++;
        }
        public void OnPointerPress() => Presses++;
        public void OnPointerDrag() { }
        public void OnPointerRelease() { }
    }

    private sealed class Ui
    {
        public required World World;
        public required ScriptedInput Input;
        public required UiCanvas Canvas;
        public required BoardProbe Board;
    }

    /// <summary>A canvas over a camera looking at one collider that fills the view.</summary>
    private Ui Make(int width = 1280, int height = 720)
    {
        // The input object is handed to the world and also returned, so a test can go on queueing
        // pointer actions after the world exists.
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { DataDirectory = _dir.Path, Input = input, ScreenWidth = width, ScreenHeight = height, Seed = 1 });
        var cam = world.CreateNode("camera");
        cam.Position = new Vector3(0, 0, 10);
        cam.AddComponent<Camera>();
        var wall = world.CreateNode("wall");
        // The collider is far larger than the view, so a press the UI does not take lands on the
        // wall, wherever it falls. The probe sits on the same node to receive it.
        wall.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 1);
        var board = wall.AddComponent<BoardProbe>();
        var canvas = world.CreateNode("canvas").AddComponent<UiCanvas>();
        return new Ui { World = world, Input = input, Canvas = canvas, Board = board };
    }

    /// <summary>
    /// The parent must already belong to a world, since the new node is created through it.
    /// </summary>
    private static UiRect Rect(SceneNode parent, string name) => parent.World!.CreateNode(name, parent).AddComponent<UiRect>();

    /// <summary>
    /// Places a button by the offset of its centre from the parent's centre. In the default 1280 by
    /// 720 window one unit is one pixel, so x = 0, y = 0 with the default size covers 540..740 by
    /// 310..410. The returned list gains the button's name once per click, and this listener is
    /// registered before any a test adds.
    /// </summary>
    private static (UiButton Button, List<string> Clicks) Button(SceneNode parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var r = Rect(parent, name).At(0.5f, 0.5f, x, y, w, h);
        r.Node.AddComponent<UiImage>();
        var b = r.Node.AddComponent<UiButton>();
        var clicks = new List<string>();
        b.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    /// <summary>
    /// The last value is the size of one reference unit in pixels. In these cases it equals the
    /// window width over 1280: 800 / 1280 = 0.625 and 720 / 1280 = 0.5625.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(3840, 2160, 3f)]
    [InlineData(720, 1280, 0.5625f)]
    public void Anchored_boxes_follow_the_window(int w, int h, float unit)
    {
        var ui = Make(w, h);
        using var _ = ui.World;
        // Top-right corner, pivot at its own top-right, 20 reference pixels in from both edges.
        var corner = Rect(ui.Canvas.Node, "corner").At(1, 1, -20, -20, 100, 50, 1, 1);
        // A bar stretched across the bottom, 10 in from each side.
        var bar = Rect(ui.Canvas.Node, "bar");
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // With the anchors apart, Size is added to the span between them rather than being the
        // whole size. The width is therefore the window width minus 20 units, and the centred
        // pivot shares that out as 10 on either side.
        bar.Size = new Vector2(-20, 40);
        var child = Rect(corner.Node, "child").Fill(5);
        ui.World.Ui.Layout();

        // The right edge lies 20 units in and the box is 100 wide, so its left is at w - 120
        // units; in the same way the bottom is at h - 20 - 50 = h - 70. The child filling it with
        // a margin of 5 starts at 115 and 65 and loses 10 from both dimensions.
        Assert.Equal(new UiBox(w - 120 * unit, h - 70 * unit, 100 * unit, 50 * unit), corner.Box, BoxComparer.Instance);
        Assert.Equal(new UiBox(10 * unit, 0, w - 20 * unit, 40 * unit), bar.Box, BoxComparer.Instance);
        Assert.Equal(new UiBox(w - 115 * unit, h - 65 * unit, 90 * unit, 40 * unit), child.Box, BoxComparer.Instance);
    }

    [Fact]
    public void Node_scale_scales_the_box_about_its_pivot_and_zero_scale_hides_it()
    {
        var ui = Make();
        using var _ = ui.World;
        var r = Rect(ui.Canvas.Node, "panel").At(0.5f, 0.5f, 0, 0, 200, 100);
        var inner = Rect(r.Node, "inner").Fill();
        r.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.World.Ui.Layout();
        // The 200 by 100 panel is centred on 640, 360. Halved about that point it is 100 by 50, so
        // its corner is at 640 - 50 = 590 and 360 - 25 = 335. The child that fills it must shrink
        // along with it.
        Assert.Equal(new UiBox(590, 335, 100, 50), r.Box, BoxComparer.Instance);
        Assert.Equal(r.Box, inner.Box, BoxComparer.Instance);
        r.Node.LocalScale = Vector3.Zero;
        ui.World.Ui.Layout();
        Assert.False(r.Visible);
        // Hiding reaches down the tree: a child of a panel scaled to zero also leaves the element
        // list, though its own scale is untouched.
        Assert.DoesNotContain(inner, ui.World.Ui.Elements);
    }

    [Fact]
    public void A_press_on_a_button_clicks_on_release_and_the_board_never_sees_it()
    {
        var ui = Make();
        using var _ = ui.World;
        var (button, clicks) = Button(ui.Canvas.Node, "ok", 0, 0);
        // The release is 10 pixels from the press but still on the button, so this small movement
        // must not cost the click.
        ui.Input.Press(640, 360).Wait(0.05f).Move(650, 362).Release(650, 362);
        // Three frames stop the script inside its wait, with the pointer still down. That is the
        // only moment at which the pressed state without a click can be seen.
        ui.World.Run(3);
        Assert.True(button.IsPressed);
        Assert.Empty(clicks);
        ui.World.Run(8);
        Assert.Equal(new[] { "ok" }, clicks);
        Assert.False(button.IsPressed);
        // Held has to be zero as well: the board must not notice the pointer even in the frames
        // between press and release.
        Assert.Equal((0, 0, 0, 0), (ui.Board.Downs, ui.Board.Ups, ui.Board.Held, ui.Board.Presses));

        // Off the UI the board gets the press as before.
        ui.Input.Press(100, 100).Release(100, 100);
        ui.World.Run(3);
        Assert.Equal((1, 1, 1), (ui.Board.Downs, ui.Board.Ups, ui.Board.Presses));
        Assert.Single(clicks);
    }

    [Fact]
    public void A_release_away_from_the_button_does_not_click_and_a_board_drag_released_over_ui_still_ends_on_the_board()
    {
        var ui = Make();
        using var _ = ui.World;
        var (_, clicks) = Button(ui.Canvas.Node, "ok", 0, 0);
        // The release at 1000, 600 is outside the button, which ends at x = 740 and y = 410.
        ui.Input.Press(640, 360).Move(1000, 600).Release(1000, 600);
        ui.Input.Press(100, 100).Move(640, 360).Release(640, 360);
        ui.World.Run(8);
        Assert.Empty(clicks);
        // The one down and one up both belong to the second gesture. Whoever took the press keeps
        // the gesture, so the first adds nothing here although it ended off the UI, and the second
        // still delivers its release although it ended over the button.
        Assert.Equal((1, 1), (ui.Board.Downs, ui.Board.Ups));
    }

    public static TheoryData<string, string[]> Overlaps => new()
    {
        // Both showing: the later one lies on top.
        { "both", new[] { "top" } },
        // The top one inactive: the press reaches the one beneath.
        { "top inactive", new[] { "bottom" } },
        // Not interactable: it still stops the press, and nothing clicks.
        { "top not interactable", Array.Empty<string>() },
        // A panel image over both stops the press.
        { "panel over", Array.Empty<string>() },
        // The canvas of both disabled: the press goes to the board.
        { "canvas disabled", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void The_topmost_visible_element_under_the_pointer_takes_the_press(string setup, string[] expected)
    {
        var ui = Make();
        using var _ = ui.World;
        var clicks = new List<string>();
        var (bottom, c1) = Button(ui.Canvas.Node, "bottom", 0, 0);
        // Shifted by 20, this button covers 560..760 and the other 540..740, so the press at 640
        // lies on both and only their order decides.
        var (top, c2) = Button(ui.Canvas.Node, "top", 20, 0);
        switch (setup)
        {
            case "top inactive": top.Node.SetActive(false); break;
            case "top not interactable": top.Interactable = false; break;
            // The panel is created after both buttons, so it lies above them. It has an image but
            // no button, which is enough to stop a press.
            case "panel over": Rect(ui.Canvas.Node, "panel").Fill().Node.AddComponent<UiImage>(); break;
            case "canvas disabled": ui.Canvas.Enabled = false; break;
        }
        ui.Input.Press(640, 360).Release(640, 360);
        ui.World.Run(3);
        Assert.Equal(expected, c1.Concat(c2).ToArray());
        // Only a disabled canvas lets the press through. A button that cannot be used, or a plain
        // panel, blocks the board even though nothing is clicked.
        Assert.Equal(setup == "canvas disabled" ? 1 : 0, ui.Board.Presses);
    }

    [Fact]
    public void Listeners_run_in_order_and_remove_all_clears_them_and_a_toggle_flips()
    {
        var ui = Make();
        using var _ = ui.World;
        var (button, clicks) = Button(ui.Canvas.Node, "b", -300, 0);
        button.AddListener(() => clicks.Add("second"));
        var toggleRect = Rect(ui.Canvas.Node, "t").At(0.5f, 0.5f, 300, 0, 100, 100);
        var toggle = toggleRect.Node.AddComponent<Toggle>();
        var changes = new List<bool>();
        // Adding to the list records the value handed to the event, so the expected true, false
        // shows both that the toggle started off and that the second click turned it back.
        toggle.ValueChanged += changes.Add;
        ui.Input.Click("b").Click("t").Click("t");
        ui.World.Run(8);
        button.RemoveAllListeners();
        // This click comes after the listeners were removed; the list checked below must still
        // hold just the two entries of the first click.
        ui.Input.Click("b");
        ui.World.Run(4);
        Assert.Equal(new[] { "b", "second" }, clicks);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void Click_of_a_missing_name_logs_it_and_the_script_goes_on()
    {
        var ui = Make();
        using var _ = ui.World;
        var (button, clicks) = Button(ui.Canvas.Node, "there", 0, 0);
        var hidden = Button(ui.Canvas.Node, "hidden", 300, 0);
        // An inactive button counts as missing for a scripted click: its name is logged like one
        // that does not exist.
        hidden.Button.Node.SetActive(false);
        ui.Input.Click("nowhere").Click("hidden").Click("there");
        ui.World.Run(6);
        Assert.Equal(new[] { "there" }, clicks);
        Assert.Empty(hidden.Clicks);
        Assert.Contains(ui.World.Log.Errors, e => e.Contains("'nowhere'"));
        Assert.Contains(ui.World.Log.Errors, e => e.Contains("'hidden'"));
    }

    [Fact]
    public void Sliders_follow_the_pointer_and_a_click_sends_them_to_the_other_end()
    {
        var ui = Make();
        using var _ = ui.World;
        var r = Rect(ui.Canvas.Node, "volume").At(0.5f, 0.5f, 0, 0, 400, 40);
        var slider = r.Node.AddComponent<UiSlider>();
        ui.Input.Press(540, 360).Move(740, 360);
        ui.World.Run(2);
        // The slider is 400 wide around 640, so it spans 440..840, and the pointer at 740 gives
        // (740 - 440) / 400 = 0.75.
        Assert.Equal(0.75f, slider.Value, 3);
        ui.Input.Release(740, 360).Click("volume");
        ui.World.Run(4);
        // A click does not set the value under the pointer. From 0.75, nearer the high end, it
        // goes to 0, and the next click takes it from 0 to 1.
        Assert.Equal(0f, slider.Value);
        ui.Input.Click("volume");
        ui.World.Run(2);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(0, ui.Board.Presses);
    }

    /// <summary>
    /// For a drag the release point decides: 700 is (700 - 440) / 400 = 0.65 and settles at 1,
    /// while 600 is 0.4 and settles at 0. A tap ignores the position and goes by the starting
    /// value.
    /// </summary>
    public static TheoryData<float, float, float, float> SwitchPresses => new()
    {
        // start, press x, release x, end; the switch spans x 440..840
        { 0f, 640, 640, 1f },  // a tap in the middle flips it either way
        { 1f, 640, 640, 0f },
        { 1f, 830, 830, 0f },  // a tap on the end it already shows still flips it
        { 0f, 450, 450, 1f },
        { 0f, 450, 700, 1f },  // a drag lets go at the nearer end
        { 1f, 830, 600, 0f },
        { 1f, 830, 700, 1f },
    };

    [Theory]
    [MemberData(nameof(SwitchPresses))]
    public void A_switch_flips_on_a_tap_anywhere_and_settles_at_the_nearer_end_after_a_drag(float start, float pressX, float releaseX, float end)
    {
        var ui = Make();
        using var _ = ui.World;
        var r = Rect(ui.Canvas.Node, "music").At(0.5f, 0.5f, 0, 0, 400, 40);
        var slider = r.Node.AddComponent<UiSlider>();
        slider.IsSwitch = true;
        slider.Value = start;
        // The halfway move makes a drag arrive in two steps. For a tap the press and release are
        // equal, so the moves stay on the spot and must not turn it into a drag.
        ui.Input.Press(pressX, 360).Move((pressX + releaseX) / 2, 360).Move(releaseX, 360).Release(releaseX, 360);
        ui.World.Run(5);
        Assert.Equal(end, slider.Value);
    }

    [Fact]
    public void A_drag_in_a_scroll_view_scrolls_clamped_and_does_not_click_the_button_it_began_on()
    {
        var ui = Make();
        using var _ = ui.World;
        var viewRect = Rect(ui.Canvas.Node, "strip").At(0.5f, 0.5f, 0, 0, 600, 200);
        viewRect.Node.AddComponent<UiImage>();
        var view = viewRect.Node.AddComponent<UiScrollView>();
        var content = Rect(viewRect.Node, "content").At(0, 0.5f, 0, 0, 1800, 200, 0, 0.5f);
        view.Content = content;
        var (_, clicks) = Button(content.Node, "level1", 0, 0, 100, 100);
        var levelRect = content.Node.Find("level1")!.GetComponent<UiRect>()!;
        // The helper anchors to the centre of the content, which at 1800 wide would put the button
        // at 340 + 900 = 1240, beyond the strip's right edge at 940. Anchored to the left with an
        // offset of 100, its centre is at 440, inside the strip.
        levelRect.AnchorMin = levelRect.AnchorMax = new Vector2(0, 0.5f);
        levelRect.Offset = new Vector2(100, 0);
        ui.World.Ui.Layout();
        float x = levelRect.Box.Centre.X;

        // A plain tap clicks.
        ui.Input.Press(x, 360).Release(x, 360);
        ui.World.Run(3);
        Assert.Equal(new[] { "level1" }, clicks);

        // A drag to the left scrolls and clicks nothing.
        ui.Input.Press(x, 360).Move(x - 100, 360).Move(x - 300, 360).Release(x - 300, 360);
        ui.World.Run(5);
        Assert.Single(clicks);
        // The pointer travelled 300 to the left. The range allows up to 50 of that to be missing
        // from the scroll, but no more scroll than travel.
        Assert.InRange(view.Offset, 250, 300);
        // Clears the speed left over from the drag, so that it cannot shift the offset checked
        // next.
        view.Velocity = 0;

        // Far past the end it stops at the last page.
        view.SetOffset(1e6f);
        // The furthest offset is the content width less the view width, 1800 - 600 = 1200, which
        // is also where the normalized position reaches 1.
        Assert.Equal(1200, view.Offset, 3);
        Assert.Equal(1f, view.NormalizedPosition, 3);
        ui.World.Ui.Layout();
        Assert.True(levelRect.Clip.Width <= 0, "the button scrolled out of the strip is cut away");
        Assert.Equal(0, ui.Board.Presses);
    }

    [Fact]
    public void A_right_to_left_layout_turns_rows_strips_and_sliders_over_except_where_kept()
    {
        var ui = Make();
        using var _ = ui.World;
        ui.World.Ui.RightToLeft = true;
        var corner = Rect(ui.Canvas.Node, "back").At(0f, 1f, 32, -32, 80, 80, 0f, 1f);
        var panel = Rect(ui.Canvas.Node, "panel").At(0.5f, 0.5f, -200, 0, 400, 200);
        var stretched = Rect(panel.Node, "caption");
        stretched.AnchorMin = new Vector2(0f, 0f);
        stretched.AnchorMax = new Vector2(0.25f, 1f);
        stretched.Size = new Vector2(-10, 0);
        var kept = Rect(ui.Canvas.Node, "picture").At(0f, 0f, 10, 10, 100, 100, 0f, 0f);
        kept.KeepLeftToRight = true;
        var inKept = Rect(kept.Node, "inside").At(0f, 0.5f, 0, 0, 20, 20, 0f, 0.5f);
        ui.World.Ui.Layout();
        // The corner button goes to the other corner, the same distance in.
        Assert.Equal(new UiBox(1280 - 32 - 80, 720 - 32 - 80, 80, 80), corner.Box);
        // Mirroring turns the offset over too: the panel's centre moves from 640 - 200 to 640 +
        // 200, and half its width of 400 is then taken off to give the left edge.
        Assert.Equal(new UiBox(640 + 200 - 200, 260, 400, 200), panel.Box);
        // A span of the parent's first quarter becomes its last quarter.
        Assert.Equal(new UiBox(640 + 300 + 5, 260, 90, 200), stretched.Box);
        Assert.True(stretched.Mirrored);
        Assert.Equal(new UiBox(10, 10, 100, 100), kept.Box);
        // The child never sets KeepLeftToRight itself; it takes it from its parent and stays on
        // the left edge.
        Assert.Equal(new UiBox(10, 50, 20, 20), inKept.Box);
        Assert.False(inKept.Mirrored);

        // A slider's low end is on the right.
        var sliderRect = Rect(ui.Canvas.Node, "volume").At(0.5f, 0.5f, 0, -200, 400, 40);
        var slider = sliderRect.Node.AddComponent<UiSlider>();
        ui.Input.Press(540, 160).Move(740, 160);
        ui.World.Run(2);
        // Measured from the right end, the same pointer position gives (840 - 740) / 400 = 0.25,
        // where left to right it would give 0.75.
        Assert.Equal(0.25f, slider.Value, 3);
        // Lets go of the slider before the next press, so that the strip's drag starts as a
        // gesture of its own.
        ui.Input.Release(740, 160);
        ui.World.Run(2);

        // A strip starts at the right edge; dragging to the right brings on what follows.
        var viewRect = Rect(ui.Canvas.Node, "strip").At(0.5f, 0.5f, 0, 200, 600, 200);
        viewRect.Node.AddComponent<UiImage>();
        var view = viewRect.Node.AddComponent<UiScrollView>();
        var content = Rect(viewRect.Node, "content").At(0, 0.5f, 0, 0, 1800, 200, 0, 0.5f);
        view.Content = content;
        var first = Rect(content.Node, "level1").At(0f, 0.5f, 40, 0, 100, 100, 0f, 0.5f);
        ui.World.Ui.Layout();
        // The strip spans 340..940, so the first button, 40 in from the right and 100 wide, begins
        // at 800. Dragging right by 250 to 300 takes it to at least 1050, past the strip's edge.
        Assert.Equal(940 - 40 - 100, first.Box.X, 3);
        ui.Input.Press(700, 560).Move(800, 560).Move(1000, 560).Release(1000, 560);
        ui.World.Run(5);
        Assert.InRange(view.Offset, 250, 300);
        Assert.True(first.Box.X > 940, "the first button moved on to the right, out of the strip");

        // Back to left to right, everything lies as written.
        ui.World.Ui.RightToLeft = false;
        ui.World.Ui.Layout();
        Assert.Equal(new UiBox(32, 720 - 32 - 80, 80, 80), corner.Box);
        Assert.False(stretched.Mirrored);
    }

    [Fact]
    public void Scale_tweens_reach_their_target_and_punches_come_back()
    {
        var ui = Make();
        using var _ = ui.World;
        var node = Rect(ui.Canvas.Node, "popup").Node;
        Tween.ScaleTo(node, Vector3.Zero, 0.2f);
        ui.World.Run(6);
        var mid = node.LocalScale.X;
        // The wide range checks only that the scale is on its way between 1 and 0, leaving the
        // easing curve free to change.
        Assert.InRange(mid, 0.05f, 0.9f);
        ui.World.Run(7);
        // Compared exactly: the tween must end on the target itself, not close to it, and drop out
        // of the running tweens.
        Assert.Equal(Vector3.Zero, node.LocalScale);
        Assert.False(ui.World.Ui.IsTweening(node));

        node.LocalScale = Vector3.One;
        Tween.PunchScale(node, new Vector3(0.2f), 0.3f);
        float peak = 0;
        // Twenty steps of 1/60 second make about 0.33 seconds, longer than the 0.3 second punch,
        // so the scale must be back at one by the end. The peak is collected on the way since the
        // final value cannot show it.
        for (int i = 0; i < 20; i++)
        {
            ui.World.Step(1f / 60);
            peak = MathF.Max(peak, node.LocalScale.X);
        }
        Assert.InRange(peak, 1.1f, 1.2f);
        Assert.Equal(Vector3.One, node.LocalScale);
    }

    /// <summary>
    /// Columns are the marked-up text, the text left without tags, and the runs as "text:colour",
    /// with "-" for no colour. In the nested case the closing tag brings back the outer colour, so
    /// "c" is red again. In the last case the closing tag is dropped even though its opening tag
    /// stays as text.
    /// </summary>
    public static TheoryData<string, string, string[]> Rich => new()
    {
        { "plain", "plain", new[] { "plain:-" } },
        { "You have<color=#B2571D> 03 </color>hints", "You have 03 hints", new[] { "You have:-", " 03 :#B2571D", "hints:-" } },
        { "<color=#ff0000>a<color=#00ff00>b</color>c</color>d", "abcd", new[] { "a:#FF0000", "b:#00FF00", "c:#FF0000", "d:-" } },
        // Not a colour tag: kept as it stands.
        { "1 <b> 2 <color=red>x</color>", "1 <b> 2 <color=red>x", new[] { "1 <b> 2 <color=red>x:-" } },
    };

    [Theory]
    [MemberData(nameof(Rich))]
    public void Colour_tags_become_runs_over_the_plain_text(string text, string plain, string[] runs)
    {
        var label = new UiLabel { Text = text };
        Assert.Equal(plain, label.PlainText);
        // Channels are fractions of one, so they are rounded rather than cut: a value a hair under
        // 178 / 255 must still print as B2.
        string Hex(Rgba c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";
        // A run's start and length index the plain text, not the text with its tags.
        Assert.Equal(runs, label.Runs.Select(r => $"{plain.Substring(r.Start, r.Length)}:{(r.Color is { } c ? Hex(c) : "-")}").ToArray());
    }

    /// <summary>
    /// Allows 0.01 pixel of difference, since boxes scaled by factors such as 0.5625 pick up float
    /// rounding. The constant hash keeps the contract that boxes counted as equal share a hash
    /// code.
    /// </summary>
    private sealed class BoxComparer : IEqualityComparer<UiBox>
    {
        public static readonly BoxComparer Instance = new();
        public bool Equals(UiBox a, UiBox b) => MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;
        public int GetHashCode(UiBox b) => 0;
    }

    /// <summary>
    /// The layout runs only when something it reads changed, and then gives what a full layout
    /// gives: each change below must move the element's box, shade or visibility on the next frame.
    /// </summary>
    public static TheoryData<string> LayoutChanges => new() { "offset", "size", "anchors", "pivot", "scale", "hide", "parent hidden", "disabled", "not interactable", "focus", "screen", "reference size", "new child", "destroyed" };

    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void The_layout_runs_again_only_after_a_change_and_sees_it(string change)
    {
        var ui = Make();
        var group = Rect(ui.Canvas.Node, "group").Fill();
        var (button, _) = Button(group.Node, "b", 0, 0);
        var rect = button.GetComponent<UiRect>()!;
        // Two frames let the layout settle before the count is taken. The further frame and the
        // direct Layout call below must then leave the count alone.
        ui.World.Step(1f / 60f);
        ui.World.Step(1f / 60f);
        int layouts = ui.World.Ui.LayoutCount;
        ui.World.Step(1f / 60f);
        ui.World.Ui.Layout();
        Assert.Equal(layouts, ui.World.Ui.LayoutCount);

        // One changed member is enough for the comparison at the end. For instance, the pivot case
        // moves the box's left edge from 540 to 640, while a new child leaves the button as it was
        // and shows only in the element count.
        var before = (rect.Box, rect.Shade, rect.Alpha, rect.Visible, ui.World.Ui.Elements.Count);
        switch (change)
        {
            case "offset": rect.Offset = new Vector2(50, 0); break;
            case "size": rect.Size = new Vector2(300, 100); break;
            case "anchors": rect.AnchorMin = rect.AnchorMax = new Vector2(0.25f, 0.5f); break;
            case "pivot": rect.Pivot = new Vector2(0f, 0.5f); break;
            case "scale": rect.Node.LocalScale = new Vector3(2f); break;
            case "hide": rect.Node.SetActive(false); break;
            case "parent hidden": group.Node.SetActive(false); break;
            case "disabled": rect.Enabled = false; break;
            case "not interactable": button.Interactable = false; break;
            case "focus": button.HasFocus = true; break;
            case "screen": ui.World.Screen.Width = 640; break;
            case "reference size": ui.Canvas.ReferenceSize = new Vector2(640, 360); break;
            case "new child": Rect(group.Node, "more").At(0.5f, 0.5f, 0, 200, 10, 10); break;
            case "destroyed": ui.World.Destroy(rect.Node); break;
        }
        // Two frames: a destroyed node goes at the end of the frame that asked for it.
        ui.World.Step(1f / 60f);
        ui.World.Step(1f / 60f);
        Assert.True(ui.World.Ui.LayoutCount > layouts, "no new layout after the change");
        Assert.NotEqual(before, (rect.Box, rect.Shade, rect.Alpha, rect.Visible, ui.World.Ui.Elements.Count));
    }
}
