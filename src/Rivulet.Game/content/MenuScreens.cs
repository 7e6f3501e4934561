using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Content.Models;
using Rivulet.Game.UI;

namespace Rivulet.Game.Content;

/// <summary>The opening view, the home screen and the level select, laid out as an editor would have.</summary>
public static class MenuScreens
{
    // The game's one set of screen colours is UiKit's.
    private static readonly Rgba Ink = UiKit.Ink, Panel = UiKit.Card, Teal = UiKit.Teal, Coral = UiKit.Coral, Dim = UiKit.Dim;

    public static readonly string[] Quotes =
        { "txt.quote1", "txt.quote2", "txt.quote3", "txt.quote4", "txt.quote5", "txt.quote6", "txt.quote7", "txt.quote8" };

    private static UiRect Rect(World world, string name, SceneNode parent) => world.CreateNode(name, parent).AddComponent<UiRect>();

    private static UiImage Image(UiRect r, Rgba color, float radius = 0f, float shadow = 0f, bool stopsPresses = true)
    {
        var img = r.Node.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = radius;
        img.Shadow = shadow;
        img.RaycastTarget = stopsPresses;
        return img;
    }

    private static UiLabel Label(World world, SceneNode parent, string name, string key, float size, Rgba color, bool wrap = false)
    {
        var r = Rect(world, name, parent).Fill();
        var label = r.Node.AddComponent<UiLabel>();
        label.FontSize = size;
        label.Color = color;
        label.Wrap = wrap;
        if (key.Length > 0)
        {
            label.Text = Localization.Get(key);
            r.Node.AddComponent<LocalizedText>().key = key;
        }
        return label;
    }

    private static UiButton Button(World world, SceneNode parent, string name, string key, Rgba color, float fontSize = 30f, string? icon = null)
    {
        var r = Rect(world, name, parent);
        Image(r, color, radius: 26f, shadow: 6f);
        var b = r.Node.AddComponent<UiButton>();
        if (icon != null)
        {
            var i = Rect(world, "Icon", r.Node).At(0.5f, 0.5f, 0, 0, 44, 44);
            Image(i, Rgba.White, stopsPresses: false).Sprite = icon;
        }
        else Label(world, r.Node, "Label", key, fontSize, Rgba.White);
        return b;
    }

    private static SceneNode Dialog(World world, SceneNode parent, string name, string popupName, float w, float h, out UiRect box)
    {
        var root = Rect(world, name, parent).Fill();
        root.Node.AddComponent<PopupTag>().popupName = popupName;
        box = Rect(world, "Panel", root.Node).At(0.5f, 0.5f, 0, 0, w, h);
        Image(box, Panel, radius: 34f, shadow: 14f);
        return root.Node;
    }

