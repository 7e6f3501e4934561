using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.Water;

/// <summary>
/// A block's four channel sides: closed (0), open (1) or flowing (2). Each frame it turns the
/// block's genre, the water pieces other feeders have shown and the wet flag into the sides its
/// <see cref="RayCaster"/> casts on. Sides are in the block's own frame; rotation comes for free
/// because the casters and accepters are children of the block.
/// </summary>
public sealed class ActivateWater : Component
{
    public const string AccepterPath = "Block/Water Accepter/";
    /// <summary>Under this path, per side, the water drawn where the block pours out.</summary>
    public const string FlowPath = "Block/Water Flow/";

    public Block? blockController;
    public RayCaster? rayCaster;
    public bool canGoForward, canGoBack, canGoLeft, canGoRight, canGoCenter;
    public string[] blockTypes = { "State", "L", "X", "T", "Half", "InnerHole" };
    public string blockName = "";
    public int blockNumber;
    public SceneNode? forwardWaterChild, backWaterChild, leftWaterChild, rightWaterChild, centerWaterChild;
    public int forward, back, right, left;
    // Water drawn on the outflowing half of each side's channel, and in a centre basin or hole.
    private SceneNode? _forwardFlow, _backFlow, _leftFlow, _rightFlow, _centerFlow;

    protected override void OnCreate()
    {
        blockController = GetComponent<Block>();
        rayCaster = GetComponent<RayCaster>();
        blockName = blockController?.genre.ToString() ?? "";
        setBlockPoint();
        setChild();
    }

    public void setBlockPoint()
    {
        blockNumber = 0;
        for (int i = 0; i < blockTypes.Length; i++)
            if (blockTypes[i] == blockName) blockNumber = i;
    }

    public void setChild()
    {
        if (canGoForward) forwardWaterChild = WaterPieceOf("Forward");
        if (canGoBack) backWaterChild = WaterPieceOf("Back");
        if (canGoLeft) leftWaterChild = WaterPieceOf("Left");
        if (canGoRight) rightWaterChild = WaterPieceOf("Right");
        if (canGoCenter) centerWaterChild = WaterPieceOf("Center");
        _forwardFlow = FlowPieceOf("Forward", canGoForward);
        _backFlow = FlowPieceOf("Back", canGoBack);
        _leftFlow = FlowPieceOf("Left", canGoLeft);
        _rightFlow = FlowPieceOf("Right", canGoRight);
        _centerFlow = FlowPieceOf("Center", canGoCenter);
    }

    private SceneNode? FlowPieceOf(string side, bool has)
    {
        if (!has) return null;
        var flow = Node.Find(FlowPath + side);
        return flow != null && flow.ChildCount > 0 ? flow.GetChild(0) : null;
    }

    private static void Show(SceneNode? piece, bool shown)
    {
        if (piece != null && piece.ActiveSelf != shown) piece.SetActive(shown);
    }

    /// <summary>Draws water on every side it leaves by, so a wet channel reads full from entry to exit.</summary>
    private void ShowFlow()
    {
        bool wet = rayCaster!.isOn && !blockController!.isInControl;
        Show(_forwardFlow, wet && forward == 2);
        Show(_backFlow, wet && back == 2);
        Show(_leftFlow, wet && left == 2);
        Show(_rightFlow, wet && right == 2);
        Show(_centerFlow, wet && !Shown(centerWaterChild));
    }

    private SceneNode? WaterPieceOf(string side)
    {
        var accepter = Node.Find(AccepterPath + side);
        if (accepter == null || accepter.ChildCount == 0)
        {
            World.Log.ErrorOnce($"water:accepter:{Node.Name}:{side}", $"block '{Node.Name}' says it has a {side} water entry, but '{AccepterPath}{side}' or its water piece is missing");
            return null;
        }
        return accepter.GetChild(0);
    }

    private static bool Shown(SceneNode? piece) => piece != null && piece.ActiveSelf;

    protected override void OnUpdate()
    {
        if (blockController == null || rayCaster == null) return;
        if (!blockController.isInControl)
        {
            if (blockNumber == 5) back = 2;
            if (canGoCenter && Shown(centerWaterChild))
            {
                if (canGoForward) { forward = 1; waterEnable(); }
                if (canGoBack) { back = 1; waterEnable(); }
                if (canGoRight) { right = 1; waterEnable(); }
                if (canGoLeft) { left = 1; waterEnable(); }
            }
            else
            {
                if (canGoForward && Shown(forwardWaterChild)) { waterEnable(); forward = 0; }
                if (canGoBack && Shown(backWaterChild)) { waterEnable(); back = blockNumber == 5 ? 2 : 0; }
                if (canGoLeft && Shown(leftWaterChild)) { waterEnable(); left = 0; }
                if (canGoRight && Shown(rightWaterChild)) { waterEnable(); right = 0; }
            }
        }
        if (blockController.isInControl) setBlockFlow(blockNumber);
        if (!rayCaster.isOn) setBlockFlow(blockNumber);
        waterInitialze();
        ShowFlow();
    }

    public void setBlockFlow(int i)
    {
        if (i < 0 || i > 5) return;
        var open = BlockChannels.Open((BlockGenre)i);
        // Masks, not HasFlag: this runs every frame, and HasFlag boxes until the method is optimised.
        forward = (open & ChannelSides.Forward) != 0 ? 1 : 0;
        back = (open & ChannelSides.Back) != 0 ? 1 : 0;
        right = (open & ChannelSides.Right) != 0 ? 1 : 0;
        left = (open & ChannelSides.Left) != 0 ? 1 : 0;
    }

    public void waterEnable()
    {
        if (forward == 1) forward = 2;
        if (back == 1) back = 2;
        if (right == 1) right = 2;
        if (left == 1) left = 2;
    }

    public void waterInitialze()
    {
        if (rayCaster == null) return;
        rayCaster.goForward = forward == 2;
        rayCaster.goBack = back == 2;
        rayCaster.goLeft = left == 2;
        rayCaster.goRight = right == 2;
    }

    public void resetWater()
    {
        forward = back = right = left = 0;
        waterInitialze();
    }

    public void turnOffWater()
    {
        if (canGoForward) forwardWaterChild?.SetActive(false);
        if (canGoBack) backWaterChild?.SetActive(false);
        if (canGoLeft) leftWaterChild?.SetActive(false);
        if (canGoRight) rightWaterChild?.SetActive(false);
        if (canGoCenter) centerWaterChild?.SetActive(false);
        Show(_forwardFlow, false);
        Show(_backFlow, false);
        Show(_leftFlow, false);
        Show(_rightFlow, false);
        Show(_centerFlow, false);
    }
}
