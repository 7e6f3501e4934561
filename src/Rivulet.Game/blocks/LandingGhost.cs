using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Content.Models;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Water;

namespace Rivulet.Game.Blocks;

/// <summary>
/// The landing marker's look while a block is held: a see-through copy of the held block on the
/// landing spot, turned as the block is, and a bright bar on each of its open sides that meets an open
/// side of a neighbour (a block's mouth, a tree) or lies under a tank's spout, so the player sees
/// before the drop whether the block joins. A block held with the mouse lands on the drag controller's
/// marker, whose flat look gives way to the ghost; one held with the keys lands on the cursor's tile.
/// With nothing held the flat marker shows as before.
/// </summary>
public sealed class LandingGhost : Component
{
    public const string GhostName = "Ghost";
    public const float GhostAlpha = 0.5f;

    /// <summary>The drag controller's marker; its flat look hides while the ghost shows on it.</summary>
    public SceneNode? marker;
    /// <summary>The flat marker shown when no block is held.</summary>
    public MeshRenderer? flat;
    public Material? joinMaterial;
    public int blockMask = Layers.Mask(GameLayers.Block);

    private MeshRenderer? _ghost;
    private Material? _ghostMaterial;
    private readonly SceneNode?[] _bars = new SceneNode?[5];
    private Block? _shownFor;

    /// <summary>Sides of the ghost, in world directions, whose bars are lit; bit 4 is the centre, under a spout.</summary>
    public int LitMask { get; private set; }

    public bool Showing => _ghost != null && _ghost.Node.ActiveSelf;

    private static readonly Vector3[] WorldDirs = { new(0, 0, -1), new(1, 0, 0), new(0, 0, 1), new(-1, 0, 0) };

    protected override void OnUpdate()
    {
        var m = Movement.Instance;
        Block? held = null;
        Vector3 spot = default;
        bool byMouse = false;
        if (m.isMouseDragging && m.currentBlock is { isInControl: true } b && b.Node.IsAlive && marker is { ActiveInHierarchy: true })
        {
            held = b;
            spot = marker.Position;
            byMouse = true;
        }
        else if (KeyboardPlay.HasInstance && KeyboardPlay.Instance.Held is { } k && k.Node.IsAlive
                 && KeyboardPlay.Instance.LandingOn(KeyboardPlay.Instance.CursorIndex) is { } landing)
        {
            held = k;
            spot = landing;
        }
        if (held == null || GameManager.Instance.InHintMode)
        {
            Hide();
            return;
        }
        Node.Position = spot;
        Show(held, byMouse);
        LitMask = Joins(held, spot);
        for (int i = 0; i < _bars.Length; i++)
        {
            var bar = _bars[i];
            bool on = (LitMask & 1 << i) != 0;
            if (bar != null && bar.ActiveSelf != on) bar.SetActive(on);
        }
    }

    private void Hide()
    {
        if (_shownFor == null) return;
        _shownFor = null;
        _ghost?.Node.SetActive(false);
        foreach (var bar in _bars) bar?.SetActive(false);
        if (flat != null) flat.Enabled = true;
        LitMask = 0;
    }

    private void Show(Block held, bool byMouse)
    {
        Build();
        var source = held.meshRenderer;
        if (_shownFor != held && _ghost != null && _ghostMaterial != null)
        {
            _shownFor = held;
            _ghost.Mesh = source?.Mesh;
            var c = source?.SharedMaterial?.BaseColor ?? Rgba.White;
            _ghostMaterial.BaseColor = new Rgba(c.R, c.G, c.B, GhostAlpha);
            _ghost.Node.SetActive(true);
        }
        if (flat != null && flat.Enabled == byMouse) flat.Enabled = !byMouse;
        if (_ghost != null)
        {
            // The body sits in the block's pickable part; copy its frame relative to the block's root.
            var body = source?.Node;
            _ghost.Node.Rotation = body?.Rotation ?? held.Node.Rotation;
            var offset = body != null ? body.Position - held.Node.Position : Vector3.Zero;
            _ghost.Node.Position = Node.Position + offset;
        }
    }

    private void Build()
    {
        if (_ghost != null) return;
        _ghostMaterial = new Material("Landing Ghost", "lit", new Rgba(1, 1, 1, GhostAlpha));
        var g = World.CreateNode(GhostName, Node);
        _ghost = g.AddComponent<MeshRenderer>();
        _ghost.SharedMaterial = _ghostMaterial;
        _ghost.CastShadows = false;
        g.SetActive(false);
        joinMaterial ??= new Material("Joining Side", "unlit", Rgba.FromHex("#ffd84aff"));
        var barMesh = Content.GameTemplates.Cached("ghost:join", JoinBar);
        var ringMesh = Content.GameTemplates.Cached("ghost:spout", SpoutRing);
        for (int i = 0; i < 5; i++)
        {
            var bar = World.CreateNode(i < 4 ? $"Join {"NESW"[i]}" : "Join Centre", Node);
            // Bars are built for the -z side; turn each to its world direction.
            if (i < 4) bar.LocalEulerAngles = new Vector3(0, -90f * i, 0);
            var r = bar.AddComponent<MeshRenderer>();
            r.Mesh = i < 4 ? barMesh : ringMesh;
            r.SharedMaterial = joinMaterial;
            r.CastShadows = false;
            bar.SetActive(false);
            _bars[i] = bar;
        }
    }

