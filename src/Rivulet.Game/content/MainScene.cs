/*
 * Assembles the whole playable scene in code and returns its main parts in one GameScene. Build
 * sets the language first, then creates the camera rig, the board, the ads overlay, the in-game
 * canvas, the sounds, the managers, the popups and the menu, passing nodes from one step to the
 * next. Several nodes stay inactive while their fields are filled and are switched on afterwards,
 * so the order of statements matters. Screens and components are joined by direct references, by
 * node names looked up later and by the managers' Instance properties, which the button handlers
 * read when pressed.
 */
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Content.Audio;
using Rivulet.Game.Content.Models;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;
using Rivulet.Game.Services;
using Rivulet.Game.UI;

namespace Rivulet.Game.Content;

/// <summary>Builds the main scene the way an editor would have laid it out.</summary>
public static class MainScene
{
    /// <summary>
    /// Local position of the camera in its rig. Build aims the camera along the negated offset, at
    /// the rig's origin: about 22.7 units away, looking down at roughly 50 degrees, since atan(17.4
    /// / 14.6) is about 50. Changing one component therefore changes both distance and pitch.
    /// AddPlayLayout passes the same value on, so both places keep one base offset.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(0, 17.4f, 14.6f);
    /// <summary>
    /// Local to the board, as it is set on a child of the board node. The ground generator receives
    /// that node, not this vector.
    /// </summary>
    public static readonly Vector3 InitialTile = new(-4, 0, 4);
    /// <summary>The scene's smoothing rate for the held block: 60 % of the way each frame at 60 fps.</summary>
    public const float SmoothSpeed = 36f;

