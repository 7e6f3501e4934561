/*
 * Tests small UI parts in a bare World instead of a full game: language choice, quotes, the scene
 * fader, the back key, a sprite switch and the loading bar. Each test builds nodes by hand, wires
 * the component's fields and steps the world itself, so timing is counted in exact frames. The
 * constructor enters the world and Dispose removes it with its data directory.
 */
using Rivulet.Engine;
using Rivulet.Game.Progress;
using Rivulet.Game.UI;

namespace Rivulet.Game.Tests.Screens;

public class WidgetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each its own
    /// settings on disk.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rivulet-tests", Guid.NewGuid().ToString("N"));
    private readonly World _world;
    private readonly ScriptedInput _input = new();

    public WidgetTests()
    {
        var resources = new ResourceStore();
        // The quote test looks up these keys and expects their English texts on the label.
        resources.Add("Languages/English", """{ "q1": "One", "q2": "Two", "q3": "Three" }""");
        _world = new World(new WorldOptions { DataDirectory = _dir, Resources = resources, Input = _input });
        _world.Enter();
    }

    public void Dispose()
    {
        _world.Dispose();
        // A directory that is locked or was never created raises an IOException, which must not
        // fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("Portuguese", "Portuguese")]
    [InlineData("Chinese Traditional", "Chinese")]
    [InlineData("Chinese Simplified", "Chinese")]
    [InlineData("Chinese (Traditional, Taiwan)", "Chinese")]
    [InlineData("Polish", "English")]
    [InlineData("", "English")]
    [InlineData("ukrainian", "Ukrainian")]
    public void The_system_language_picks_a_language_name(string system, string expected) =>
        Assert.Equal(expected, LanguageManager.Choose(system));

    [Theory]
    // LC_ALL wins over LC_MESSAGES over LANG; an empty one is skipped
    [InlineData("pt_BR.UTF-8", "de_DE", "fr_FR", "Portuguese")]
    [InlineData("", "zh_TW.UTF-8", "en_US", "Chinese")]
    [InlineData(null, null, "pl_PL.UTF-8", "English")]
    [InlineData(null, null, "he_IL", "Hebrew")]
    [InlineData(null, null, "C", "English")]
    [InlineData(null, null, null, "Japanese")]   // none set: the platform's culture
    public void On_linux_the_locale_variables_decide(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The lookup goes through the dictionary, so the machine's real variables play no part.
        // Asking for a name other than these three would throw.
        Assert.Equal(expected, LanguageManager.Choose(LanguageManager.SystemLanguage(k => env[k], linux: true, "Japanese")));
    }

    [Fact]
    public void Quotes_move_on_each_showing_and_wrap_after_the_last()
    {
        // Index 2 is the last of three quotes, so the first showing must wrap to index 0, "One".
        PlayerData.QuoteIndex = 2;
        var node = _world.CreateNode("quote");
        // The node stays inactive while the label and list are filled in, so the first showing
        // finds them complete.
        node.SetActive(false);
        var label = node.AddComponent<UiLabel>();
        var q = node.AddComponent<QuoteManager>();
        q.txtQuote = label;
        q.quoteList.AddRange(new[] { "q1", "q2", "q3" });
        node.SetActive(true);
        _world.Step(1 / 60f);
        Assert.Equal("One", label.Text);
        Assert.Equal(0, PlayerData.QuoteIndex);
        // Switching off and on counts as a new showing. The text is checked without a step, so it
        // must change during activation.
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal("Two", label.Text);
        // Reads the world's settings by key, which shows that the new index was stored there and
        // not only held by the component.
        Assert.Equal(1, _world.Settings.GetInt("QuoteIndex"));
    }

    [Fact]
    public void An_empty_quote_list_leaves_the_label_alone()
    {
        var node = _world.CreateNode("quote");
        var label = node.AddComponent<UiLabel>();
        label.Text = "as it was";
        node.AddComponent<QuoteManager>().txtQuote = label;
        _world.Step(1 / 60f);
        Assert.Equal("as it was", label.Text);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void The_fade_takes_its_load_time_at_any_frame_rate_and_loads_one_frame_after_black(int fps)
    {
        int loadedAt = -1, blackAt = -1, frame = 0;
        // The callback notes the number of the frame being stepped, which lets the load be
        // compared with the first black frame.
        GameScenes.Register(_world, "Next", () => loadedAt = frame);
        var node = _world.CreateNode("fader");
        var image = node.AddComponent<UiImage>();
        var fader = node.AddComponent<SceneFader>();
        fader.sceneName = "Next";
        fader.loadTime = 2f;
        fader.delayTime = 0f;
        fader.fader = image;
        // Gives up short of four seconds, twice the load time, so a fader that never loads ends in
        // the assertion below. At 30 frames a second the last frame tried is 119.
        for (frame = 1; frame < fps * 4 && loadedAt < 0; frame++)
        {
            _world.Step(1f / fps);
            // Read after the step, so blackAt is the first frame that ends fully opaque; the load
            // must then come during the next one.
            if (blackAt < 0 && image.Color.A >= 1f) blackAt = frame;
        }
        Assert.True(loadedAt > 0, "the next scene never loaded");
        Assert.Equal(blackAt + 1, loadedAt);
        // Start, then two seconds of fading: within a frame either way.
        Assert.InRange(blackAt / (float)fps, 2f - 1.5f / fps, 2f + 2.5f / fps);
        // The image must still be opaque black once the next scene has been loaded.
        Assert.Equal(new Rgba(0, 0, 0, 1), image.Color);
    }

    [Fact]
    public void The_back_key_raises_the_event_once_per_press()
    {
        var node = _world.CreateNode("back");
        int raised = 0;
        node.AddComponent<BackHandler>().OnBackPress += () => raised++;
        _input.Back();
        // Ten frames follow one press, so an event repeated on later frames would push the total
        // above 2.
        for (int i = 0; i < 10; i++) _world.Step(1 / 60f);
        _input.Back();
        _world.Step(1 / 60f);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void The_sprite_switch_alternates_and_starts_from_either_look()
    {
        var node = _world.CreateNode("switch");
        var image = node.AddComponent<UiImage>();
        var on = new SpriteLook("icon.sound", Rgba.White);
        var off = new SpriteLook("icon.strike", Rgba.White);
        var swap = node.AddComponent<SwapeSprite>();
        (swap.enabledSprite, swap.disabledSprite, swap.backgroundImage) = (on, off, image);
        // The image starts on a sprite that matches neither look, and the first switch must then
        // show the enabled one.
        image.Sprite = "icon.music";
        swap.OnSwape();
        Assert.True(on.IsShownBy(image));
        swap.OnSwape();
        Assert.True(off.IsShownBy(image));
        swap.OnSwape();
        Assert.True(on.IsShownBy(image));
    }

    [Fact]
    public void The_loading_bar_follows_its_progress_from_the_left_edge_up_to_full()
    {
        var track = _world.CreateNode("track").AddComponent<UiRect>();
        var fill = _world.CreateNode("fill", track.Node).AddComponent<UiRect>().At(0f, 0.5f, 0, 0, 500, 20, 0.5f, 0.5f);
        var light = _world.CreateNode("light", track.Node).AddComponent<UiRect>();
        var bar = track.Node.AddComponent<LoadingBar>();
        // The bar gets a delegate that reads this local, so assigning to it later changes the
        // progress without wiring the bar again.
        float shown = 0.2f;
        (bar.fillBar, bar.lightImage, bar.progress) = (fill, light, () => shown);
        _world.Step(1 / 60f);
        // x = -250 (pivot in the middle): the left offset is -250 + 50 = -200, the width 100.
        Assert.Equal(new System.Numerics.Vector2(-200, 0), fill.Offset);
        Assert.Equal(new System.Numerics.Vector2(100, 20), fill.Size);
        Assert.Equal((fill.Offset, fill.Size), (light.Offset, light.Size));
        // Set again, the width comes from the full bar, not from the last fill.
        shown = 1f;
        _world.Step(1 / 60f);
        // The full bar is 500 wide, so the offset is -250 + 250 = 0, back at its starting place.
        Assert.Equal(new System.Numerics.Vector2(0, 0), fill.Offset);
        Assert.Equal(new System.Numerics.Vector2(500, 20), fill.Size);
    }
}
