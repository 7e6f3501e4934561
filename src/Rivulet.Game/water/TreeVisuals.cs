using System.Collections;
using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.UI;

namespace Rivulet.Game.Water;

/// <summary>Grows a watered tree over 3 s and withers a dry one over 4 s, with water at its foot.</summary>
public sealed class TreeController : Component
{
    public const float Withered = 0.3f;

    public bool IsActivated;
    public float progress;
    public MeshPlayer[] Trees = Array.Empty<MeshPlayer>();
    public int currentTree;
    public bool isGrowing;
    public bool isShrinking;
    public SceneNode? water;

    private Routine? _grow, _shrink;

    protected override void OnCreate()
    {
        currentTree = World.Random.Range(0, Trees.Length);
        if (Trees.Length > 0) Trees[currentTree]?.Node.SetActive(true);
        progress = Withered;
    }

    protected override void OnUpdate()
    {
        if (currentTree < Trees.Length && Trees[currentTree] != null) Trees[currentTree].progress = progress;
        if (IsActivated && !isGrowing)
        {
            // The other routine stops: left running, a withering started with the level would
            // finish last and leave a tree that is watered early looking dry.
            StopRoutine(_shrink);
            _grow = StartRoutine(GrowTree());
            isGrowing = true;
            isShrinking = false;
            World.Log.Info("Grow");
            water?.SetActive(true);
            SoundManager.Instance?.PlayTreeSound();
        }
        if (!IsActivated && !isShrinking)
        {
            StopRoutine(_grow);
            _shrink = StartRoutine(ShrinkTree());
            isGrowing = false;
            isShrinking = true;
            World.Log.Info("Shrink");
            water?.SetActive(false);
        }
    }

    public IEnumerator GrowTree()
    {
        float i = 0;
        do
        {
            i += World.Time.DeltaTime / 3f;
            progress = Withered + (1f - Withered) * Math.Clamp(i, 0f, 1f);
            yield return null;
        } while (i < 1f);
    }

    public IEnumerator ShrinkTree()
    {
        float i = 0;
        do
        {
            i += World.Time.DeltaTime * 0.25f;
            progress = 1f + (Withered - 1f) * Math.Clamp(i, 0f, 1f);
            yield return null;
        } while (i < 1f);
    }
}

/// <summary>Plays one look of a tree: hands the normalised time to its vertex-animation players.</summary>
public sealed class MeshPlayer : Component
{
    public float progress;
    public VertexAnimationPlayer[] meshPlayer = Array.Empty<VertexAnimationPlayer>();

    protected override void OnUpdate()
    {
        foreach (var p in meshPlayer)
            if (p != null) p.NormalizedTime = progress;
    }
}

/// <summary>
/// Shows a pre-baked sequence of meshes at a normalised time: the frame nearest to the time goes
/// to the renderer on the same object.
/// </summary>
public sealed class VertexAnimationPlayer : Component
{
    public MeshData[] Frames = Array.Empty<MeshData>();
    public MeshRenderer? target;
    private float _time;

    public float NormalizedTime
    {
        get => _time;
        set
        {
            _time = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            Apply();
        }
    }

    public int FrameIndex => Frames.Length == 0 ? -1 : (int)MathF.Round(_time * (Frames.Length - 1));

    protected override void OnCreate()
    {
        target ??= GetComponent<MeshRenderer>();
        Apply();
    }

    private void Apply()
    {
        if (target == null || Frames.Length == 0) return;
        target.Mesh = Frames[FrameIndex];
    }
}

/// <summary>Lets a water piece flow in along its channel each time it is shown.</summary>
public sealed class WaterAnimate : Component
{
    public bool customAnimationTime;
    public float customSpeed;
    public bool reverse;
    public bool modifySpeed;
    public float speed = 1f;
    public Vector4 startSectionPoint;
    public Vector4 endSectionPoint = new(1, 0, 0, 0);
    public MeshRenderer? renderer;

    protected override void OnCreate() => renderer ??= GetComponent<MeshRenderer>();

    protected override void OnEnable()
    {
        if (modifySpeed) renderer?.Material?.SetFloat("_Speed", speed);
        StartRoutine(AnimateWater());
    }

    public IEnumerator AnimateWater()
    {
        float d = customAnimationTime ? customSpeed : 0.9f;
        string property = reverse ? "_SectionPlane" : "_SectionPoint";
        var material = renderer?.Material;
        float i = 0;
        do
        {
            i = d > 0 ? i + World.Time.DeltaTime / d : 1f;
            material?.SetVector(property, startSectionPoint + (endSectionPoint - startSectionPoint) * Math.Clamp(i, 0f, 1f));
            yield return null;
        } while (i < 1f);
    }
}

/// <summary>Spins a decorative object about its z axis at 400 degrees per second.</summary>
public sealed class Rotate : Component
{
    public Vector3 angle;

    protected override void OnCreate() => angle = Node.EulerAngles;

    protected override void OnUpdate()
    {
        angle.Z -= 400f * World.Time.DeltaTime;
        Node.EulerAngles = angle;
    }
}

/// <summary>A marker component with nothing to do; kept so scenes can carry it.</summary>
public sealed class ShadowScript : Component
{
    public MeshRenderer? meshRenderer;
    public void MoveShadow() { }
}
