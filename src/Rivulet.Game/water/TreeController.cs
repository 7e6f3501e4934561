using System.Collections;
using System.Numerics;
using Rivulet.Engine;

namespace Rivulet.Game.Water;

/// <summary>Grows a watered tree over 3 s and withers a dry one over 4 s, with water at its foot.</summary>
public sealed class TreeController : Component
{
    public const float Withered = 0.3f;

    private sealed class Hooks { public Action? growStarted; }

    /// <summary>Raised in the current world each time one of its trees starts growing; the sound manager plays the tree sound on it.</summary>
    public static event Action? GrowStarted
    {
        add => World.Current.State<Hooks>().growStarted += value;
        remove => World.Current.State<Hooks>().growStarted -= value;
    }

    public bool IsActivated;
    public float progress;
    public MeshPlayer[] Trees = Array.Empty<MeshPlayer>();
    public int currentTree;
    public bool isGrowing;
    public bool isShrinking;
    public SceneNode? water;
    /// <summary>The box the pointer meets, fitted inside the tree as drawn at its current growth.</summary>
    public BoxCollider? pointerBox;
    private MeshData? _fitted;

    /// <summary>
    /// The template's first look: the tree stands dry and is already settled there, so nothing withers
    /// at the start of a level. Off, a tree starts grown and withers in its first step.
    /// </summary>
    public bool startsDry = true;
    /// <summary>Seconds a tree restored to its grown look after a hint waits for its water before it withers.</summary>
    public const float RestoredWait = 3f;

    private Routine? _grow, _shrink, _wait;
    private float _savedProgress = Withered;
    private bool _savedWatered, _keepLook;

    protected override void OnCreate()
    {
        currentTree = World.Random.Range(0, Trees.Length);
        if (Trees.Length > 0) Trees[currentTree]?.Node.SetActive(true);
        progress = Withered;
        if (startsDry) isShrinking = true;
    }

    /// <summary>Keeps the look the player's board gave the tree, before a hint shows the solved board.</summary>
    public void RememberLook()
    {
        _savedProgress = progress;
        _savedWatered = IsActivated;
    }

    /// <summary>
    /// Back from a hint (the watered flag already cleared): the tree takes the look it had before, without
    /// withering. One that was watered keeps its grown look while the water finds its way back, and withers
    /// only if none comes.
    /// </summary>
    public void RestoreLook()
    {
        StopRoutine(_grow);
        StopRoutine(_shrink);
        StopRoutine(_wait);
        progress = _savedProgress;
        isGrowing = false;
        isShrinking = true;
        water?.SetActive(false);
        _keepLook = _savedWatered;
        if (_savedWatered) _wait = StartRoutine(WitherUnlessWatered());
    }

    private IEnumerator WitherUnlessWatered()
    {
        yield return Wait.Seconds(RestoredWait);
        if (IsActivated) yield break;
        _keepLook = false;
        _shrink = StartRoutine(ShrinkTree());
    }

    protected override void OnUpdate()
    {
        if (currentTree < Trees.Length && Trees[currentTree] != null) Trees[currentTree].progress = progress;
        FitPointerBox();
        if (IsActivated && !isGrowing)
        {
            // The other routine stops: left running, a withering started with the level would
            // finish last and leave a tree that is watered early looking dry.
            StopRoutine(_shrink);
            StopRoutine(_wait);
            _grow = StartRoutine(GrowTree());
            isGrowing = true;
            isShrinking = false;
            World.Log.Info("Grow");
            water?.SetActive(true);
            World.Current.State<Hooks>().growStarted?.Invoke();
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

    private void FitPointerBox()
    {
        if (pointerBox == null || currentTree >= Trees.Length || Trees[currentTree] == null) return;
        var players = Trees[currentTree].meshPlayer;
        var mesh = players.Length > 0 ? players[0]?.target?.Mesh : null;
        if (mesh == null || ReferenceEquals(mesh, _fitted)) return;
        _fitted = mesh;
        // Inside the drawn outline: the foliage is round, so its bounding box's corners are empty.
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        var size = max - min;
        pointerBox.Center = new Vector3((min.X + max.X) / 2, min.Y + size.Y * 0.45f, (min.Z + max.Z) / 2);
        pointerBox.Size = new Vector3(size.X * 0.6f, size.Y * 0.85f, size.Z * 0.6f);
    }

    public IEnumerator GrowTree()
    {
        // A tree that kept its grown look through a hint goes on from there instead of dropping back.
        float i = _keepLook ? Math.Clamp((progress - Withered) / (1f - Withered), 0f, 1f) : 0;
        _keepLook = false;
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