    /// <summary>
    /// Null options mean a default SceneOptions. Steps use what earlier ones made: PlayExtras needs
    /// the popup manager, home screen and level select, and AddPlayLayout needs the finished
    /// canvas. Check such uses before moving a line.
    /// </summary>
    public static GameScene Build(World world, SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        world.Enter();
        // Texts are looked up as the scene is built, so the language comes first.
        var language = world.CreateNode("Language Manager").AddComponent<LanguageManager>();
        // Null or empty leaves the override untouched and skips the explicit setLanguage call.
        // Otherwise the override has to be stored before setLanguage runs.
        if (!string.IsNullOrEmpty(options.Language))
        {
            language.overrideLanguage = options.Language;
            language.setLanguage();
        }
        // The optional hook runs here, after any override and before the first label is created,
        // so what it changes about the language can still reach the texts.
        options.LanguageSettled?.Invoke(world);
        var materials = new GameMaterials();
        var templates = new GameTemplates(materials);

        // Camera rig: turning it turns the view of the board, so board positions never change.
        var rig = world.CreateNode("Camera Rig");
        // As a child of the rig, the camera orbits the rig's origin when the rig turns, keeping
        // its distance and its downward angle.
        var camNode = world.CreateNode("Main Camera", rig);
        camNode.Tag = GameLayers.MainCameraTag;
        camNode.LocalPosition = CameraOffset;
        camNode.Rotation = LookRotation(Vector3.Normalize(-CameraOffset));
        var camera = camNode.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Background = Rgba.FromHex("#a9dcf5");

        var board = world.CreateNode("Board");
        var island = world.CreateNode("Island", board);
        Render(island, GameTemplates.Single("island"), materials.Lit, shadows: false);
        var plane = world.CreateNode("Plane", board);
        plane.Layer = GameLayers.Plane;
        // The collider below is 0.1 thick, so with the box centred on its node the surface lies at
        // -0.55 + 0.05 = -0.5.
        plane.LocalPosition = new Vector3(0, -0.55f, 0);
        Render(plane, GameTemplates.Single("plane"), materials.Plane, shadows: false);
        var planeCollider = plane.AddComponent<BoxCollider>();
        planeCollider.Size = new Vector3(60, 0.1f, 60);

        var initial = world.CreateNode("Initial Position", board);
        initial.LocalPosition = InitialTile;
        // Level content is sorted by kind into these parents. The generator gets the two ground
        // parents and the loader gets blocks, trees and tanks; as all hang under the board, their
        // local positions share its space.
        var groundParent = world.CreateNode("Grounds", board);
        var waterParent = world.CreateNode("Water Grounds", board);
        var blockParent = world.CreateNode("Blocks", board);
        var treeParent = world.CreateNode("Trees", board);
        var tankParent = world.CreateNode("Water Tanks", board);

        var frog = BuildFrog(world, board, materials);

        // Markers of the drag controller.
        var shadow = world.CreateNode("Landing Marker");
        Render(shadow, GameTemplates.Single("marker"), materials.Marker, shadows: false);
        shadow.Position = LevelLoader.ShadowParking;
        var ghost = world.CreateNode("Landing Ghost").AddComponent<LandingGhost>();
        ghost.marker = shadow;
        // The renderer exists only because Render was called on the marker above; this lookup must
        // stay after that call.
        ghost.flat = shadow.GetComponent<MeshRenderer>();
        shadow.SetActive(false);
        var sphere = world.CreateNode("Pick Point");
        var spherical = world.CreateNode("Stack Check Point");
        var hand = world.CreateNode("Tutorial Hand");
        // The glove must remain the hand's first child. HandBob overwrites the local position of
        // child 0 each update, so the bob never disturbs where the hand itself has been placed,
        // and an offset given to the glove here would be lost.
        var glove = world.CreateNode("Glove", hand);
        glove.LocalScale = new Vector3(2.2f);
        Render(glove, GameTemplates.Single("hand"), materials.Hand, shadows: true);
        hand.AddComponent<HandBob>();
        hand.SetActive(false);

        var managers = world.CreateNode("Managers");
        // Before the screens: a playing video takes the back key ahead of the in-game screen.
        BuildAds(world, managers);
        var ui = BuildCanvas(world, out var uiManager);

        var sounds = BuildSounds(world, managers, options);

        // The ground generator builds a board as soon as it starts; it needs its templates first.
        var groundNode = world.CreateNode("GroundGenerator", managers);
        groundNode.SetActive(false);
        var ground = groundNode.AddComponent<GroundGenerator>();
        ground.groundParent = groundParent;
        ground.waterGroundParent = waterParent;
        ground.groundPrefab = templates.GroundTiles;
        ground.waterBlock = templates.WaterTile;
        ground.initialPosition = initial;
        ground.IsLevelGenerator = options.LevelAuthoring;

        var gmNode = world.CreateNode("GameManager", managers);
        // Kept off for the same reason as the generator: its fields are filled over a long
        // stretch, with storeUrl set only after the menu exists.
        gmNode.SetActive(false);
        var gm = gmNode.AddComponent<GameManager>();
        gm.objectContainer = templates.Catalogue;
        gm.staticMaterial = materials.Static;
        gm.dynamicMaterial = materials.Dynamic;
        gm.frogAnimator = frog;

        var loaderNode = world.CreateNode("LevelLoader", managers);
        var loader = loaderNode.AddComponent<LevelLoader>();
        loader.blockParent = blockParent;
        loader.treeParent = treeParent;
        loader.waterTankParent = tankParent;

        var movement = world.CreateNode("Movement", managers).AddComponent<Movement>();
        // The marker, pick point and stack check point have to be set before
        // AddAlternateController is called, because it copies these three references to the other
        // controller.
        movement.shadow = shadow;
        // Keeps the block under the pointer: settled within about 0.1 s of a stop at 60 fps.
        movement.smoothSpeed = SmoothSpeed;
        movement.sphere = sphere;
        movement.spherical = spherical;
        AddAlternateController(world, managers, movement, options.Controller);
        // Shared by two callers: authoring mode calls it at once with fromHome false, while the
        // home screen's openEditor calls it with fromHome true, and only if no LevelEditor is
        // found in the world. A second visit thus reopens the existing editor instead of stacking
        // another one.
        LevelEditor BuildEditor(bool fromHome)
        {
            var editor = world.CreateNode("LevelEditor", managers).AddComponent<LevelEditor>();
            editor.catalogue = templates.Catalogue;
            editor.fromHome = fromHome;
            editor.selectionMarker = world.CreateNode("Selected Tile");
            Render(editor.selectionMarker, GameTemplates.Single("marker"), materials.Marker, shadows: false);
            // Hidden until something selects a tile; the node is created here so the editor holds
            // a valid marker from the start.
            editor.selectionMarker.SetActive(false);
            EditorPanel.Build(world, editor);
            return editor;
        }
        if (options.LevelAuthoring) BuildEditor(fromHome: false);

        var tutorial = world.CreateNode("TutorialManager", managers).AddComponent<TutorialManager>();
        tutorial.handPointer = hand;

        // The component sits on the plane, the node with the wide collider, but what it is given
        // to turn is the camera rig.
        var rotator = plane.AddComponent<CameraRotator>();
        rotator.Ground = rig;
        rotator.planColor = GameMaterials.PlaneColors;

        // The returned manager is not kept; PlayExtras.Build below reads PopupManager.Instance
        // instead, so this call has to come first.
        BuildPopups(world, managers);
        // The menu root: the home screen and the level select.
        var menu = MenuScreens.BuildMenu(world, materials, camera, out var home, out var levelSelect);
        // BuildCanvas has already activated the UI manager, so mainMenuUI is assigned only after
        // that. Code that runs when the manager wakes cannot count on it.
        uiManager.mainMenuUI = menu;
        // Built on the first visit only, so a player who never opens it pays nothing for it.
        home.openEditor = () => (world.FindObjectsOfType<LevelEditor>().FirstOrDefault() ?? BuildEditor(fromHome: true)).Open();
        // Registers what entering the main scene means here: remove the opening, then show the
        // menu. The opening is found by its node name, so that name must match the one looked up.
        GameScenes.Register(world, GameScenes.Main, () =>
        {
            world.Destroy(world.Find("Opening"));
            menu.SetActive(true);
        });
        // The editor is a screen of its own: no menu over it.
        if (options.ShowOpening) MenuScreens.BuildOpening(world);
        else if (!options.LevelAuthoring) menu.SetActive(true);
        // Still ahead of gmNode's activation, like the manager's other fields.
        gm.storeUrl = options.StoreUrl;

        var online = world.CreateNode("Online", managers);
        world.CreateNode("APIManager", online).AddComponent<Services.APIManager>().endPointUrl = options.ApiUrl;
        world.CreateNode("AssetsBundleLoader", online).AddComponent<Services.AssetsBundleLoader>().assetsBundleUrl = options.BundleUrl;
        // The push service shares the API address when PushUrl is null. An empty string is not
        // null, so it would be passed on as it is.
        world.CreateNode("PushService", online).AddComponent<Services.PushService>().endPointUrl = options.PushUrl ?? options.ApiUrl;
        world.CreateNode("FirebaseManager", online).AddComponent<Services.FirebaseManager>();
        PlayExtras.Build(world, managers, materials, uiManager, PopupManager.Instance, home, levelSelect);
        // Finds its rects by name under the UI manager's panels, so the canvas must be complete by
        // now.
        AddPlayLayout(uiManager, camNode);
        AddCelebration(uiManager, materials);

        // With references filled and screens, popups and services created, the two held-back nodes
        // can start. The generator goes on before the game manager; keep both lines after the last
        // field assignment above.
        groundNode.SetActive(true);
        gmNode.SetActive(true);

        return new GameScene
        {
            World = world,
            Materials = materials,
            Templates = templates,
            CameraRig = rig,
            Camera = camera,
            Board = board,
            GameManager = gm,
            Loader = loader,
            Ground = ground,
            Movement = movement,
            Tutorial = tutorial,
            Rotator = rotator,
            Sounds = sounds,
            UI = uiManager,
            Home = home,
            LevelSelect = levelSelect,
        };
    }

