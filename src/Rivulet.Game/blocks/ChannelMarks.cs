using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Content;
using Rivulet.Game.Content.Models;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;

namespace Rivulet.Game.Blocks;

/// <summary>
/// Shows each block's open sides by shape: a pair of small arrowheads on the top rim beside every
/// channel mouth, pointing out, so a block reads the same dry or wet and without telling colours apart.
/// The marks are a child of the block's pickable part, so they turn and travel with it.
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
        var open = BlockChannels.Open(block.genre);
        if (open == ChannelSides.None) return;
        var node = block.World.CreateNode(NodeName, part);
        GameTemplates.Render(node, GameTemplates.Cached($"marks:{open}", () => Build(open)), materials.ChannelMark, shadows: false);
    }

    /// <summary>Arrowheads for the open sides, in the block's frame (forward is -z, top at 1).</summary>
    public static MeshData Build(ChannelSides open)
    {
        var b = new MeshBuilder();
        foreach (var (side, yaw) in new[] { (ChannelSides.Forward, 0f), (ChannelSides.Back, MathF.PI), (ChannelSides.Left, MathF.PI / 2), (ChannelSides.Right, -MathF.PI / 2) })
        {
            if (!open.HasFlag(side)) continue;
            using (b.PushTrs(Vector3.Zero, yaw)) // radians: turning -z onto +x (right) is -pi/2
            {
                foreach (float x in new[] { -0.6f, 0.6f })
                {
                    const float y = 1.012f; // just over the top face
                    // Points outward (-z): tip at the rim, base a little inside.
                    b.FlatTriangleFacing(new Vector3(x, y, -0.86f), new Vector3(x - 0.13f, y, -0.6f), new Vector3(x + 0.13f, y, -0.6f), Vector3.UnitY, Rgba.White);
                }
            }
        }
        return b.Build("channel marks");
    }
}