    /// <summary>The launch view: name, loading bar, a quote and the version, faded to its own light into the home screen.</summary>
    public static SceneNode BuildOpening(World world)
    {
        var root = world.CreateNode("Opening");
        root.SetActive(false);
        root.AddComponent<UiCanvas>().SortOrder = 100;
        root.AddComponent<ScreenTag>().screenName = "opening";
        var bg = Rect(world, "Background", root).Fill();
        Image(bg, Rgba.FromHex("#bfe8e4"));
        var title = Rect(world, "Title", root).At(0.5f, 0.62f, 0, 0, 900, 140);
        Label(world, title.Node, "Name", "", 112f, Ink).Text = "Rivulet";

        var track = Rect(world, "Loading Track", root).At(0.5f, 0.42f, 0, 0, 520, 26);
        Image(track, Rgba.FromHex("#ffffff99"), radius: 13f, stopsPresses: false);
        var fill = Rect(world, "Fill", track.Node).At(0f, 0.5f, 0, 0, 520, 26, 0f, 0.5f);
        Image(fill, Teal, radius: 13f, stopsPresses: false);
        var light = Rect(world, "Light", track.Node).At(0f, 0.5f, 0, 4, 520, 10, 0f, 0.5f);
        Image(light, Rgba.FromHex("#ffffff66"), radius: 5f, stopsPresses: false);
        var bar = track.Node.AddComponent<LoadingBar>();
        bar.fillBar = fill;
        bar.lightImage = light;

        var quoteBox = Rect(world, "Quote Box", root).At(0.5f, 0.26f, 0, 0, 980, 110);
        var quote = quoteBox.Node.AddComponent<QuoteManager>();
        quote.txtQuote = Label(world, quoteBox.Node, "Quote", "", 34f, Ink, wrap: true);
        quote.quoteList.AddRange(Quotes);

        var version = Rect(world, "Version", root).At(1f, 0f, -24, 18, 400, 40, 1f, 0f);
        var versionLabel = Label(world, version.Node, "Text", "", 22f, Ink);
        versionLabel.Align = TextAlign.Right;
        versionLabel.Text = $"{Localization.Get("txt.version")} {world.Platform.AppVersion}";

        var faderRect = Rect(world, "Fader", root).Fill();
        var fader = Image(faderRect, Rgba.Clear, stopsPresses: false);
        var sceneFader = root.AddComponent<SceneFader>();
        sceneFader.sceneName = GameScenes.Main;
        // With the window and the first frame taking most of a second, this keeps launch to home
        // inside a second and a half.
        sceneFader.delayTime = 0.45f;
        sceneFader.loadTime = 0.35f;
        sceneFader.fader = fader;
        sceneFader.fadeTo = Rgba.FromHex("#bfe8e4");
        bar.progress = () => sceneFader.Progress;
        root.AddComponent<OpeningSkip>();
        // The whole view is one button: a click anywhere goes on to the home screen.
        bg.Node.AddComponent<UiButton>().AddListener(() => sceneFader.Skip());
        root.SetActive(true);
        return root;
    }