    /// <summary>The win's five seconds: the bursts live in the particle objects, off until a board is solved.</summary>
    private static void AddCelebration(UIManager ui, GameMaterials materials)
    {
        // Lives on the UI manager's node and drives two Burst components, each on a full-size rect
        // of its own below the particle nodes made by BuildCanvas.
        var c = ui.Node.AddComponent<WinCelebration>();
        c.materials = materials;
        // The parent is declared nullable but must be set: BuildCanvas assigns both particle nodes
        // before this runs. A rising burst has fewer, larger pieces (24 of size 30) than the other
        // kind (44 of size 20).
        Burst Add(SceneNode? parent, bool rising)
        {
            var node = UiKit.Rect(parent!, "Win Burst").Fill().Node;
            var b = node.AddComponent<Burst>();
            b.rising = rising;
            b.count = rising ? 24 : 44;
            b.size = rising ? 30f : 20f;
            return b;
        }
        c.big = Add(ui.bigParticle, rising: false);
        c.small = Add(ui.smallParticle, rising: true);
    }

    /// <summary>
    /// Gives PlayLayout the rects and the camera it works on. The names used below are the node
    /// names given in BuildCanvas and must be changed in both places together.
    /// </summary>
    private static void AddPlayLayout(UIManager ui, SceneNode camNode)
    {
        var layout = ui.Node.AddComponent<PlayLayout>();
        layout.gameWindow = ui.gameWindow;
        layout.cameraNode = camNode;
        layout.cameraOffset = CameraOffset;
        // Yields null when the parent, the named child or its UiRect is missing, so a wrong name
        // raises no error here and simply leaves the field empty.
        UiRect? R(SceneNode? parent, string name) => parent?.Find(name)?.GetComponent<UiRect>();
        var top = ui.gameTopPanel;
        layout.caption = R(top, "Caption");
        layout.moves = R(top, "Move Counter");
        layout.hintCaption = R(ui.gameTopHintPanel, "Hint Caption");
        layout.swipe = R(ui.gameWindow, "swipeButton");
        layout.menuButton = R(top, "btnMenu");
        // Eight names are looked up in the top panel and the hint mode's back button is appended
        // last. OfType drops the nulls, so a button that is not found shortens the array rather
        // than leaving a hole in it.
        layout.buttons = new[] { "btnMenu", "btnRestart", "btnUndo", "btnRedo", "hintButton", "skipLevelButton", "SoundButton", "MusicButton" }
            .Select(n => R(top, n)).Append(R(ui.gameTopHintPanel, "btnBackHint")).OfType<UiRect>().ToArray();
    }