    /// <summary>A bright bar across the -z mouth, on the rim and down the outer face.</summary>
    private static MeshData JoinBar()
    {
        var b = new MeshBuilder();
        float h = GameModels.BlockHalfSize, w = GameModels.ChannelHalfWidth + 0.08f, top = GameModels.BlockTopY + 0.03f;
        Quad(b, new Vector3(-w, top, -h - 0.06f), new Vector3(w, top, -h - 0.06f), new Vector3(w, top, -h + 0.22f), new Vector3(-w, top, -h + 0.22f), Vector3.UnitY);
        Quad(b, new Vector3(-w, 0.2f, -h - 0.07f), new Vector3(w, 0.2f, -h - 0.07f), new Vector3(w, top, -h - 0.07f), new Vector3(-w, top, -h - 0.07f), -Vector3.UnitZ);
        return b.Build("ghost join bar");
    }

    private static void Quad(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Vector3 s, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(q - p, r - p), outward) < 0) b.FlatQuad(p, s, r, q, Rgba.White);
        else b.FlatQuad(p, q, r, s, Rgba.White);
    }

    /// <summary>A ring over the centre: water will fall in here from a tank.</summary>
    private static MeshData SpoutRing()
    {
        var b = new MeshBuilder();
        const int n = 16;
        float r0 = 0.3f, r1 = 0.42f, y = GameModels.BlockTopY + 0.04f;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var up = new Vector3(0, y, 0);
            Quad(b, p0 * r0 + up, p1 * r0 + up, p1 * r1 + up, p0 * r1 + up, Vector3.UnitY);
        }
        return b.Build("ghost spout ring");
    }

    /// <summary>
    /// Which open sides of <paramref name="held"/>, set down at <paramref name="spot"/>, meet an open side of a
    /// neighbour: bit i for world direction i (north = -z, east, south, west); bit 4 when a tank's spout is over it.
    /// </summary>
    public int Joins(Block held, Vector3 spot)
    {
        int mask = 0;
        int open = WorldOpen(held);
        var loader = LevelLoader.Instance;
        for (int d = 0; d < 4; d++)
        {
            if ((open & 1 << d) == 0) continue;
            var next = spot + WorldDirs[d] * 2f;
            if (TreeOn(loader, next) || BlockMouthFacing(loader, held, next, (d + 2) % 4)) mask |= 1 << d;
        }
        if (SpoutOver(loader, spot)) mask |= 1 << 4;
        return mask;
    }

    private static readonly (ChannelSides Side, Vector3 Local)[] LocalSides =
        { (ChannelSides.Forward, -Vector3.UnitZ), (ChannelSides.Right, Vector3.UnitX), (ChannelSides.Back, Vector3.UnitZ), (ChannelSides.Left, -Vector3.UnitX) };

    /// <summary>The block's open sides in world directions, as bits of <see cref="WorldDirs"/>.</summary>
    public static int WorldOpen(Block block)
    {
        var open = BlockChannels.Open(block.genre);
        if (block.IsAlwaysStaticBlock) return 0;
        int mask = 0;
        var rot = (block.meshRenderer?.Node ?? block.Node).Rotation;
        foreach (var (side, local) in LocalSides)
        {
            if ((open & side) == 0) continue;
            var w = Vector3.Transform(local, rot);
            int d = MathF.Abs(w.Z) > MathF.Abs(w.X) ? (w.Z < 0 ? 0 : 2) : (w.X > 0 ? 1 : 3);
            mask |= 1 << d;
        }
        return mask;
    }

    private static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 0.9f && MathF.Abs(a.Z - b.Z) < 0.9f;

    private static bool TreeOn(LevelLoader loader, Vector3 at)
    {
        var trees = loader.treeParent;
        if (trees == null) return false;
        for (int i = 0; i < trees.ChildCount; i++)
        {
            var t = trees.GetChild(i);
            if (t.IsAlive && !t.IsDestroyPending && Near(t.Position, at)) return true;
        }
        return false;
    }

    private static bool BlockMouthFacing(LevelLoader loader, Block held, Vector3 at, int facing)
    {
        var blocks = loader.blockParent;
        if (blocks == null) return false;
        for (int i = 0; i < blocks.ChildCount; i++)
        {
            var n = blocks.GetChild(i);
            if (!n.IsAlive || n.IsDestroyPending || n == held.Node || !Near(n.Position, at)) continue;
            var other = n.GetComponent<Block>();
            if (other == null || other.isInControl) continue;
            if ((WorldOpen(other) & 1 << facing) != 0) return true;
        }
        return false;
    }

    private static bool SpoutOver(LevelLoader loader, Vector3 at)
    {
        var tanks = loader.waterTankParent;
        if (tanks == null) return false;
        for (int i = 0; i < tanks.ChildCount; i++)
        {
            var source = tanks.GetChild(i).GetComponent<WaterSource>();
            var p = source?.rayPoint1;
            if (p != null && Near(p.Position, at)) return true;
        }
        return false;
    }
}
