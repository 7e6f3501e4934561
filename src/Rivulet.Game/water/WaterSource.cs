/*
 * Casts a ray from its two points each frame and switches on the RayCaster and water piece of the
 * block it hits. Both points share hitInfo, which Cast fills and Feed then reads. Two GameManager
 * events, subscribed only while the component is enabled, shrink the tank and stop or resume the
 * feeding.
 */
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;

namespace Rivulet.Game.Water;

/// <summary>
/// A water tank: feeds the first block under one of its two ray points every frame, drains its
/// water body with the level's elapsed time, and hides its water when the level is lost.
/// </summary>
public sealed class WaterSource : Component
{
    public SceneNode? rayPoint1;
    public SceneNode? rayPoint2;
    public int layer = Layers.Mask(GameLayers.Accepter);
    private readonly float rayMaxDistance = 10f;
    public RayHit hitInfo;
    public SceneNode? waterTank;
    public SceneNode? mainWater;
    public Vector3 startScale = Vector3.One;
    public bool isGameOver;

    protected override void OnEnable()
    {
        if (waterTank != null) startScale = waterTank.LocalScale;
        GameManager.OnTimerScaleEvent += OnScaleEvent;
        GameManager.onGameOver += GameOver;
    }

    protected override void OnDisable()
    {
        GameManager.OnTimerScaleEvent -= OnScaleEvent;
        GameManager.onGameOver -= GameOver;
    }

    protected override void OnUpdate() => Method2();

    public void Method2() => Feed(rayPoint2, rayPoint1);
    public void Method1() => Feed(rayPoint1, rayPoint2);

    private void Feed(SceneNode? first, SceneNode? second)
    {
        if (isGameOver) return;
        // The second point is cast only if the first fails, so hitInfo holds the hit of whichever
        // succeeded.
        if (!Cast(first) && !Cast(second)) return;
        var block = hitInfo.HitNode.GetComponent<Block>();
        var caster = hitInfo.HitNode.GetComponent<RayCaster>();
        if (block == null || caster == null)
        {
            World.Log.ErrorOnce($"tank:target:{Node.Name}:{hitInfo.HitNode.Name}", $"tank '{Node.Name}' pours onto '{hitInfo.HitNode.Name}', which is not a block");
            return;
        }
        // Such a block gets no water, and the other point is not tried in its place.
        if (block.isInControl) return;
        caster.isActivated = true;
        if (hitInfo.Node.ChildCount > 0) hitInfo.Node.GetChild(0).SetActive(true);
        else World.Log.ErrorOnce($"tank:piece:{hitInfo.HitNode.Name}:{hitInfo.Node.Name}", $"water entry '{hitInfo.Node.Name}' of '{hitInfo.HitNode.Name}' has no water piece to show");
    }

    private bool Cast(SceneNode? point)
    {
        if (point == null) return false;
        if (!World.Physics.Raycast(point.Position, -point.Up, out hitInfo, rayMaxDistance, layer)) return false;
        // A hit on an extra-tagged collider counts as a miss, although hitInfo has already been
        // overwritten.
        return hitInfo.Collider.Node.Tag != GameLayers.ExtraTag;
    }

    public void OnScaleEvent(float scale)
    {
        if (waterTank == null) return;
        float s = Math.Clamp(scale, 0f, 1f);
        // Only Z shrinks, measured from the scale taken in OnEnable: with a start Z of 2, a scale
        // of 0.25 leaves 1.5 and 1 leaves 0.
        waterTank.LocalScale = new Vector3(startScale.X, startScale.Y, startScale.Z * (1f - s));
    }

    public void GameOver(bool isOver)
    {
        // Passing false shows the water again and lets Feed run from the next update.
        mainWater?.SetActive(!isOver);
        isGameOver = isOver;
    }
}
