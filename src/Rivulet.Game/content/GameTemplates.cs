using System.Collections.Concurrent;
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Content.Models;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Water;

namespace Rivulet.Game.Content;

/// <summary>
/// The templates an editor would have made: tiles, tanks, trees and one block per channel family,
/// with the child layout the water components look up. Geometry conventions are in docs/content.md.
/// </summary>
public sealed class GameTemplates
{
    // Block layout, in the block root's frame (bottom at 0, top at 1, footprint 1.8).
    public const float BlockHalf = 0.9f;
    public const float AccepterInset = 0.84f;
    public const float CasterOffset = 0.97f;
    public const float WaterLevel = 0.84f;

    public const string TankId = "WaterTank";
    public static readonly string[] TreeIds = { "RoundTree", "PineTree" };

    /// <summary>One template per channel family; where each one opens comes from <see cref="BlockChannels"/>.</summary>
    public static readonly (string Id, BlockGenre Genre, BlockShape Shape)[] BlockKinds =
    {
        ("StraightBlock", BlockGenre.State, BlockShape.Horizontal),
        ("CornerBlock", BlockGenre.L, BlockShape.L),
        ("CrossBlock", BlockGenre.X, BlockShape.X),
        ("JunctionBlock", BlockGenre.T, BlockShape.T),
        ("HalfBlock", BlockGenre.Half, BlockShape.Hole),
        ("HoleBlock", BlockGenre.InnerHole, BlockShape.InnerHole),
    };

    public const string RockId = "RockBlock";
    public const int GroundLooks = 3;

    // Lazy, so a mesh asked for while another thread builds it waits for that build instead of
    // making a second copy.
    private static readonly ConcurrentDictionary<string, Lazy<object>> s_meshes = new();

    /// <summary>Meshes are pure functions of their arguments, so one copy serves every world.</summary>
    public static T Cached<T>(string key, Func<T> build) where T : class =>
        (T)s_meshes.GetOrAdd(key, _ => new Lazy<object>(build)).Value;

    internal static MeshData GroundMesh(int look) => Cached($"ground:{look}", () => GameModels.GroundTile(look));
    internal static MeshData DecorationMesh(int look, int variant) => Cached($"decor:{look}:{variant}", () => GameModels.TileDecoration(look, variant));
    internal static MeshData[] TreeFrames(TreeLook look, int variant) => Cached($"tree:{look}:{variant}", () => GameModels.TreeSequence(look, variant));
    internal static MeshData BlockMesh(BlockGenre genre, bool movable) =>
        Cached($"block:{genre}:{(movable ? "movable" : "static")}", () => GameModels.BlockBody(genre, movable));
    private static readonly (string Key, Func<MeshData> Build)[] s_single =
    {
        ("water:tile", GameModels.WaterTile), ("water:surface", GameModels.WaterSurface), ("tank:shell", GameModels.TankShell),
        ("tank:water", GameModels.TankWater), ("tank:stream", GameModels.SpoutStream), ("tree:puddle", GameModels.TreeWaterPuddle),
        ("water:piece", GameModels.WaterPiece), ("water:center", GameModels.WaterPieceCenter), ("block:rock", GameModels.RockBlock),
        ("island", GameModels.IslandBase), ("plane", GameModels.BoardPlane), ("marker", GameModels.LandingMarker),
        ("hand", GameModels.PointerHand), ("lilypad", GameModels.LilyPad), ("frog", GameModels.FrogBody),
    };
    /// <summary>One of the meshes made from a name alone (the tank's, the water's, the board's, the frog's).</summary>
    internal static MeshData Single(string key)
    {
        foreach (var (k, build) in s_single) if (k == key) return Cached(k, build);
        throw new ArgumentException($"no mesh is named '{key}'", nameof(key));
    }

