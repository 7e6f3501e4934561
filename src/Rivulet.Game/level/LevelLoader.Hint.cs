using Rivulet.Game.Blocks;
using Rivulet.Game.Core;
using Rivulet.Game.Progress;
using Rivulet.Game.Water;

namespace Rivulet.Game.Levels;

/// <summary>
/// Hint mode: a hint keeps where the player's blocks stand, shows the level's solved layout, and on
/// the way back rebuilds the kept board as it was. The clock and the win wait while it shows.
/// </summary>
public sealed partial class LevelLoader
{

    public void OnHintUse()
    {
        // A block in hand or still gliding comes to rest first, so the board kept for after the hint has none in the air.
        BlockMoves.Instance.Settle();
        Movement.Instance.shadow?.SetActive(false);
        PlayerData.Hint = PlayerData.Hint - 1;
        GM.InHintMode = true;
        UI.gameTopPanel?.SetActive(false);
        UI.gameTopHintPanel?.SetActive(true);
        SaveOldData();
        if (treeParent != null)
            foreach (var tree in treeParent.GetComponentsInChildren<TreeController>()) tree.RememberLook();
        LoadHintData();
    }

    public void SaveOldData()
    {
        blockList.Clear();
        if (blockParent != null)
        {
            foreach (var b in blockParent.GetComponentsInChildren<Block>())
            {
                blockList.Add(new BlocksPoint
                {
                    Id = b.Node.Name,
                    isStatic = b.IsStaticBlock,
                    objectPosition = b.Node.Position,
                    objectRotation = b.Node.EulerAngles,
                });
            }
        }
        oldLevel = new Level { blocks = blockList.ToArray() };
    }

    public void LoadHintData()
    {
        DestroyAll<Block>(blockParent);
        if (level == null || level.blocks.Length == 0) return;
        foreach (var e in level.blocks) CreateShownBlock(e);
    }

    public void OnHintClose()
    {
        DestroyAll<Block>(blockParent);
        if (treeParent != null)
            foreach (var tree in treeParent.GetComponentsInChildren<TreeController>())
            {
                tree.IsActivated = false;
                tree.RestoreLook();
            }
        if (oldLevel?.blocks != null)
            foreach (var e in oldLevel.blocks) CreateShownBlock(e);
        UI.gameTopPanel?.SetActive(true);
        UI.gameTopHintPanel?.SetActive(false);
        GM.InHintMode = false;
        MoveHistory.Instance.OnHintClosed();
    }

    private void CreateShownBlock(BlocksPoint e)
    {
        var obj = CreateFromEntry(e.Id, e.objectPosition, e.objectRotation, parent: null);
        if (obj == null) return;
        obj.GetComponent<Block>()?.OnStaticBlock(e.isStatic);
        if (blockParent != null) obj.SetParent(blockParent, keepWorld: true);
    }
}