    /// <summary>The menu root: the home screen and the level select side by side, with the home display object.</summary>
    public static SceneNode BuildMenu(World world, GameMaterials materials, Camera camera, out HomePanel home, out LevelSelectPanel levels)
    {
        var root = world.CreateNode("Menu");
        // Built inactive so its screens become active only once every reference is set.
        root.SetActive(false);
        root.AddComponent<UiCanvas>().SortOrder = 5;

        // ---- home ----
        var homeRect = Rect(world, "Home", root).Fill();
        homeRect.Node.AddComponent<ScreenTag>().screenName = "home";
        home = homeRect.Node.AddComponent<HomePanel>();
        var bg = Rect(world, "Background", homeRect.Node).Fill();
        home.BGImage = Image(bg, Rgba.Clear, stopsPresses: false);
        home.backgroundColor = new[] { Rgba.FromHex("#fce6c866"), Rgba.FromHex("#d7f0e466"), Rgba.FromHex("#dce8fb66"), Rgba.FromHex("#f9dfe866") };
        var title = Rect(world, "Title", homeRect.Node).At(0.5f, 1f, 0, -40, 900, 130, 0.5f, 1f);
        // Dark ink, like every other title: white read at under 2:1 on the pale sky.
        var titleLabel = Label(world, title.Node, "Name", "", 104f, Ink);
        titleLabel.Text = "Rivulet";

        home.btnPlay = Button(world, homeRect.Node, "btnPlay", "txt.play", Coral, fontSize: 46f);
        home.btnPlay.GetComponent<UiRect>()!.At(0.5f, 0f, 0, 150, 320, 104, 0.5f, 0f);
        string[] names = { "btnSettings", "btnStore", "btnRate", "btnExit" };
        string[] keys = { "txt.settings", "txt.store", "txt.rate", "txt.exit" };
        var row = new UiButton[4];
        for (int i = 0; i < 4; i++)
        {
            row[i] = Button(world, homeRect.Node, names[i], keys[i], Teal, fontSize: 26f);
            row[i].GetComponent<UiRect>()!.At(0.5f, 0f, (i - 1.5f) * 250f, 40, 230, 76, 0.5f, 0f);
        }
        (home.btnSettings, home.btnStore, home.btnRate, home.btnExit) = (row[0], row[1], row[2], row[3]);
        // Filled later with the day's puzzle and the statistics; made here so the popups below draw over it.
        Rect(world, PlayExtras.HomeGroup, homeRect.Node).Fill();
        // An authoring tool, in English like the editor itself; the home screen shows it only when asked to.
        home.btnEditor = Button(world, homeRect.Node, "btnEditor", "", Teal, fontSize: 24f);
        home.btnEditor.GetComponent<UiRect>()!.At(0f, 1f, 24, -24, 150, 60, 0f, 1f);
        home.btnEditor.Node.Find("Label")!.GetComponent<UiLabel>()!.Text = "Editor";
        home.btnEditor.Node.SetActive(false);

        // Settings: the music and sound switches and the reset.
        home.settingBackdrop = Image(Rect(world, "Settings Backdrop", homeRect.Node).Fill(), Dim);
        home.settingBackdrop.Node.SetActive(false);
        // Taller than the switches need: the options button goes in at -62, the quality row under it.
        home.settingPopups = Dialog(world, homeRect.Node, "Settings", "settings", 600, 600, out var sbox);
        Label(world, Rect(world, "Title", sbox.Node).At(0.5f, 1f, 0, -28, 500, 60, 0.5f, 1f).Node, "Text", "txt.settings", 40f, Ink);
        home.musicSlider = Switch(world, sbox.Node, "musicSlider", "txt.music", 145f);
        home.soundSlider = Switch(world, sbox.Node, "soundSlider", "txt.sound", 50f);
        QualityRow(world, sbox.Node, -140f);
        home.btnReset = Button(world, sbox.Node, "btnReset", "txt.resetprogress", Coral, fontSize: 26f);
        home.btnReset.GetComponent<UiRect>()!.At(0.5f, 0f, 0, 40, 340, 72, 0.5f, 0f);
        home.btnCloseSetting = Button(world, sbox.Node, "btnCloseSetting", "", Teal, icon: "icon.close");
        home.btnCloseSetting.GetComponent<UiRect>()!.At(1f, 1f, 16, 16, 64, 64, 1f, 1f);
        home.settingPopups.SetActive(false);

        // Store: two free hints for a watched video.
        home.storeBackdrop = Image(Rect(world, "Store Backdrop", homeRect.Node).Fill(), Dim);
        home.storeBackdrop.Node.SetActive(false);
        home.storePopup = Dialog(world, homeRect.Node, "Store", "store", 600, 400, out var stbox);
        Label(world, Rect(world, "Title", stbox.Node).At(0.5f, 1f, 0, -28, 500, 60, 0.5f, 1f).Node, "Text", "txt.freehints", 40f, Ink);
        Label(world, Rect(world, "Offer", stbox.Node).At(0.5f, 0.5f, 0, 20, 500, 120).Node, "Text", "txt.freehintoffer", 30f, Ink, wrap: true);
        home.btnFreeHint = Button(world, stbox.Node, "btnFreeHint", "txt.watch", Coral, fontSize: 30f);
        home.btnFreeHint.GetComponent<UiRect>()!.At(0.5f, 0f, 0, 40, 260, 80, 0.5f, 0f);
        home.btnCloseStore = Button(world, stbox.Node, "btnCloseStore", "", Teal, icon: "icon.close");
        home.btnCloseStore.GetComponent<UiRect>()!.At(1f, 1f, 16, 16, 64, 64, 1f, 1f);
        home.storePopup.SetActive(false);

        // The consent question of the first start.
        var consentDim = Rect(world, "Consent", homeRect.Node).Fill();
        Image(consentDim, Dim);
        Dialog(world, consentDim.Node, "Consent Dialog", "consent", 720, 400, out var cbox);
        Label(world, Rect(world, "Title", cbox.Node).At(0.5f, 1f, 0, -28, 620, 60, 0.5f, 1f).Node, "Text", "txt.consenttitle", 40f, Ink);
        Label(world, Rect(world, "Question", cbox.Node).At(0.5f, 0.5f, 0, 16, 640, 150).Node, "Text", "txt.consent", 28f, Ink, wrap: true);
        home.btnAccept = Button(world, cbox.Node, "btnAccept", "txt.accept", Teal, fontSize: 28f);
        home.btnAccept.GetComponent<UiRect>()!.At(0.5f, 0f, 140, 36, 250, 76, 0.5f, 0f);
        home.btnDecline = Button(world, cbox.Node, "btnDecline", "txt.decline", Rgba.FromHex("#5d7885"), fontSize: 28f);
        home.btnDecline.GetComponent<UiRect>()!.At(0.5f, 0f, -140, 36, 250, 76, 0.5f, 0f);
        home.userConsentPopup = consentDim.Node;
        consentDim.Node.SetActive(false);

        // The display object: a small island with a tree, spinning and bobbing in front of the camera.
        var display = world.CreateNode("Home Display");
        var eye = camera.Node.Position;
        display.Position = eye + camera.Node.Forward * 8f + new Vector3(0, 0.3f, 0);
        display.LocalScale = new Vector3(0.27f);
        GameTemplates.Render(world.CreateNode("Island", display), GameTemplates.Single("island"), materials.Lit, shadows: false);
        var tree = world.CreateNode("Tree", display);
        tree.LocalPosition = new Vector3(0, 0.2f, 0);
        tree.LocalScale = new Vector3(2.4f);
        GameTemplates.Render(tree, GameTemplates.Cached("home-tree", () => GameModels.Tree(TreeLook.Round, 0, 1f, "home-tree")), materials.Tree, shadows: false);
        display.AddComponent<SpinBob>();
        home.Base3D = display;

        // ---- level select ----
        var lsRect = Rect(world, "Level Select", root).Fill();
        lsRect.Node.AddComponent<ScreenTag>().screenName = "levelselect";
        Image(Rect(world, "Background", lsRect.Node).Fill(), Rgba.FromHex("#e8f6f3d0"), stopsPresses: false);
        levels = lsRect.Node.AddComponent<LevelSelectPanel>();
        Label(world, Rect(world, "Title", lsRect.Node).At(0.5f, 1f, 0, -44, 900, 80, 0.5f, 1f).Node, "Text", "txt.selectlevel", 52f, Ink);
        levels.btnCloseLevelSelect = Button(world, lsRect.Node, "btnCloseLevelSelect", "", Teal, icon: "icon.back");
        levels.btnCloseLevelSelect.GetComponent<UiRect>()!.At(0f, 1f, 32, -32, 80, 80, 0f, 1f);
        var view = Rect(world, "Strip", lsRect.Node);
        view.AnchorMin = new Vector2(0f, 0.5f);
        view.AnchorMax = new Vector2(1f, 0.5f);
        view.Pivot = new Vector2(0.5f, 0.5f);
        view.Offset = new Vector2(0, -30);
        view.Size = new Vector2(-80, 300);
        Image(view, Rgba.FromHex("#ffffff55"), radius: 30f);
        var scroll = view.Node.AddComponent<UiScrollView>();
        var content = Rect(world, "Content", view.Node).At(0f, 0.5f, 0, 0, 200, 300, 0f, 0.5f);
        scroll.Content = content;
        levels.scrollRect = scroll;
        levels.contentPanel = content;
        levels.levelParent = content.Node;
        var pitch = levels.buttonPitch;
        levels.levelButtonPrefab = (parent, index) => LevelButtonAt(world, parent, index, pitch);
        var empty = Rect(world, "No Levels", view.Node).Fill();
        Label(world, empty.Node, "Text", "txt.nolevels", 36f, Ink);
        levels.emptyMessage = empty.Node;
        empty.Node.SetActive(false);
        levels.homePanel = home;
        home.levelSelect = levels;
        lsRect.Node.SetActive(false);
        root.AddComponent<BackHandler>().OnBackPress += home.OnMenuBack;
        return root;
    }