    /// <summary>
    /// Builds every template and scene mesh side by side on the thread pool, ahead of a scene build
    /// that would make them one after another: started with the build, it takes their time off it.
    /// </summary>
    public static void PrebuildMeshes()
    {
        var jobs = new List<Action>();
        foreach (var (k, build) in s_single) jobs.Add(() => Cached(k, build));
        for (int look = 0; look < GroundLooks; look++)
        {
            int l = look;
            jobs.Add(() => GroundMesh(l));
            for (int v = 0; v < GameModels.DecorationVariantCount; v++) { int vv = v; jobs.Add(() => DecorationMesh(l, vv)); }
        }
        for (int i = 0; i < TreeIds.Length; i++)
            for (int v = 0; v < 2; v++) { var look = (TreeLook)i; int vv = v; jobs.Add(() => TreeFrames(look, vv)); }
        foreach (var kind in BlockKinds)
        {
            jobs.Add(() => BlockMesh(kind.Genre, true));
            jobs.Add(() => BlockMesh(kind.Genre, false));
        }
        Parallel.ForEach(jobs, job => job());
    }

    private readonly GameMaterials _m;

    public GameTemplates(GameMaterials materials)
    {
        _m = materials;
        GroundTiles = Enumerable.Range(0, GroundLooks).Select(BuildGroundTile).ToArray();
        WaterTile = BuildWaterTile();
        Tank = BuildTank();
        Trees = TreeIds.Select((id, i) => BuildTree(id, (TreeLook)i)).ToArray();
        Blocks = BlockKinds.Select(k => BuildBlock(k.Id, k.Genre, k.Shape)).ToArray();
        Rock = BuildRock();
        Catalogue = new ObjectContainer { Name = "Catalogue" };
        var entries = new List<Prefab> { new() { Object = Tank, Object_type = ObjectType.WaterTank } };
        entries.AddRange(Trees.Select(t => new Prefab { Object = t, Object_type = ObjectType.Tree }));
        entries.AddRange(Blocks.Select(b => new Prefab { Object = b, Object_type = ObjectType.Block }));
        entries.Add(new Prefab { Object = Rock, Object_type = ObjectType.Block });
        Catalogue.Objects = entries.ToArray();
    }

    public SceneNode[] GroundTiles { get; }
    public SceneNode WaterTile { get; }
    public SceneNode Tank { get; }
    public SceneNode[] Trees { get; }
    public SceneNode[] Blocks { get; }
    public SceneNode Rock { get; }
    public ObjectContainer Catalogue { get; }

    private static SceneNode Node(string name, SceneNode? parent, Vector3? position = null, Vector3? euler = null)
    {
        var n = World.CreateTemplate(name, parent);
        if (position is { } p) n.LocalPosition = p;
        if (euler is { } e) n.LocalEulerAngles = e;
        return n;
    }

    internal static MeshRenderer Render(SceneNode node, MeshData mesh, Material material, bool shadows = true)
    {
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = shadows;
        return r;
    }

    private static SceneNode Label(SceneNode tile)
    {
        var label = Node("Label", tile, new Vector3(0, 0.35f, 0));
        label.AddComponent<TextLabel>().Size = 0.6f;
        label.SetActive(false);
        return label;
    }