    /// <summary>A rotation whose forward (-z) looks along <paramref name="direction"/> with y up.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        // CreateLookAt gives the world-to-camera matrix, and its inverse holds the camera's
        // orientation in the world. The direction must not be zero or parallel to the y axis,
        // because the cross product with the up vector would vanish. For example, (0, 0, -1) gives
        // the identity rotation.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, direction, Vector3.UnitY);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.CreateFromRotationMatrix(world);
    }

    /// <summary>
    /// Shorthand for GameTemplates.Render in which shadows are on unless the caller turns them off;
    /// of the frog's two meshes, only the body relies on that default.
    /// </summary>
    private static MeshRenderer Render(SceneNode node, MeshData mesh, Material material, bool shadows = true) =>
        GameTemplates.Render(node, mesh, material, shadows);

    /// <summary>
    /// The body hangs under "root" while the lily pad hangs directly under the frog node, so moving
    /// "root" leaves the pad in place. The returned Animator is handed to the game manager.
    /// </summary>
    private static Animator BuildFrog(World world, SceneNode board, GameMaterials materials)
    {
        var frog = world.CreateNode("Frog", board);
        frog.LocalPosition = new Vector3(-6.2f, -0.08f, -6.0f);
        Render(world.CreateNode("Lily Pad", frog), GameTemplates.Single("lilypad"), materials.Lit, shadows: false);
        var root = world.CreateNode("root", frog);
        Render(world.CreateNode("Body", root), GameTemplates.Single("frog"), materials.Frog);
        var animator = frog.AddComponent<Animator>();
        frog.AddComponent<FrogHop>();
        return animator;
    }

    /// <summary>
    /// Picks real or silent clips, creates one AudioSource child per sound and keeps the node
    /// inactive until the manager's fields are set.
    /// </summary>
    private static SoundManager BuildSounds(World world, SceneNode managers, SceneOptions options)
    {
        var node = world.CreateNode("SoundManager", managers);
        node.SetActive(false);
        var sm = node.AddComponent<SoundManager>();
        // True only if real audio is wanted, background building is allowed and the clips do not
        // exist yet. When an earlier use already built them, IsValueCreated is true and they are
        // used directly, with no swap needed.
        bool later = options.SynthesizeAudio && options.SoundsInBackground && !SoundClips.Real.IsValueCreated;
        if (later) SoundClips.BuildInBackground();
        // Reading Real.Value builds the clips on the spot if they are missing, which holds up
        // scene building. Silent clips serve both when audio is not synthesized and while a
        // background build is under way.
        var clips = options.SynthesizeAudio && !later ? SoundClips.Real.Value : SoundClips.Silent.Value;
        AudioSource Source(string name, AudioClip clip, bool loop)
        {
            var s = world.CreateNode(name, node).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
            return s;
        }
        // Music and water are the two looping sources; the others play through once.
        sm.backGroundMusic = Source("Music", clips.Music, loop: true);
        sm.waterSound = Source("Water", clips.Water, loop: true);
        sm.treeSound = Source("Tree", clips.Tree, loop: false);
        sm.touchSound = Source("Touch", clips.Click, loop: false);
        sm.errorSound = Source("Error", clips.Error, loop: false);
        sm.winAudio = Source("Win", clips.Win, loop: false);
        sm.loseAudio = Source("Lose", clips.Lose, loop: false);
        sm.popupSound = Source("Popup", clips.Pop, loop: false);
        sm.cheerSound = Source("Cheer", clips.Cheer, loop: false);
        // Only scenes that began with silent clips while the real ones are being built get this
        // component. It needs the manager, whose sources hold the clips to replace.
        if (later) node.AddComponent<SoundClipSwap>().Manager = sm;
        node.SetActive(true);
        return sm;
    }

    /// <summary>The in-game screen: the menu root, the top bars, the result popups; bound to the UI manager.</summary>
    private static SceneNode BuildCanvas(World world, out UIManager ui)
    {
        var canvas = world.CreateNode("Canvas");
        // Inactive while the screen is put together, so the UI manager does not start with half
        // its references. The matching activation is at the end of the method.
        canvas.SetActive(false);
        canvas.AddComponent<UiCanvas>();
        ui = canvas.AddComponent<UIManager>();
        // The same object as ui. Unlike an out parameter, a local may be captured by lambdas and
        // local functions.
        var m = ui;
        // Makes a rect that fills its parent and sets its starting visibility; used for the panels
        // that are shown and hidden as a whole.
        SceneNode Group(string name, SceneNode parent, bool active)
        {
            var r = UiKit.Rect(parent, name).Fill();
            r.Node.SetActive(active);
            return r.Node;
        }

        m.gameWindow = Group("Game Window", canvas, active: false);
        // Instance is read at the moment of the press, not while building. The other handlers on
        // this screen work the same way.
        m.gameWindow.AddComponent<BackHandler>().OnBackPress += () => UIManager.Instance.OnBackPressInGame();

        // The top bar.
        m.gameTopPanel = Group("Top Panel", m.gameWindow, active: true);
        // AddPlayLayout looks this node up as "Caption" in the top panel.
        var caption = UiKit.Rect(m.gameTopPanel, "Caption").At(0.5f, 1, 0, -24, 300, 66, 0.5f, 1);
        // The radius is half the height of 66, which makes the ends fully round.
        UiKit.Image(caption, UiKit.Bar, radius: 33, shadow: 8);
        m.txtLevelName = UiKit.Label(UiKit.Rect(caption.Node, "txtLevelName").Fill(), "", 34, Rgba.White);
        var timer = UiKit.Rect(m.gameTopPanel, "txtTimer").At(0.5f, 1, 0, -100, 200, 30, 0.5f, 1);
        m.txtTimer = UiKit.Label(timer, "", 22, Rgba.White);
        var menu = UiKit.RoundButton(m.gameTopPanel, "btnMenu", "icon.menu", 0, 1, 64, -64);
        menu.AddListener(() => UIManager.Instance.OnMenuButton_Click());
        var restart = UiKit.RoundButton(m.gameTopPanel, "btnRestart", "icon.restart", 0, 1, 156, -64);
        restart.AddListener(() => UIManager.Instance.OnRestartLevel_Click());
        // Mirrors the left side: the offsets are 64 and 156 from the edge, negated for the
        // right-hand anchor.
        var hint = UiKit.RoundButton(m.gameTopPanel, "hintButton", "icon.hint", 1, 1, -64, -64);
        hint.AddListener(() => UIManager.Instance.OnHintButton_Click());
        m.hintButton = hint.Node;
        var skip = UiKit.RoundButton(m.gameTopPanel, "skipLevelButton", "icon.skip", 1, 1, -156, -64);
        skip.AddListener(() => UIManager.Instance.OnSkipLevelButton_Click());
        m.skipLevelButton = skip.Node;
        m.SoundButton = UiKit.RoundToggle(m.gameTopPanel, "SoundButton", "icon.sound", 0, 0, 60, 60, 68);
        m.SoundButton.ValueChanged += on => UIManager.Instance.OnSoundChange(on);
        m.MusicButton = UiKit.RoundToggle(m.gameTopPanel, "MusicButton", "icon.music", 0, 0, 142, 60, 68);
        m.MusicButton.ValueChanged += on => UIManager.Instance.OnMusicChange(on);

        // The top bar of hint mode.
        m.gameTopHintPanel = Group("Hint Top Panel", m.gameWindow, active: false);
        var hintCaption = UiKit.Rect(m.gameTopHintPanel, "Hint Caption").At(0.5f, 1, 0, -24, 380, 66, 0.5f, 1);
        UiKit.Image(hintCaption, Rgba.FromHex("#8a5a12e6"), radius: 33, shadow: 8);
        UiKit.Label(UiKit.Rect(hintCaption.Node, "Label").Fill(), "The solved board", 30, Rgba.White, TextKeys.Hintmode);
        var back = UiKit.RoundButton(m.gameTopHintPanel, "btnBackHint", "icon.back", 0, 1, 64, -64);
        back.AddListener(() => UIManager.Instance.OnBackHintButton_Click());

        // How to play, on the first levels; it lets presses through to the board.
        var swipe = UiKit.Rect(m.gameWindow, "swipeButton").At(0.5f, 0, 0, 28, 640, 58, 0.5f, 0);
        // Turning off blocks is what lets a press on the banner reach the board behind it.
        UiKit.Image(swipe, Rgba.FromHex("#2f6d7dd9"), radius: 29, blocks: false);
        UiKit.Icon(swipe.Node, "Icon", "icon.swipe", Rgba.White, 34, -285, 0);
        UiKit.Label(UiKit.Rect(swipe.Node, "Label").At(0.5f, 0.5f, 20, 0, 580, 58), "Drag a block onto a tile; drag the board to turn it", 21, Rgba.White, TextKeys.Swipe);
        m.swipeButton = swipe.Node;
        swipe.Node.SetActive(false);

        // The win popup.
        m.winLevelPanel = Group("Win Panel", m.gameWindow, active: false);
        UiKit.Dimmer(m.winLevelPanel);
        var win = UiKit.CardPanel(m.winLevelPanel, "Card", 820, 450);
        var winTitle = UiKit.Text(win.Node, "Title", "Well done!", 54, UiKit.Ink, 0, 160, 600, 70, TextKeys.Welldone);
        m.winLevelPanel.AddComponent<PopupTag>().popupName = "win";
        // The tag was added on the line before, so the lookup cannot come back null. Its message
        // points at the title label, as this popup has no separate message text.
        m.winLevelPanel.GetComponent<PopupTag>()!.message = winTitle;
        m.txtLevelName1 = UiKit.Text(win.Node, "txtLevelName1", "", 30, UiKit.Teal, 0, 105, 520, 40);
        // The middle star's tip stays clear of the level's name above it.
        m.star1 = UiKit.Icon(win.Node, "star1", "icon.star", UiKit.StarGrey, 104, -140, 2);
        m.star2 = UiKit.Icon(win.Node, "star2", "icon.star", UiKit.StarGrey, 124, 0, 14);
        m.star3 = UiKit.Icon(win.Node, "star3", "icon.star", UiKit.StarGrey, 104, 140, 2);
        // Three buttons 250 wide, centred 266 apart, leave gaps of 16. The outer edges fall at 266
        // + 125 = 391, inside the card's half width of 410. No listeners are attached here; the UI
        // manager receives the buttons themselves. The lose popup repeats this layout.
        m.btnReplay = UiKit.PillButton(win.Node, "btnReplay", "Replay", TextKeys.Replay, UiKit.Orange, -266, -150, 250, 70, "icon.restart");
        m.btnWinMenu = UiKit.PillButton(win.Node, "btnWinMenu", "Menu", TextKeys.Menu, UiKit.Teal, 0, -150, 250, 70, "icon.menu");
        m.btnNextLevel = UiKit.PillButton(win.Node, "btnNextLevel", "Next", TextKeys.Next, UiKit.Green, 266, -150, 250, 70, "icon.next");

        // The lose popup.
        m.loseLevelPanel = Group("Lose Panel", m.gameWindow, active: false);
        UiKit.Dimmer(m.loseLevelPanel);
        var lose = UiKit.CardPanel(m.loseLevelPanel, "Card", 820, 360);
        var loseTitle = UiKit.Text(lose.Node, "Title", "Out of time!", 54, UiKit.Ink, 0, 95, 520, 80, TextKeys.Outoftime);
        m.loseLevelPanel.AddComponent<PopupTag>().popupName = "lose";
        m.loseLevelPanel.GetComponent<PopupTag>()!.message = loseTitle;
        m.btnRetry = UiKit.PillButton(lose.Node, "btnRetry", "Retry", TextKeys.Retry, UiKit.Orange, -266, -60, 250, 70, "icon.restart");
        m.btnContinueLevel = UiKit.PillButton(lose.Node, "btnContinueLevel", "Continue", TextKeys.Continuevideo, UiKit.Green, 0, -60, 250, 70, "icon.video");
        m.btnHome = UiKit.PillButton(lose.Node, "btnHome", "Home", TextKeys.Home, UiKit.Teal, 266, -60, 250, 70, "icon.home");

        // Both particle nodes hang on the canvas rather than the game window, so hiding the window
        // does not hide them. AddCelebration later puts a burst into each.
        m.bigParticle = UiKit.Rect(canvas, "Big Particles").Fill().Node;
        m.smallParticle = UiKit.Rect(canvas, "Small Particles").Fill().Node;
        m.smallParticle.SetActive(false);
        canvas.SetActive(true);
        return canvas;
    }

    /// <summary>The popup layer over every screen, and the loading overlay above it.</summary>
    private static PopupManager BuildPopups(World world, SceneNode managers)
    {
        var layer = world.CreateNode("Popup Canvas");
        var canvas = layer.AddComponent<UiCanvas>();
        // The layers stack by sort order: popups at 10, loading at 20, video at 30. A new overlay
        // needs a value that fits between them.
        canvas.SortOrder = 10;
        UiKit.Dimmer(layer);
        var pm = world.CreateNode("PopupManager", managers).AddComponent<PopupManager>();
        PlayerData.SaveFailed += pm.ShowAlertWhenFree;
        pm.popupCanvas = canvas;
        // Does nothing when there is no sound manager, so the buttons still work without sound.
        void Touch() => SoundManager.Instance?.PlaySound(Sounds.touchSound);
        // Creates an inactive card with its tag. Unless told otherwise it also adds a PopupOpening
        // that starts disabled, so showing the card and running its opening are separate steps.
        UiRect Popup(string name, string tag, float w, float h, bool opening = true)
        {
            var card = UiKit.CardPanel(layer, name, w, h);
            card.Node.AddComponent<PopupTag>().popupName = tag;
            if (opening) card.Node.AddComponent<PopupOpening>().Enabled = false;
            card.Node.SetActive(false);
            return card;
        }
        // Adds the text and links it to the card's PopupTag. The card must come from Popup, which
        // adds that tag; on any other card the lookup would give null and the assignment would
        // throw.
        UiLabel Message(UiRect card, float w, float h, float y, string text = "", string? key = null)
        {
            var l = UiKit.Text(card.Node, "txtMessage", text, 30, UiKit.Ink, 0, y, w, h, key);
            card.Node.GetComponent<PopupTag>()!.message = l;
            return l;
        }

        var alertCard = Popup("Alert", "alert", 720, 360);
        var alert = alertCard.Node.AddComponent<AlertPopup>();
        alert.txtMessage = Message(alertCard, 660, 210, 50);
        alert.txtMessage.FontSize = 27;
        alert.btnClose = UiKit.PillButton(alertCard.Node, "btnClose", "OK", TextKeys.Ok, UiKit.Teal, 0, -120, 200, 72, "icon.check");
        pm.alertPopup = alert;

        var confirmCard = Popup("Confirm", "confirm", 640, 350);
        var confirm = confirmCard.Node.AddComponent<ConfirmPopup>();
        confirm.txtMessage = Message(confirmCard, 560, 190, 50);
        confirm.btnNo = UiKit.PillButton(confirmCard.Node, "btnNo", "No", TextKeys.No, UiKit.Coral, -135, -110, 220, 72, "icon.close");
        confirm.btnYes = UiKit.PillButton(confirmCard.Node, "btnYes", "Yes", TextKeys.Yes, UiKit.Green, 135, -110, 220, 72, "icon.check");
        pm.confirmPopup = confirm;

        var pause = Popup("Pause Menu", "pause", 480, 610, opening: false);
        // The pause menu has no PopupOpening and starts at zero width and height. Activating it is
        // not enough to make it visible; its scale has to be raised too.
        pause.Node.LocalScale = new Vector3(0, 0, 1);
        Message(pause, 420, 70, 190, "Paused", TextKeys.Paused).FontSize = 44;
        var cont = UiKit.PillButton(pause.Node, "btnPauseContinue", "Continue", TextKeys.Continue, UiKit.Green, 0, 95, 300, 74, "icon.play");
        cont.AddListener(() => { Touch(); PopupManager.Instance.OnPauseMenu_Continue(); });
        var again = UiKit.PillButton(pause.Node, "btnPauseRestart", "Restart", TextKeys.Restart, UiKit.Orange, 0, 5, 300, 74, "icon.restart");
        again.AddListener(() => { Touch(); PopupManager.Instance.OnPauseMenu_Restart(); });
        var exit = UiKit.PillButton(pause.Node, "btnPauseExit", "Exit", TextKeys.Exit, UiKit.Coral, 0, -85, 300, 74, "icon.close");
        exit.AddListener(() => { Touch(); PopupManager.Instance.OnPauseMenu_Exit(); });
        pm.SoundButton = UiKit.RoundToggle(pause.Node, "SoundButton", "icon.sound", 0.5f, 0.5f, -55, -180, 76);
        pm.SoundButton.ValueChanged += on => PopupManager.Instance.OnSoundChange(on);
        pm.MusicButton = UiKit.RoundToggle(pause.Node, "MusicButton", "icon.music", 0.5f, 0.5f, 55, -180, 76);
        pm.MusicButton.ValueChanged += on => PopupManager.Instance.OnMusicChange(on);
        pm.pauseMenu = pause.Node;

        var rate = Popup("Rate Us", "rateus", 600, 380);
        // Five stars centred on the card: i - 2 runs from -2 to 2, giving x positions -132, -66,
        // 0, 66 and 132. At size 56 that leaves 10 between neighbours.
        for (int i = 0; i < 5; i++) UiKit.Icon(rate.Node, "Star", "icon.star", UiKit.StarYellow, 56, (i - 2) * 66, 115);
        Message(rate, 560, 110, 25, "Enjoying Rivulet? A rating helps a lot!", TextKeys.Rateus).FontSize = 28;
        var later = UiKit.PillButton(rate.Node, "btnRateLater", "Later", TextKeys.Later, UiKit.Teal, -140, -115, 250, 72);
        later.AddListener(() => { Touch(); PopupManager.Instance.OnHideRateUsPanel(); });
        var rateNow = UiKit.PillButton(rate.Node, "btnRateNow", "Rate now", TextKeys.Ratenow, UiKit.Green, 140, -115, 250, 72, "icon.star");
        rateNow.AddListener(() => { Touch(); PopupManager.Instance.OnRateUsButton_Click(); });
        pm.rateUseWindow = rate.Node;

        var update = Popup("Update", "update", 600, 340);
        Message(update, 520, 150, 50, "A new version of Rivulet is ready.", TextKeys.Update);
        var updLater = UiKit.PillButton(update.Node, "btnUpdateLater", "Later", TextKeys.Later, UiKit.Teal, -130, -100, 220, 72);
        updLater.AddListener(() => { Touch(); PopupManager.Instance.CloseUpdatePopup(); });
        var updNow = UiKit.PillButton(update.Node, "btnUpdateNow", "Update", TextKeys.Updatenow, UiKit.Green, 130, -100, 220, 72, "icon.next");
        updNow.AddListener(() => PopupManager.Instance.OnUpdateNowButton_Click());
        pm.btnUpdateLater = updLater.Node;
        pm.btnUpdateNow = updNow.Node;
        pm.updatePopup = update.Node;

        var loadingLayer = world.CreateNode("Loading Canvas");
        // A canvas of its own, so the loading overlay can appear while the popup canvas is
        // disabled.
        loadingLayer.AddComponent<UiCanvas>().SortOrder = 20;
        var loading = UiKit.Dimmer(loadingLayer, "Loading").Node;
        UiKit.Icon(loading, "Spinner", "icon.spinner", Rgba.White, 96, 0, 30);
        UiKit.Text(loading, "Label", "Loading...", 30, Rgba.White, 0, -50, 400, 50, TextKeys.Loading);
        loading.SetActive(false);
        pm.loadingPopup = loading;

        // The cards are already inactive, but the dimmer is not; disabling the canvas keeps it
        // from covering the game. Showing a popup therefore takes both the canvas and the card.
        canvas.Enabled = false;
        return pm;
    }

    /// <summary>The rewarded-video stand-in's overlay, over everything, and the ads facade on it.</summary>
    private static void BuildAds(World world, SceneNode managers)
    {
        var layer = world.CreateNode("Video Canvas");
        layer.AddComponent<UiCanvas>().SortOrder = 30;
        var overlay = UiKit.Rect(layer, "Video").Fill();
        UiKit.Image(overlay, Rgba.FromHex("#0f2a33f5"));
        var clip = UiKit.Rect(overlay.Node, "Clip").At(0.5f, 0.5f, 0, 20, 720, 400);
        UiKit.Image(clip, Rgba.FromHex("#8fd3e8"), radius: 28, shadow: 16);
        var grass = UiKit.Rect(clip.Node, "Grass").At(0.5f, 0, 0, 0, 720, 120, 0.5f, 0);
        UiKit.Image(grass, Rgba.FromHex("#7cc46a"), radius: 28, blocks: false);
        var parts = new List<UiRect>();
        (string Icon, Rgba Color, float X, float Size)[] shapes =
        {
            ("icon.circle", Rgba.FromHex("#2f8f9d"), -200, 70), ("icon.star", UiKit.StarYellow, 0, 110), ("icon.circle", Rgba.FromHex("#3aa7b8"), 200, 56),
        };
        foreach (var (icon, color, x, size) in shapes) parts.Add(UiKit.Icon(clip.Node, "Shape", icon, color, size, x, 30).Node.GetComponent<UiRect>()!);
        UiKit.Text(clip.Node, "Caption", "Your reward is on its way", 30, UiKit.Ink, 0, 150, 640, 50, TextKeys.Video);
        var countdown = UiKit.Text(overlay.Node, "Countdown", "", 30, Rgba.White, 0, -230, 500, 50);
        var close = UiKit.RoundButton(overlay.Node, "btnCloseVideo", "icon.close", 1, 1, -64, -64);
        var tag = overlay.Node.AddComponent<PopupTag>();
        tag.popupName = "video";
        tag.message = countdown;
        // The overlay is switched off rather than its canvas, so showing the video only takes
        // activating this one node.
        overlay.Node.SetActive(false);

        var node = world.CreateNode("AdManager", managers);
        node.SetActive(false);
        var standIn = node.AddComponent<VideoAdStandIn>();
        standIn.overlay = overlay.Node;
        standIn.countdown = countdown;
        standIn.btnCloseVideo = close;
        standIn.clipParts = parts.ToArray();
        // The package is set in the initializer, so the AdManager already has it when it joins the
        // node.
        node.AddComponent(new AdManager { package = standIn });
        node.SetActive(true);
    }

    /// <summary>
    /// A scene carries one drag controller. An alternate one (1 to 3) takes the main one's marker as its guide;
    /// the main one stays in the scene, switched off, because the loader and hint mode park its marker.
    /// </summary>
    private static void AddAlternateController(World world, SceneNode managers, Movement movement, int controller)
    {
        // Any number outside 1 to 3, such as 0 or 4, keeps the main controller running and creates
        // nothing.
        if (controller is < 1 or > 3) return;
        // Only the component is disabled; its marker and points remain usable, and the alternate
        // controller is given the same nodes below.
        movement.Enabled = false;
        var node = world.CreateNode("Movement" + controller, managers);
        // The range check above means the last arm can only be reached with 3.
        AlternateMovement alt = controller switch
        {
            1 => node.AddComponent<Movement1>(),
            2 => node.AddComponent<Movement2>(),
            _ => node.AddComponent<Movement3>(),
        };
        alt.planoGuia = movement.shadow;
        alt.esferaGuia = movement.sphere;
        alt.esferita = movement.spherical;
        // Movement1 alone takes a second guide node, created here for it.
        if (alt is Movement1 m1) m1.planoGuia1 = world.CreateNode("Ground Guide");
        // The first two controllers set the marker only where it lands; show it from the start.
        if (controller != 1) movement.shadow?.SetActive(true);
    }
}
