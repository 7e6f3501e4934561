using System.Collections;
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;

namespace Rivulet.Game.Blocks;

/// <summary>
/// On the tutorial levels a hand glides from a block to where it belongs, and only that block
/// can be moved; once it sits on its target it is locked and the hand moves on to the next.
/// </summary>
public sealed class TutorialManager : Singleton<TutorialManager>
{
    public List<SceneNode> blockList = new();
    public SceneNode? handPointer;
    public bool IsBlockMoving;
    public bool IsTutotialRunning;
    public int index;

    // One pass of the hand.
    public Vector3 startPosition;
    public Vector3 endPosition;
    public float i;
    public float rate = 0.5f;

    public void StartTutorial()
    {
        index = 0;
        foreach (var b in blockList)
        {
            var block = b.IsAlive ? b.GetComponent<Block>() : null;
            if (block != null) block.IsLocked = true;
        }
        IsTutotialRunning = true;
        // The loader calls this once per tutorial block: one pass at a time, never two sharing i.
        StopAllRoutines();
        MovePointerInvoke();
    }

    /// <summary>A press on a locked block: the hand starts its pass again at once, showing which block to move.</summary>
    public void ShowRefusal()
    {
        if (!IsTutotialRunning) return;
        StopAllRoutines();
        MovePointerInvoke();
    }

    public void MovePointerInvoke()
    {
        if (!IsTutotialRunning) return;
        if (index < 0 || index >= blockList.Count || !blockList[index].IsAlive) return;
        var block = blockList[index].GetComponent<Block>();
        if (block == null)
        {
            World.Log.ErrorOnce("tutorial:block", $"tutorial entry '{blockList[index].Name}' has no Block");
            return;
        }
        block.IsLocked = false;
        StartRoutine(MovePointer(block.Node.Position, block.targetPosition));
    }

    public IEnumerator MovePointer(Vector3 start, Vector3 end)
    {
        startPosition = start + new Vector3(0, 1.5f, 0);
        endPosition = end + new Vector3(0, 1.5f, 0);
        i = 0;
        rate = 0.5f;
        if (handPointer != null)
        {
            handPointer.Position = startPosition;
            handPointer.SetActive(true);
        }
        while (i < 1)
        {
            if (!IsBlockMoving && !GameManager.Instance.isGamePaused)
            {
                i += rate * World.Time.DeltaTime;
                if (handPointer != null) handPointer.Position = startPosition + (endPosition - startPosition) * Math.Clamp(i, 0f, 1f);
                yield return null;
            }
            else
            {
                handPointer?.SetActive(false);
                // Waiting always takes at least a frame, so a pause starts one new pass per frame, not a loop.
                do yield return null; while (IsBlockMoving);
                MovePointerInvoke();
                yield break;
            }
        }
        MovePointerInvoke();
    }

    protected override void OnUpdate()
    {
        if (!IsTutotialRunning)
        {
            handPointer?.SetActive(false);
            return;
        }
        if (index < 0 || index >= blockList.Count || !blockList[index].IsAlive)
        {
            IsTutotialRunning = false;
            StopAllRoutines();
            return;
        }
        var current = blockList[index];
        var block = current.GetComponent<Block>();
        if (block == null) return;
        if (Vector3.DistanceSquared(current.Position, block.targetPosition) >= 9.99999944e-11f) return;
        if (index == blockList.Count - 1)
        {
            IsTutotialRunning = false;
            StopAllRoutines();
            return;
        }
        block.IsLocked = true;
        index++;
        StopAllRoutines();
        MovePointerInvoke();
    }
}
