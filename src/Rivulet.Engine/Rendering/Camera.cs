using System.Numerics;

namespace Rivulet.Engine;

/// <summary>
/// A perspective camera looking along its node's forward (-z). Screen points are pixels with
/// the origin at the bottom left and y pointing up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 40f;
    public float NearClip = 0.1f;
    public float FarClip = 200f;
    public Rgba Background = new(0.6f, 0.8f, 0.95f);

    protected internal override void OnEnable()
    {
        if (!World.Physics.Cameras.Contains(this)) World.Physics.Cameras.Add(this);
    }

    protected internal override void OnDisable() => World.Physics.Cameras.Remove(this);

    private float Aspect => World.Screen.Height > 0 ? World.Screen.Width / (float)World.Screen.Height : 16f / 9f;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position), out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, NearClip, FarClip);

    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = World.Screen.Width, h = World.Screen.Height;
        float nx = 2f * screen.X / w - 1f;
        float ny = 2f * screen.Y / h - 1f;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(nx * tan * Aspect, ny * tan, -1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Node.Rotation));
        return new Ray(Node.Position, dir);
    }

    /// <summary>Pixels (y up) and the distance in front of the camera; z is negative behind it.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        float depth = -view.Z;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float nx = view.X / (depth * tan * Aspect);
        float ny = view.Y / (depth * tan);
        return new Vector3((nx + 1f) * 0.5f * World.Screen.Width, (ny + 1f) * 0.5f * World.Screen.Height, depth);
    }
}