    /// <summary>The picture quality: a label and a button that shows the choice and steps through them.</summary>
    private static void QualityRow(World world, SceneNode parent, float y)
    {
        var label = Rect(world, "btnQuality Label", parent).At(0.5f, 0.5f, -110, y, 260, 60);
        Label(world, label.Node, "Text", "txt.quality", 32f, Ink).Align = TextAlign.Left;
        var button = Button(world, parent, "btnQuality", "txt.quality.auto", Teal, fontSize: 26f);
        button.GetComponent<UiRect>()!.At(0.5f, 0.5f, 150, y, 160, 58);
        var quality = button.Node.AddComponent<QualityButton>();
        quality.button = button;
        quality.label = button.Node.Find("Label")!.GetComponent<LocalizedText>();
    }

    private static UiSlider Switch(World world, SceneNode parent, string name, string key, float y)
    {
        var label = Rect(world, name + " Label", parent).At(0.5f, 0.5f, -110, y, 260, 60);
        Label(world, label.Node, "Text", key, 32f, Ink).Align = TextAlign.Left;
        var r = Rect(world, name, parent).At(0.5f, 0.5f, 150, y, 140, 54);
        Image(r, Rgba.FromHex("#cfe3e6"), radius: 27f);
        var slider = r.Node.AddComponent<UiSlider>();
        slider.IsSwitch = true;
        var knob = Rect(world, "Knob", r.Node).At(0f, 0.5f, 27, 0, 46, 46);
        var offLook = Rgba.FromHex("#9aa8ae");
        // Off, as the slider's value starts: setting it to off later changes nothing and so repaints nothing.
        var knobImage = Image(knob, offLook, radius: 23f, stopsPresses: false);
        // The knob sits at the slider's end and shows on or off by its look.
        var swap = r.Node.AddComponent<SwapeSprite>();
        swap.enabledSprite = new SpriteLook(null, Teal);
        swap.disabledSprite = new SpriteLook(null, offLook);
        swap.backgroundImage = knobImage;
        slider.ValueChanged += v =>
        {
            knob.Offset = new Vector2(27 + v * 86, 0);
            if (swap.enabledSprite.IsShownBy(knobImage) != v >= 1f) swap.OnSwape();
        };
        return slider;
    }

