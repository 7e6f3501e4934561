using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.Content.Models;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;

namespace Rivulet.Game.Blocks;

/// <summary>
/// Shows each block's open sides by shape and by a dark bed colour that stands out from the walls: a bed
/// on the channel floor from the centre out to every mouth, a tongue of it past the rim and down the
/// outer face (so a mouth whose floor is hidden by the block in front still shows), a ring around the
/// basin or hole of a block that also takes water from above, and chevrons on a hole's drain arm, which
/// always lets water out. Water covers the beds when it flows, so dry and wet both read. The marks are a
/// child of the block's pickable part, so they turn and travel with it.
/// </summary>
public sealed class ChannelMarks : Component
{
    public const string NodeName = "Channel Marks";
    public GameMaterials? materials;
    private int _seenChildren = -1;

    protected override void OnUpdate()
    {
        var parent = LevelLoader.Instance.blockParent;
        if (parent == null || materials == null || parent.ChildCount == _seenChildren) return;
        _seenChildren = parent.ChildCount;
        foreach (var block in parent.GetComponentsInChildren<Block>())
            Attach(block, materials);
    }

    public static void Attach(Block block, GameMaterials materials)
    {
        var part = block.Node.Find("Block");
        if (part == null || part.Find(NodeName) != null || block.IsAlwaysStaticBlock) return; // rocks carry no channel
        if (BlockChannels.Open(block.genre) == ChannelSides.None) return;
        var node = block.World.CreateNode(NodeName, part);
        var genre = block.genre;
        GameTemplates.Render(node, GameTemplates.Cached($"marks:{genre}", () => Build(genre)), materials.ChannelMark, shadows: false);
    }

    /// <summary>Half the bed's width: inside the 0.6 channel, clear of its walls.</summary>
    public const float BedHalf = 0.17f;
    private const float BedY = GameModels.ChannelFloorY + 0.006f;
    private const float RimY = GameModels.BlockTopY + 0.012f;

    /// <summary>The marks of a genre, in the block's frame (forward is -z, top at 1).</summary>
    public static MeshData Build(BlockGenre genre)
    {
        var open = BlockChannels.Open(genre);
        var drain = BlockChannels.AlwaysOut(genre);
        bool centre = BlockChannels.HasCentre(genre);
        var b = new MeshBuilder();
        float edge = GameModels.BlockHalfSize;
        // Where an arm's bed starts: at the centre, or at the rim of a basin or hole.
        float inner = genre == BlockGenre.Half ? GameModels.HalfBasinRadius + 0.04f : genre == BlockGenre.InnerHole ? GameModels.InnerHoleRadius + 0.12f : 0f;
        foreach (var (side, yaw) in new[] { (ChannelSides.Forward, 0f), (ChannelSides.Back, 180f), (ChannelSides.Left, 90f), (ChannelSides.Right, -90f) })
        {
            if (!open.HasFlag(side)) continue;
            using (b.PushTrs(Vector3.Zero, yaw * MathF.PI / 180f))
            {
                if (drain.HasFlag(side)) Chevrons(b, inner, edge);
                else Up(b, new Vector3(-BedHalf, BedY, -edge), new Vector3(BedHalf, BedY, -inner));
                // Lips on the rim either side of the mouth: seen from any side, over any wall.
                foreach (float sx in new[] { -1f, 1f })
                {
                    float x0 = sx * 0.35f, x1 = sx * 0.52f;
                    Up(b, new Vector3(MathF.Min(x0, x1), RimY, -edge + 0.05f), new Vector3(MathF.Max(x0, x1), RimY, -0.52f));
                }
                // The tongue past the rim and down the outer face.
                Up(b, new Vector3(-BedHalf, BedY, -edge - 0.09f), new Vector3(BedHalf, BedY, -edge));
                var a = new Vector3(-BedHalf, 0.48f, -edge - 0.09f);
                var c = new Vector3(BedHalf, BedY, -edge - 0.09f);
                Quad(b, a, new Vector3(c.X, a.Y, a.Z), c, new Vector3(a.X, c.Y, a.Z), -Vector3.UnitZ);
            }
        }
        if (!centre && inner == 0f)
            Up(b, new Vector3(-BedHalf, BedY, -BedHalf), new Vector3(BedHalf, BedY, BedHalf));
        if (centre)
        {
            // A target ring: water comes in from above here.
            float r0 = genre == BlockGenre.Half ? 0.2f : GameModels.InnerHoleRadius + 0.02f, r1 = r0 + 0.09f;
            Ring(b, r0, r1, BedY + 0.002f);
            if (genre == BlockGenre.Half) Ring(b, 0f, 0.08f, BedY + 0.002f);
        }
        return b.Build($"channel marks {genre}");
    }

    /// <summary>Two chevrons pointing out of the -z side: this arm always lets water out.</summary>
    private static void Chevrons(MeshBuilder b, float inner, float edge)
    {
        float len = edge - inner;
        for (int i = 0; i < 2; i++)
        {
            float tip = -(inner + len * (0.5f + 0.45f * i)), back = tip + 0.22f, t = 0.09f;
            // Each chevron: two slanted bars meeting at the tip.
            foreach (float sx in new[] { -1f, 1f })
            {
                var p0 = new Vector3(0, BedY, tip);
                var p1 = new Vector3(sx * BedHalf, BedY, back);
                Quad(b, p0, p1, p1 + new Vector3(0, 0, t), p0 + new Vector3(0, 0, t), Vector3.UnitY);
            }
        }
    }

    private static void Ring(MeshBuilder b, float r0, float r1, float y)
    {
        const int n = 18;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var up = new Vector3(0, y, 0);
            if (r0 <= 0f) b.FlatTriangleFacing(up, p0 * r1 + up, p1 * r1 + up, Vector3.UnitY, Rgba.White);
            else Quad(b, p0 * r0 + up, p1 * r0 + up, p1 * r1 + up, p0 * r1 + up, Vector3.UnitY);
        }
    }

    /// <summary>A flat rectangle facing up between two corners.</summary>
    private static void Up(MeshBuilder b, Vector3 min, Vector3 max) =>
        Quad(b, new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z), new Vector3(max.X, min.Y, max.Z), new Vector3(min.X, min.Y, max.Z), Vector3.UnitY);

    private static void Quad(MeshBuilder b, Vector3 p, Vector3 q, Vector3 r, Vector3 s, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(q - p, r - p), outward) < 0) b.FlatQuad(p, s, r, q, Rgba.White);
        else b.FlatQuad(p, q, r, s, Rgba.White);
    }
}
