using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Content.Models;
using Rivulet.Game.UI;
using static Rivulet.Game.UI.UiKit;

namespace Rivulet.Game.Content;

/// <summary>The opening view, the home screen and the level select, laid out as an editor would have.</summary>
public static class MenuScreens
{
    public static readonly string[] Quotes =
        { "txt.quote1", "txt.quote2", "txt.quote3", "txt.quote4", "txt.quote5", "txt.quote6", "txt.quote7", "txt.quote8" };

    private static SceneNode Dialog(SceneNode parent, string name, string popupName, float w, float h, out UiRect box)
    {
        var root = Rect(parent, name).Fill();
        root.Node.AddComponent<PopupTag>().popupName = popupName;
        box = CardPanel(root.Node, "Panel", w, h, shadow: 14f);
        return root.Node;
    }

    /// <summary>The launch view: name, loading bar, a quote and the version, faded to its own light into the home screen.</summary>
    public static SceneNode BuildOpening(World world)
    {
        var root = world.CreateNode("Opening");
        root.SetActive(false);
        root.AddComponent<UiCanvas>().SortOrder = 100;
        root.AddComponent<ScreenTag>().screenName = "opening";
        var bg = Rect(root, "Background").Fill();
        Image(bg, Rgba.FromHex("#bfe8e4"));
        var title = Rect(root, "Title").At(0.5f, 0.62f, 0, 0, 900, 140);
        LabelIn(title, "Name", "", 112f, Ink).Text = "Rivulet";

        var track = Rect(root, "Loading Track").At(0.5f, 0.42f, 0, 0, 520, 26);
        Image(track, Rgba.FromHex("#ffffff99"), radius: 13f, blocks: false);
        var fill = Rect(track.Node, "Fill").At(0f, 0.5f, 0, 0, 520, 26, 0f, 0.5f);
        Image(fill, Teal, radius: 13f, blocks: false);
        var light = Rect(track.Node, "Light").At(0f, 0.5f, 0, 4, 520, 10, 0f, 0.5f);
        Image(light, Rgba.FromHex("#ffffff66"), radius: 5f, blocks: false);
        var bar = track.Node.AddComponent<LoadingBar>();
        bar.fillBar = fill;
        bar.lightImage = light;

        var quoteBox = Rect(root, "Quote Box").At(0.5f, 0.26f, 0, 0, 980, 110);
        var quote = quoteBox.Node.AddComponent<QuoteManager>();
        quote.txtQuote = LabelIn(quoteBox, "Quote", "", 34f, Ink, wrap: true);
        quote.quoteList.AddRange(Quotes);

        var version = Rect(root, "Version").At(1f, 0f, -24, 18, 400, 40, 1f, 0f);
        var versionLabel = LabelIn(version, "Text", "", 22f, Ink);
        versionLabel.Align = TextAlign.Right;
        versionLabel.Text = $"{Localization.Get("txt.version")} {world.Platform.AppVersion}";

        var faderRect = Rect(root, "Fader").Fill();
        var fader = Image(faderRect, Rgba.Clear, blocks: false);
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
        Pressable(bg).AddListener(() => sceneFader.Skip());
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
        var homeRect = Rect(root, "Home").Fill();
        homeRect.Node.AddComponent<ScreenTag>().screenName = "home";
        home = homeRect.Node.AddComponent<HomePanel>();
        var bg = Rect(homeRect.Node, "Background").Fill();
        home.BGImage = Image(bg, Rgba.Clear, blocks: false);
        home.backgroundColor = new[] { Rgba.FromHex("#fce6c866"), Rgba.FromHex("#d7f0e466"), Rgba.FromHex("#dce8fb66"), Rgba.FromHex("#f9dfe866") };
        var title = Rect(homeRect.Node, "Title").At(0.5f, 1f, 0, -40, 900, 130, 0.5f, 1f);
        // Dark ink, like every other title: white read at under 2:1 on the pale sky.
        var titleLabel = LabelIn(title, "Name", "", 104f, Ink);
        titleLabel.Text = "Rivulet";

        home.btnPlay = MenuButton(Rect(homeRect.Node, "btnPlay").At(0.5f, 0f, 0, 150, 320, 104, 0.5f, 0f), "txt.play", Coral, fontSize: 46f);
        string[] names = { "btnSettings", "btnStore", "btnRate", "btnExit" };
        string[] keys = { "txt.settings", "txt.store", "txt.rate", "txt.exit" };
        var row = new UiButton[4];
        for (int i = 0; i < 4; i++)
        {
            row[i] = MenuButton(Rect(homeRect.Node, names[i]).At(0.5f, 0f, (i - 1.5f) * 250f, 40, 230, 76, 0.5f, 0f), keys[i], Teal, fontSize: 26f);
        }
        (home.btnSettings, home.btnStore, home.btnRate, home.btnExit) = (row[0], row[1], row[2], row[3]);
        // Filled later with the day's puzzle and the statistics; made here so the popups below draw over it.
        Rect(homeRect.Node, PlayExtras.HomeGroup).Fill();
        // An authoring tool, in English like the editor itself; the home screen shows it only when asked to.
        home.btnEditor = MenuButton(Rect(homeRect.Node, "btnEditor").At(0f, 1f, 24, -24, 150, 60, 0f, 1f), "", Teal, fontSize: 24f);
        home.btnEditor.Node.Find("Label")!.GetComponent<UiLabel>()!.Text = "Editor";
        home.btnEditor.Node.SetActive(false);

        // Settings: the music and sound switches and the reset.
        home.settingBackdrop = Dimmer(homeRect.Node, "Settings Backdrop");
        home.settingBackdrop.Node.SetActive(false);
        // Taller than the switches need: the options button goes in at -62, the quality row under it.
        home.settingPopups = Dialog(homeRect.Node, "Settings", "settings", 600, 600, out var sbox);
        LabelIn(Rect(sbox.Node, "Title").At(0.5f, 1f, 0, -28, 500, 60, 0.5f, 1f), "Text", "txt.settings", 40f, Ink);
        home.musicSlider = SwitchRow(sbox.Node, "musicSlider", "txt.music", 145f);
        home.soundSlider = SwitchRow(sbox.Node, "soundSlider", "txt.sound", 50f);
        QualityRow(sbox.Node, -140f);
        home.btnReset = MenuButton(Rect(sbox.Node, "btnReset").At(0.5f, 0f, 0, 40, 340, 72, 0.5f, 0f), "txt.resetprogress", Coral, fontSize: 26f);
        home.btnCloseSetting = MenuButton(Rect(sbox.Node, "btnCloseSetting").At(1f, 1f, 16, 16, 64, 64, 1f, 1f), "", Teal, icon: "icon.close");
        home.settingPopups.SetActive(false);

        // Store: two free hints for a watched video.
        home.storeBackdrop = Dimmer(homeRect.Node, "Store Backdrop");
        home.storeBackdrop.Node.SetActive(false);
        home.storePopup = Dialog(homeRect.Node, "Store", "store", 600, 400, out var stbox);
        LabelIn(Rect(stbox.Node, "Title").At(0.5f, 1f, 0, -28, 500, 60, 0.5f, 1f), "Text", "txt.freehints", 40f, Ink);
        LabelIn(Rect(stbox.Node, "Offer").At(0.5f, 0.5f, 0, 40, 500, 110), "Text", "txt.freehintoffer", 30f, Ink, wrap: true);
        // What the player holds now, so a watched video shows what it paid.
        home.storeHintCount = LabelIn(Rect(stbox.Node, "Hint Count").At(0.5f, 0.5f, 0, -40, 500, 40), "Text", "", 26f, Ink);
        home.btnFreeHint = MenuButton(Rect(stbox.Node, "btnFreeHint").At(0.5f, 0f, 0, 40, 260, 80, 0.5f, 0f), "txt.watch", Coral, fontSize: 30f);
        home.btnCloseStore = MenuButton(Rect(stbox.Node, "btnCloseStore").At(1f, 1f, 16, 16, 64, 64, 1f, 1f), "", Teal, icon: "icon.close");
        home.storePopup.SetActive(false);

        // The consent question of the first start.
        var consentDim = Dimmer(homeRect.Node, "Consent");
        Dialog(consentDim.Node, "Consent Dialog", "consent", 720, 400, out var cbox);
        LabelIn(Rect(cbox.Node, "Title").At(0.5f, 1f, 0, -28, 620, 60, 0.5f, 1f), "Text", "txt.consenttitle", 40f, Ink);
        LabelIn(Rect(cbox.Node, "Question").At(0.5f, 0.5f, 0, 16, 640, 150), "Text", "txt.consent", 28f, Ink, wrap: true);
        home.btnAccept = MenuButton(Rect(cbox.Node, "btnAccept").At(0.5f, 0f, 140, 36, 250, 76, 0.5f, 0f), "txt.accept", Teal, fontSize: 28f);
        home.btnDecline = MenuButton(Rect(cbox.Node, "btnDecline").At(0.5f, 0f, -140, 36, 250, 76, 0.5f, 0f), "txt.decline", Slate, fontSize: 28f);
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
        var lsRect = Rect(root, "Level Select").Fill();
        lsRect.Node.AddComponent<ScreenTag>().screenName = "levelselect";
        Image(Rect(lsRect.Node, "Background").Fill(), Rgba.FromHex("#e8f6f3d0"), blocks: false);
        levels = lsRect.Node.AddComponent<LevelSelectPanel>();
        LabelIn(Rect(lsRect.Node, "Title").At(0.5f, 1f, 0, -44, 900, 80, 0.5f, 1f), "Text", "txt.selectlevel", 52f, Ink);
        levels.btnCloseLevelSelect = MenuButton(Rect(lsRect.Node, "btnCloseLevelSelect").At(0f, 1f, 32, -32, 80, 80, 0f, 1f), "", Teal, icon: "icon.back");
        var view = Rect(lsRect.Node, "Strip");
        view.AnchorMin = new Vector2(0f, 0.5f);
        view.AnchorMax = new Vector2(1f, 0.5f);
        view.Pivot = new Vector2(0.5f, 0.5f);
        view.Offset = new Vector2(0, -30);
        view.Size = new Vector2(-80, 300);
        Image(view, Rgba.FromHex("#ffffff55"), radius: 30f);
        var scroll = view.Node.AddComponent<UiScrollView>();
        var content = Rect(view.Node, "Content").At(0f, 0.5f, 0, 0, 200, 300, 0f, 0.5f);
        scroll.Content = content;
        levels.scrollRect = scroll;
        levels.contentPanel = content;
        levels.levelParent = content.Node;
        var pitch = levels.buttonPitch;
        levels.levelButtonPrefab = (parent, index) => LevelButtonAt(parent, index, pitch);
        var empty = Rect(view.Node, "No Levels").Fill();
        LabelIn(empty, "Text", "txt.nolevels", 36f, Ink);
        levels.emptyMessage = empty.Node;
        empty.Node.SetActive(false);
        levels.homePanel = home;
        home.levelSelect = levels;
        lsRect.Node.SetActive(false);
        root.AddComponent<BackHandler>().OnBackPress += home.OnMenuBack;
        return root;
    }

