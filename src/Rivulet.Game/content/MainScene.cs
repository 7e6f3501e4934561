using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Blocks;
using Rivulet.Game.Content.Audio;
using Rivulet.Game.Content.Models;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.UI;

namespace Rivulet.Game.Content;

/// <summary>Builds the main scene the way an editor would have laid it out.</summary>
public static class MainScene
{
    public static readonly Vector3 CameraOffset = new(0, 17.4f, 14.6f);
    public static readonly Vector3 InitialTile = new(-4, 0, 4);

    public static GameScene Build(World world, SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        world.Enter();
        var materials = new GameMaterials();
        var templates = new GameTemplates(materials);

        // Camera rig: turning it turns the view of the board, so board positions never change.
        var rig = world.CreateNode("Camera Rig");
        var camNode = world.CreateNode("Main Camera", rig);
        camNode.Tag = GameLayers.MainCameraTag;
        camNode.LocalPosition = CameraOffset;
        camNode.Rotation = LookRotation(Vector3.Normalize(-CameraOffset));
        var camera = camNode.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Background = Rgba.FromHex("#a9dcf5");

        var board = world.CreateNode("Board");
        var island = world.CreateNode("Island", board);
        Render(island, GameTemplates.Cached("island", GameModels.IslandBase), materials.Lit, shadows: false);
        var plane = world.CreateNode("Plane", board);
        plane.Layer = GameLayers.Plane;
        plane.LocalPosition = new Vector3(0, -0.55f, 0);
        Render(plane, GameTemplates.Cached("plane", GameModels.BoardPlane), materials.Plane, shadows: false);
        var planeCollider = plane.AddComponent<BoxCollider>();
        planeCollider.Size = new Vector3(60, 0.1f, 60);

        var initial = world.CreateNode("Initial Position", board);
        initial.LocalPosition = InitialTile;
        var groundParent = world.CreateNode("Grounds", board);
        var waterParent = world.CreateNode("Water Grounds", board);
        var blockParent = world.CreateNode("Blocks", board);
        var treeParent = world.CreateNode("Trees", board);
        var tankParent = world.CreateNode("Water Tanks", board);

        var frog = BuildFrog(world, board, materials);

        // Markers of the drag controller.
        var shadow = world.CreateNode("Landing Marker");
        Render(shadow, GameTemplates.Cached("marker", GameModels.LandingMarker), materials.Marker, shadows: false);
        shadow.Position = LevelLoader.ShadowParking;
        shadow.SetActive(false);
        var sphere = world.CreateNode("Pick Point");
        var spherical = world.CreateNode("Stack Check Point");
        var hand = world.CreateNode("Tutorial Hand");
        var glove = world.CreateNode("Glove", hand);
        glove.LocalScale = new Vector3(2.2f);
        Render(glove, GameTemplates.Cached("hand", GameModels.PointerHand), materials.Hand, shadows: true);
        hand.AddComponent<HandBob>();
        hand.SetActive(false);

        var ui = BuildCanvas(world, out var uiManager);
        var managers = world.CreateNode("Managers");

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
        movement.shadow = shadow;
        movement.sphere = sphere;
        movement.spherical = spherical;
        AddAlternateController(world, managers, movement, options.Controller);
        if (options.LevelAuthoring)
        {
            var editor = world.CreateNode("LevelEditor", managers).AddComponent<LevelEditor>();
            editor.catalogue = templates.Catalogue;
            editor.selectionMarker = world.CreateNode("Selected Tile");
            Render(editor.selectionMarker, GameTemplates.Cached("marker", GameModels.LandingMarker), materials.Marker, shadows: false);
            editor.selectionMarker.SetActive(false);
            EditorPanel.Build(world, editor);
        }

        var tutorial = world.CreateNode("TutorialManager", managers).AddComponent<TutorialManager>();
        tutorial.handPointer = hand;

        var rotator = plane.AddComponent<CameraRotator>();
        rotator.Ground = rig;
        rotator.planColor = GameMaterials.PlaneColors;

        world.CreateNode("PopupManager", managers).AddComponent<PopupManager>();
        world.CreateNode("PlayFlow", managers).AddComponent<PlayFlow>();
        gm.storeUrl = options.StoreUrl;

        var online = world.CreateNode("Online", managers);
        world.CreateNode("APIManager", online).AddComponent<Services.APIManager>().endPointUrl = options.ApiUrl;
        world.CreateNode("AssetsBundleLoader", online).AddComponent<Services.AssetsBundleLoader>().assetsBundleUrl = options.BundleUrl;
        world.CreateNode("PushService", online).AddComponent<Services.PushService>().endPointUrl = options.PushUrl ?? options.ApiUrl;
        world.CreateNode("FirebaseManager", online).AddComponent<Services.FirebaseManager>();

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
        };
    }

    /// <summary>A rotation whose forward (-z) looks along <paramref name="direction"/> with y up.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, direction, Vector3.UnitY);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.CreateFromRotationMatrix(world);
    }

    private static MeshRenderer Render(SceneNode node, MeshData mesh, Material material, bool shadows = true) =>
        GameTemplates.Render(node, mesh, material, shadows);

    private static Animator BuildFrog(World world, SceneNode board, GameMaterials materials)
    {
        var frog = world.CreateNode("Frog", board);
        frog.LocalPosition = new Vector3(-7.2f, -0.08f, -5.4f);
        Render(world.CreateNode("Lily Pad", frog), GameTemplates.Cached("lilypad", GameModels.LilyPad), materials.Lit, shadows: false);
        var root = world.CreateNode("root", frog);
        Render(world.CreateNode("Body", root), GameTemplates.Cached("frog", GameModels.FrogBody), materials.Frog);
        var animator = frog.AddComponent<Animator>();
        frog.AddComponent<FrogHop>();
        return animator;
    }

    private static SoundManager BuildSounds(World world, SceneNode managers, SceneOptions options)
    {
        var node = world.CreateNode("SoundManager", managers);
        node.SetActive(false);
        var sm = node.AddComponent<SoundManager>();
        bool later = options.SynthesizeAudio && options.SoundsInBackground && !SoundClips.Real.IsValueCreated;
        if (later) SoundClips.BuildInBackground();
        var clips = options.SynthesizeAudio && !later ? SoundClips.Real.Value : SoundClips.Silent.Value;
        AudioSource Source(string name, AudioClip clip, bool loop)
        {
            var s = world.CreateNode(name, node).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
            return s;
        }
        sm.backGroundMusic = Source("Music", clips.Music, loop: true);
        sm.waterSound = Source("Water", clips.Water, loop: true);
        sm.treeSound = Source("Tree", clips.Tree, loop: false);
        sm.touchSound = Source("Touch", clips.Click, loop: false);
        sm.errorSound = Source("Error", clips.Error, loop: false);
        sm.winAudio = Source("Win", clips.Win, loop: false);
        sm.loseAudio = Source("Lose", clips.Lose, loop: false);
        sm.popupSound = Source("Popup", clips.Pop, loop: false);
        if (later) node.AddComponent<SoundClipSwap>().Manager = sm;
        node.SetActive(true);
        return sm;
    }

    /// <summary>The in-game screen's objects; the full screens draw on these.</summary>
    private static SceneNode BuildCanvas(World world, out UIManager ui)
    {
        var canvas = world.CreateNode("Canvas");
        ui = canvas.AddComponent<UIManager>();
        SceneNode Panel(string name, SceneNode parent, bool active = false)
        {
            var n = world.CreateNode(name, parent);
            n.SetActive(active);
            return n;
        }
        UIText Text(SceneNode parent, string name, string text, float size, Rgba color, float anchorY, float offsetY = 0, Rgba? panel = null)
        {
            var l = world.CreateNode(name, parent).AddComponent<UIText>();
            l.Text = text;
            l.Size = size;
            l.Color = color;
            l.Anchor = new Vector2(0.5f, anchorY);
            l.Offset = new Vector2(0, offsetY);
            if (panel is { } p) l.Panel = p;
            return l;
        }
        ui.mainMenuUI = Panel("Main Menu", canvas, active: true);
        ui.gameWindow = Panel("Game Window", canvas);
        ui.gameTopPanel = Panel("Top Panel", ui.gameWindow, active: true);
        // Texts over the pale sky are dark; texts over the board sit on near-opaque panels: 4.5:1 or better either way.
        ui.levelText = Text(ui.gameTopPanel, "Level Caption", "", 44f, Rgba.FromHex("#173f4f"), 1f, -44f);
        ui.gameTopHintPanel = Panel("Hint Top Panel", ui.gameWindow);
        Text(ui.gameTopHintPanel, "Hint Caption", "Hint: the solved board", 40f, Rgba.FromHex("#5a3f00"), 1f, -44f);
        ui.hintButton = Panel("Hint Button", ui.gameTopPanel, active: true);
        ui.skipLevelButton = Panel("Skip Button", ui.gameTopPanel, active: true);
        ui.skipLevelButton.AddComponent<Toggle>();
        ui.swipeButton = Panel("Swipe Hint", ui.gameWindow);
        Text(ui.swipeButton, "Swipe Caption", "Drag around the board to turn it", 22f, Rgba.White, 0f, 34f, Rgba.FromHex("#245866e6"));
        ui.winLevelPanel = Panel("Win Panel", ui.gameWindow);
        Text(ui.winLevelPanel, "Win Title", "Well done!", 68f, Rgba.White, 0.5f, 135f, Rgba.FromHex("#24614fe6"));
        ui.winLevelText = Text(ui.winLevelPanel, "Win Caption", "", 36f, Rgba.FromHex("#fffbe8"), 0.5f, 42f, Rgba.FromHex("#24614fe6"));
        ui.starsText = Text(ui.winLevelPanel, "Stars", "", 84f, Rgba.FromHex("#ffd94a"), 0.5f, -40f);
        Text(ui.winLevelPanel, "Win Prompt", "Click for the next level", 28f, Rgba.White, 0.5f, -130f, Rgba.FromHex("#245866e6"));
        ui.loseLevelPanel = Panel("Lose Panel", ui.gameWindow);
        Text(ui.loseLevelPanel, "Lose Caption", "Out of time! Click to try again", 40f, Rgba.White, 0.5f, 0f, Rgba.FromHex("#7d3b2fcc"));
        ui.timerLabel = Panel("Timer", ui.gameTopPanel);
        ui.bigParticle = Panel("Big Particles", canvas);
        ui.smallParticle = Panel("Small Particles", canvas);
        ui.SoundButton = world.CreateNode("Sound Toggle", ui.gameTopPanel).AddComponent<Toggle>();
        ui.MusicButton = world.CreateNode("Music Toggle", ui.gameTopPanel).AddComponent<Toggle>();
        ui.btnNextLevel = world.CreateNode("Next Level Button", ui.winLevelPanel).AddComponent<Toggle>();
        return canvas;
    }

    /// <summary>
    /// A scene carries one drag controller. An alternate one (1 to 3) takes the main one's marker as its guide;
    /// the main one stays in the scene, switched off, because the loader and hint mode park its marker.
    /// </summary>
    private static void AddAlternateController(World world, SceneNode managers, Movement movement, int controller)
    {
        if (controller is < 1 or > 3) return;
        movement.Enabled = false;
        var node = world.CreateNode("Movement" + controller, managers);
        AlternateMovement alt = controller switch
        {
            1 => node.AddComponent<Movement1>(),
            2 => node.AddComponent<Movement2>(),
            _ => node.AddComponent<Movement3>(),
        };
        alt.planoGuia = movement.shadow;
        alt.esferaGuia = movement.sphere;
        alt.esferita = movement.spherical;
        if (alt is Movement1 m1) m1.planoGuia1 = world.CreateNode("Ground Guide");
        // The first two controllers set the marker only where it lands; show it from the start.
        if (controller != 1) movement.shadow?.SetActive(true);
    }
}