    private SceneNode BuildGroundTile(int look)
    {
        var tile = Node($"GroundTile{look + 1}", null);
        tile.Layer = GameLayers.Ground;
        tile.Tag = GameLayers.GroundTag;
        Label(tile); // first child: the authoring-mode number
        var box = tile.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, -0.25f, 0);
        box.Size = new Vector3(2f, 0.5f, 2f);
        Render(Node("Mesh", tile), GroundMesh(look), _m.Lit, shadows: false);
        var items = new List<SceneNode>();
        for (int v = 0; v < GameModels.DecorationVariantCount; v++)
        {
            int variant = v;
            var item = Node($"Decoration {v + 1}", tile);
            Render(item, DecorationMesh(look, variant), _m.Lit, shadows: false);
            item.SetActive(false);
            items.Add(item);
        }
        tile.AddComponent<Ground>().items = items.ToArray();
        return tile;
    }

    private SceneNode BuildWaterTile()
    {
        var tile = Node("WaterTile", null);
        Label(tile);
        Render(Node("Bank", tile), Single("water:tile"), _m.Lit, shadows: false);
        Render(Node("Surface", tile, new Vector3(0, -0.12f, 0)), Single("water:surface"), _m.Water, shadows: false);
        tile.AddComponent<Ground>();
        return tile;
    }

    private SceneNode BuildTank()
    {
        var tank = Node(TankId, null);
        Render(Node("Shell", tank), Single("tank:shell"), _m.Lit);
        // The body's height runs along its local z, turned upright so draining by z lowers it.
        var body = Node("Water Body", tank, new Vector3(0, 0.22f, 0), new Vector3(-90, 0, 0));
        body.LocalScale = new Vector3(1, 1, 1.75f);
        Render(body, Single("tank:water"), _m.TankWater, shadows: false);
        var main = Node("Main Water", tank);
        Render(Node("Stream", main, new Vector3(0, 1.55f, -1.15f)), Single("tank:stream"), _m.WaterPiece, shadows: false);
        var point1 = Node("Ray Point 1", tank, new Vector3(0, 2.5f, -2f));
        var point2 = Node("Ray Point 2", tank, new Vector3(0, 2.5f, -2f + AccepterInset));
        var source = tank.AddComponent<WaterSource>();
        source.rayPoint1 = point1;
        source.rayPoint2 = point2;
        source.waterTank = body;
        source.mainWater = main;
        return tank;
    }

    private SceneNode BuildTree(string id, TreeLook look)
    {
        var tree = Node(id, null);
        tree.Layer = GameLayers.Tree;
        tree.AddComponent<PhysicsBody>();
        var box = tree.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1f, 0);
        box.Size = new Vector3(1.5f, 2f, 1.5f);
        var players = new List<MeshPlayer>();
        for (int variant = 0; variant < 2; variant++)
        {
            int v = variant;
            var lookNode = Node($"Look {variant + 1}", tree);
            var frames = TreeFrames(look, v);
            var renderer = Render(lookNode, frames[^1], _m.Tree);
            var va = lookNode.AddComponent<VertexAnimationPlayer>();
            va.Frames = frames;
            va.target = renderer;
            var player = lookNode.AddComponent<MeshPlayer>();
            player.meshPlayer = new[] { va };
            lookNode.SetActive(false);
            players.Add(player);
        }
        var water = Node("Water", tree);
        Render(water, Single("tree:puddle"), _m.Puddle, shadows: false);
        water.SetActive(false);
        // The root's box is what the water finds; the pointer meets only this one, kept to the drawn tree.
        var pointer = Node("Pointer", tree);
        var controller = tree.AddComponent<TreeController>();
        controller.Trees = players.ToArray();
        controller.water = water;
        controller.pointerBox = pointer.AddComponent<BoxCollider>();
        return tree;
    }

    private SceneNode BuildBlock(string id, BlockGenre genre, BlockShape shape)
    {
        var open = BlockChannels.Open(genre);
        bool hasCentre = BlockChannels.HasCentre(genre);
        var root = Node(id, null);
        var block = root.AddComponent<Block>();
        root.AddComponent<RayCaster>();
        var water = root.AddComponent<ActivateWater>();
        root.AddComponent<PhysicsBody>();
        block.genre = genre;
        block.shape = shape;

        var part = PickablePart(root);

        var movableMesh = BlockMesh(genre, movable: true);
        var staticMesh = BlockMesh(genre, movable: false);
        var body = Node("Body", part, Vector3.Zero);
        block.meshRenderer = Render(body, movableMesh, _m.MovableTemplate);
        block.movableMesh = movableMesh;
        block.staticMesh = staticMesh;

        var accepters = Node("Water Accepter", part, Vector3.Zero);
        var casters = Node("Water Caster", part, Vector3.Zero);
        foreach (var (side, flag, yaw) in new[] { ("Forward", ChannelSides.Forward, 0f), ("Back", ChannelSides.Back, 180f), ("Left", ChannelSides.Left, 90f), ("Right", ChannelSides.Right, -90f) })
        {
            bool has = open.HasFlag(flag);
            var rot = new Vector3(0, yaw, 0);
            var outward = Vector3.Transform(-Vector3.UnitZ, Euler.ToQuaternion(rot));
            var caster = Node(side, casters, outward * CasterOffset + new Vector3(0, WaterLevel, 0), rot);
            // Drop origin: looks down so water could fall onto a block below; hidden on these blocks.
            Node("Drop", caster, Vector3.Zero, new Vector3(180, 0, 0)).SetActive(false);
            if (!has) continue;
            var accepter = Node(side, accepters, outward * AccepterInset + new Vector3(0, WaterLevel, 0), rot);
            accepter.Layer = GameLayers.Accepter;
            var col = accepter.AddComponent<BoxCollider>();
            col.Size = new Vector3(0.56f, 0.3f, 0.08f);
            WaterPieceOn(accepter, new Vector3(0, 0.02f, -(BlockHalf - AccepterInset)), Single("water:piece"));
        }
        Node("Center", casters, new Vector3(0, WaterLevel + 0.1f, 0));
        if (hasCentre)
        {
            var center = Node("Center", accepters, new Vector3(0, WaterLevel, 0));
            center.Layer = GameLayers.Accepter;
            var col = center.AddComponent<BoxCollider>();
            col.Size = new Vector3(0.5f, 0.3f, 0.5f);
            WaterPieceOn(center, new Vector3(0, 0.02f, 0), Single("water:center"));
        }
        water.canGoForward = open.HasFlag(ChannelSides.Forward);
        water.canGoBack = open.HasFlag(ChannelSides.Back);
        water.canGoLeft = open.HasFlag(ChannelSides.Left);
        water.canGoRight = open.HasFlag(ChannelSides.Right);
        water.canGoCenter = hasCentre;
        return root;
    }

    /// <summary>The part a press picks up: its top counts as ground, so blocks stack on it.</summary>
    private static SceneNode PickablePart(SceneNode root)
    {
        // The part sits at the root: a tap drops a block at the part's position, which must be where it stood.
        var part = Node("Block", root, Vector3.Zero);
        part.Layer = GameLayers.Block;
        part.Tag = GameLayers.GroundTag;
        var box = part.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        box.Size = new Vector3(2 * BlockHalf, 1f, 2 * BlockHalf);
        return part;
    }

    private void WaterPieceOn(SceneNode accepter, Vector3 offset, MeshData mesh)
    {
        // Shown by whatever feeds this entry, so it marks where water comes in.
        var piece = Node("Water", accepter, offset);
        Render(piece, mesh, _m.WaterPiece, shadows: false);
        piece.AddComponent<WaterAnimate>();
        piece.SetActive(false);
        // Its twin under "Water Flow" is shown by the block itself while water leaves by this side,
        // so the channel reads wet from entry to every exit. Kept apart so the entry keeps one child.
        var part = accepter.Parent!.Parent!;
        var flows = part.Find("Water Flow") ?? Node("Water Flow", part, Vector3.Zero);
        var side = Node(accepter.Name, flows, accepter.LocalPosition, accepter.LocalEulerAngles);
        var flow = Node("Water", side, offset);
        Render(flow, mesh, _m.WaterPiece, shadows: false);
        flow.AddComponent<WaterAnimate>();
        flow.SetActive(false);
    }

    private SceneNode BuildRock()
    {
        var root = Node(RockId, null);
        var block = root.AddComponent<Block>();
        root.AddComponent<RayCaster>();
        root.AddComponent<ActivateWater>();
        root.AddComponent<PhysicsBody>();
        block.IsAlwaysStaticBlock = true;
        block.genre = BlockGenre.Half;
        var part = PickablePart(root);
        block.meshRenderer = Render(Node("Body", part, Vector3.Zero), Single("block:rock"), _m.Rock);
        // Water that reaches a rock stops there.
        var stops = Node("Water Accepter", part, Vector3.Zero);
        foreach (var (side, yaw) in new[] { ("Forward", 0f), ("Back", 180f), ("Left", 90f), ("Right", -90f) })
        {
            var rot = new Vector3(0, yaw, 0);
            var outward = Vector3.Transform(-Vector3.UnitZ, Euler.ToQuaternion(rot));
            var stop = Node($"Stop {side}", stops, outward * AccepterInset + new Vector3(0, WaterLevel, 0), rot);
            stop.Layer = GameLayers.Accepter;
            stop.Tag = GameLayers.ExtraTag;
            // Kept below the rock's top (1.0), so the pointer meets the rock and not its stoppers.
            stop.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.3f, 0.08f);
        }
        Node("Water Caster", part);
        return root;
    }
}