    /// <summary>The picture quality: a label and a button that shows the choice and steps through them.</summary>
    private static void QualityRow(SceneNode parent, float y)
    {
        RowCaption(parent, "btnQuality Label", "txt.quality", y);
        var button = MenuButton(Rect(parent, "btnQuality").At(0.5f, 0.5f, 150, y, 160, 58), "txt.quality.auto", Teal, fontSize: 26f);
        var quality = button.Node.AddComponent<QualityButton>();
        quality.button = button;
        quality.label = button.Node.Find("Label")!.GetComponent<LocalizedText>();
    }

    private static UiSlider SwitchRow(SceneNode parent, string name, string key, float y)
    {
        RowCaption(parent, name + " Label", key, y);
        return Switch(Rect(parent, name).At(0.5f, 0.5f, 150, y, 140, 54));
    }

    private static LevelButton LevelButtonAt(SceneNode parent, int index, float pitch)
    {
        var r = Rect(parent, $"level{index + 1}").At(0f, 0.5f, 40 + index * pitch, 10, 160, 200, 0f, 0.5f);
        // One dropped shape for a shadow: a hundred buttons stay cheap to draw.
        Image(Rect(r.Node, "Shadow").At(0.5f, 0.5f, 0, -7, 160, 200), new Rgba(0.04f, 0.12f, 0.16f, 0.16f), radius: 30f, blocks: false);
        var face = Image(Rect(r.Node, "Face").Fill(), Rgba.White, radius: 30f, blocks: false);
        var b = r.Node.AddComponent<LevelButton>();
        b.btnLevel = Pressable(r);
        b.buttonImage = face;
        var blue = Rect(r.Node, "Blue Number").At(0.5f, 0.5f, 0, 22, 150, 100);
        b.levelTextBlue = LabelIn(blue, "Text", "", 64f, Rgba.White);
        b.levelTextBlue.Shadow = true;
        var pink = Rect(r.Node, "Pink Number").At(0.5f, 0.5f, 0, 10, 150, 110);
        b.levelTextPink = LabelIn(pink, "Text", "", 72f, Rgba.White);
        b.levelTextPink.Shadow = true;
        var stars = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            var s = Rect(r.Node, $"Star{i + 1}").At(0.5f, 0f, (i - 1) * 42f, 22 + (i == 1 ? 8 : 0), 40, 40, 0.5f, 0f);
            stars[i] = Image(s, Rgba.White, blocks: false);
            stars[i].Sprite = "icon.star";
        }
        (b.starImage1, b.starImage2, b.starImage3) = (stars[0], stars[1], stars[2]);
        b.lockImage = Image(Rect(r.Node, "Lock").At(0.5f, 0.5f, 0, 6, 64, 64), new Rgba(1f, 1f, 1f, 0.85f), blocks: false);
        b.lockImage.Sprite = "icon.lock";
        // A level that came with the downloaded bundle wears a star badge on its corner.
        b.newBadge = Image(Rect(r.Node, "New").At(1f, 1f, -6, -6, 44, 44, 1f, 1f), Rgba.FromHex("#ffcf3f"), blocks: false);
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
