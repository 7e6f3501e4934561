using Rivulet.Engine;
using Rivulet.Game.Core;
using Rivulet.Game.Levels;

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
        rotX = input.GetAxis("Mouse X") * rotSpeed * 0.017453292f;
        Ground.RotateLocal(System.Numerics.Vector3.UnitY, -rotX);
        rotY = input.GetAxis("Mouse Y") * rotSpeed * 0.017453292f;
        Ground.RotateLocal(System.Numerics.Vector3.UnitY, mPosition.X > World.Platform.ScreenWidth / 2 ? -rotY : rotY);
    }

    public void OnPointerRelease() { }
}
