using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.Water;

/// <summary>
/// Traces water out of a wet block: short rays from each flowing side feed the next block's water
/// entry or water a tree. <see cref="isActivated"/> is a latch meaning "fed since my previous step";
/// fed, the block turns wet half a second later; not fed, it dries and dries what it watered.
/// </summary>
public sealed class RayCaster : Component
{
    public const string CasterPath = "Block/Water Caster/";
    public const float DropDistance = 10f;

    public Block? blockController;
    public ActivateWater? activeWater;
    public int rayAccepter = Layers.Mask(GameLayers.Accepter);
    public List<SceneNode> blockList = new();
    public List<SceneNode> treeList = new();
    public SceneNode? forward, back, left, right, center;
    public bool isActivated;
    public bool isHitting;
    public bool isOn;
    public bool goForward, goBack, goLeft, goRight;
    private readonly float rayMaxDistance = 0.5f;
    private RayHit hitInfo;

    protected override void OnCreate()
    {
        blockController = GetComponent<Block>();
        activeWater = GetComponent<ActivateWater>();
        blockList = new List<SceneNode>();
        treeList = new List<SceneNode>();
        FindRaySources();
    }

    public void FindRaySources()
    {
        forward = Node.Find(CasterPath + "Forward");
        back = Node.Find(CasterPath + "Back");
        left = Node.Find(CasterPath + "Left");
        right = Node.Find(CasterPath + "Right");
        center = Node.Find(CasterPath + "Center");
    }

    protected override void OnUpdate()
    {
        isHitting = false;
        if (isActivated) Invoke(nameof(blockEnable), 0.5f);
        else
        {
            blockDisable();
            blockList.Clear();
        }
        if (goForward) WaterRayCaster(forward, ref hitInfo);
        if (goBack) WaterRayCaster(back, ref hitInfo);
        if (goLeft) WaterRayCaster(left, ref hitInfo);
        if (goRight) WaterRayCaster(right, ref hitInfo);
        if (!isHitting) isActivated = false;
    }

    public void WaterRayCaster(SceneNode? rayOrigin, ref RayHit hit)
    {
        if (rayOrigin == null || !rayOrigin.IsAlive)
        {
            World.Log.ErrorOnce($"water:caster:{Node.Name}", $"block '{Node.Name}' flows on a side that has no water caster");
            return;
        }
        var physics = World.Physics;
        var origin = rayOrigin.Position;
        var dir = rayOrigin.Forward;
        if (physics.Raycast(origin, dir, out hit, rayMaxDistance, rayAccepter))
        {
            AccepterHit(ref hit);
            return;
        }
        if (physics.Raycast(origin, dir, out hit, rayMaxDistance, Layers.DefaultMask))
        {
            if (hit.Node.Layer == GameLayers.Tree)
            {
                var tree = hit.HitNode.GetComponent<TreeController>();
                if (tree == null)
                {
                    World.Log.ErrorOnce($"water:tree:{hit.HitNode.Name}", $"'{hit.HitNode.Name}' is on the tree layer but has no TreeController");
                    return;
                }
                tree.IsActivated = true;
                if (!treeList.Contains(hit.HitNode)) treeList.Add(hit.HitNode);
            }
            return;
        }
        if (rayOrigin.ChildCount == 0) return;
        var drop = rayOrigin.GetChild(0);
        if (!drop.ActiveSelf) return;
        if (physics.Raycast(drop.Position, drop.Up, out hit, DropDistance, rayAccepter)) AccepterHit(ref hit);
    }

    private void AccepterHit(ref RayHit hit)
    {
        if (hit.Collider.Node.Tag == GameLayers.ExtraTag) return;
        if (hit.Node.ChildCount > 0) hit.Node.GetChild(0).SetActive(true);
        else World.Log.ErrorOnce($"water:piece:{hit.HitNode.Name}:{hit.Node.Name}", $"water entry '{hit.Node.Name}' of '{hit.HitNode.Name}' has no water piece to show");
        var target = hit.HitNode.GetComponent<RayCaster>();
        if (target == null) return;
        manageBlockList(ref hit, target);
        target.isActivated = true;
        target.isHitting = true;
    }

    public void manageBlockList(ref RayHit hit, RayCaster target)
    {
        var accepter = hit.Node;
        if (blockList.Contains(accepter) || target.isActivated) return;
        SwitchOff(useParent: false);
        blockList.Add(accepter);
    }

    // Accepters carry no RayCaster, nor do their parents, so in this block layout switching off
    // only prunes the list; a block that stops being fed dries itself at its next step anyway.
    private void SwitchOff(bool useParent)
    {
        for (int i = blockList.Count - 1; i >= 0; i--)
        {
            var entry = blockList[i];
            var owner = entry.IsAlive ? (useParent ? entry.Parent : entry) : null;
            var caster = owner?.GetComponent<RayCaster>();
            if (caster == null)
            {
                blockList.RemoveAt(i);
                continue;
            }
            caster.isActivated = false;
            if (!useParent && entry.ChildCount > 0) entry.GetChild(0).SetActive(false);
        }
    }

    public void blockDisable()
    {
        isOn = false;
        activeWater?.turnOffWater();
        SwitchOff(useParent: true);
        // Dry the trees this block watered, once: a block that sits dry elsewhere must not keep
        // drying a tree that another block waters now.
        for (int i = treeList.Count - 1; i >= 0; i--)
        {
            var tree = treeList[i];
            var controller = tree.IsAlive ? tree.GetComponent<TreeController>() : null;
            if (controller != null) controller.IsActivated = false;
            else World.Log.ErrorOnce($"water:treegone:{Node.Name}", $"block '{Node.Name}' watered a tree that is gone");
        }
        treeList.Clear();
    }

    public void blockEnable() => isOn = true;
}
