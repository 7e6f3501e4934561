using System.Collections;
using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;
using Rivulet.Game.Progress;

namespace Rivulet.Game.Blocks;

/// <summary>
/// Turns the board by dragging on the plane under it. The plane is recoloured for each level and
/// switched off outside play by disabling its collider. <see cref="Ground"/> is the rig that turns:
/// in this scene the camera's pivot over the board's centre, so every position the level and the
/// drag controller work with stays in the board's own frame whatever the turn.
/// </summary>
public sealed class CameraRotator : Singleton<CameraRotator>, IPointerHandler
{
    private sealed class Statics { public Collider? rotateCollider; }

    public SceneNode? Ground;
    public Rgba[] planColor = Array.Empty<Rgba>();
    public float rotSpeed = 20f;
    public System.Numerics.Vector3 mPosition;
    public float rotX;
    public float rotY;
    /// <summary>Degrees a drag across half the window turns the board: the axis is scaled to the window's width.</summary>
    public float halfWindowTurn = 90f;
    /// <summary>Seconds the board takes to ease to the nearest square view after a turning drag.</summary>
    public const float SnapSeconds = 0.25f;

    private Routine? _snap;
    private bool _turned;

    /// <summary>The plane's own collider, captured when the component starts.</summary>
    public static Collider? rotateCollider
    {
        get => World.Current.State<Statics>().rotateCollider;
        set => World.Current.State<Statics>().rotateCollider = value;
    }

    public static bool CanRotateCamera
    {
        get => rotateCollider?.Enabled ?? false;
        set
        {
            var c = rotateCollider ?? (HasInstance ? Instance.GetComponent<Collider>() : null);
            if (c != null) c.Enabled = value;
        }
    }

    protected override void OnStart()
    {
        rotateCollider = GetComponent<Collider>();
        ChangeColor();
    }

    public void ChangeColor()
    {
        if (planColor.Length == 0) return;
        var index = World.Random.Range(0, planColor.Length - 1);
        GetComponent<MeshRenderer>()?.Material?.SetColor("_BaseColor", planColor[index]);
    }

    public void ResetCamera()
    {
        if (Ground != null) Ground.LocalEulerAngles = System.Numerics.Vector3.Zero;
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = false;
    }

    public void ShowPlane()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = true;
    }

    public void OnPointerPress()
    {
        var p = World.Input.PointerPosition;
        mPosition = new System.Numerics.Vector3(p.X, p.Y, 0);
        StopRoutine(_snap);
        _snap = null;
        _turned = false;
    }

    /// <summary>
    /// The factor on the axes that makes a drag across half the window turn the board by <see cref="halfWindowTurn"/>
    /// degrees, whatever the window's width.
    /// </summary>
    public float TurnScale()
    {
        float unitsPerHalf = World.Platform.ScreenWidth / 2f / InputState.PixelsPerAxisUnit;
        float degrees = unitsPerHalf * rotSpeed * 0.017453292f;
        return degrees > 0 ? halfWindowTurn / degrees : 1f;
    }

    public void OnPointerDrag()
    {
        if (GameManager.Instance.isGamePaused) return;
        var input = World.Input;
        var p = input.PointerPosition;
        if (System.Numerics.Vector2.Distance(p, new System.Numerics.Vector2(mPosition.X, mPosition.Y)) <= 0.05f || input.TouchCount > 1) return;
        if (Ground == null) return;
        // The rig carries the camera, so it turns against the board: turning it by -a turns the board
        // by +a, and the board under the pointer follows the pointer.
        float scale = TurnScale();
        rotX = input.GetAxis("Mouse X") * rotSpeed * 0.017453292f * scale;
        Ground.RotateLocal(System.Numerics.Vector3.UnitY, -rotX);
        rotY = input.GetAxis("Mouse Y") * rotSpeed * 0.017453292f * scale;
        if (rotX != 0 || rotY != 0) _turned = true;
        Ground.RotateLocal(System.Numerics.Vector3.UnitY, mPosition.X > World.Platform.ScreenWidth / 2 ? -rotY : rotY);
    }

    public void OnPointerRelease()
    {
        if (!_turned || Ground == null || !PlayOptions.SnapTurns) return;
        _turned = false;
        float yaw = Yaw(Ground);
        float target = MathF.Round(yaw / 90f) * 90f;
        if (PlayOptions.ReducedMotion) SetYaw(Ground, target);
        else _snap = StartRoutine(EaseYaw(Ground, yaw, target, SnapSeconds));
    }

    /// <summary>The rig's turn about the vertical, in degrees, read from where it faces.</summary>
    public static float Yaw(SceneNode rig)
    {
        var f = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, rig.LocalRotation);
        return MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
    }

    public static void SetYaw(SceneNode rig, float degrees) => rig.LocalEulerAngles = new System.Numerics.Vector3(0, degrees, 0);

    /// <summary>Eases the rig from one turn to another, in and out, ending exactly on the target.</summary>
    public static IEnumerator EaseYaw(SceneNode rig, float from, float to, float seconds)
    {
        float t = 0;
        while (t < seconds)
        {
            t = MathF.Min(seconds, t + (rig.World ?? World.Current).Time.DeltaTime);
            float x = t / seconds;
            SetYaw(rig, from + (to - from) * x * x * (3 - 2 * x));
            yield return null;
        }
        SetYaw(rig, to);
    }
}