    private static LevelButton LevelButtonAt(World world, SceneNode parent, int index, float pitch)
    {
        var r = Rect(world, $"level{index + 1}", parent).At(0f, 0.5f, 40 + index * pitch, 10, 160, 200, 0f, 0.5f);
        // One dropped shape for a shadow: a hundred buttons stay cheap to draw.
        Image(Rect(world, "Shadow", r.Node).At(0.5f, 0.5f, 0, -7, 160, 200), new Rgba(0.04f, 0.12f, 0.16f, 0.16f), radius: 30f, stopsPresses: false);
        var face = Image(Rect(world, "Face", r.Node).Fill(), Rgba.White, radius: 30f, stopsPresses: false);
        var b = r.Node.AddComponent<LevelButton>();
        b.btnLevel = r.Node.AddComponent<UiButton>();
        b.buttonImage = face;
        var blue = Rect(world, "Blue Number", r.Node).At(0.5f, 0.5f, 0, 22, 150, 100);
        b.levelTextBlue = Label(world, blue.Node, "Text", "", 64f, Rgba.White);
        b.levelTextBlue.Shadow = true;
        var pink = Rect(world, "Pink Number", r.Node).At(0.5f, 0.5f, 0, 10, 150, 110);
        b.levelTextPink = Label(world, pink.Node, "Text", "", 72f, Rgba.White);
        b.levelTextPink.Shadow = true;
        var stars = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            var s = Rect(world, $"Star{i + 1}", r.Node).At(0.5f, 0f, (i - 1) * 42f, 22 + (i == 1 ? 8 : 0), 40, 40, 0.5f, 0f);
            stars[i] = Image(s, Rgba.White, stopsPresses: false);
            stars[i].Sprite = "icon.star";
        }
        (b.starImage1, b.starImage2, b.starImage3) = (stars[0], stars[1], stars[2]);
        b.lockImage = Image(Rect(world, "Lock", r.Node).At(0.5f, 0.5f, 0, 6, 64, 64), new Rgba(1f, 1f, 1f, 0.85f), stopsPresses: false);
        b.lockImage.Sprite = "icon.lock";
        // A level that came with the downloaded bundle wears a star badge on its corner.
        b.newBadge = Image(Rect(world, "New", r.Node).At(1f, 1f, -6, -6, 44, 44, 1f, 1f), Rgba.FromHex("#ffcf3f"), stopsPresses: false);
        b.newBadge.Sprite = "icon.star";
        b.newBadge.Node.SetActive(false);
        return b;
    }
}

/// <summary>A key on the opening view goes straight on to the home screen (a click does through the view's button).</summary>
public sealed class OpeningSkip : Component
{
    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.AnyKeyPressed || input.BackPressed) SceneFader.Instance.Skip();
    }
}
