// A camera: field of view, clip planes, background colour and the layers it draws.
// The main camera is the first enabled camera tagged "MainCamera", else the first enabled camera.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class Camera : Behaviour
{
    static readonly List<Camera> cameras = new();

    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public Color BackgroundColor = new(0.45f, 0.65f, 0.95f, 1f);
    public int CullingMask = Layers.AllMask;

    internal static List<Camera> All => cameras;

    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    protected internal override void OnEnabled() { if (!cameras.Contains(this)) cameras.Add(this); }
    protected internal override void OnDisabled() => cameras.Remove(this);
    protected internal override void OnDestroyed() => cameras.Remove(this);

    public float Aspect => Input.ScreenSize.Y > 0 ? Input.ScreenSize.X / Input.ScreenSize.Y : 16f / 9f;

    /// <summary>World to view matrix in game coordinates (row vectors; the camera looks along +z).</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocal;

    /// <summary>View to clip matrix (row vectors): perspective with the field of view, aspect and clip planes;
    /// the view looks along +z and clip depth runs -w..w from the near to the far plane.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>World to clip matrix in game coordinates (row vectors).</summary>
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>The view volume, for culling.</summary>
    public Frustum Frustum => new(ViewProjectionMatrix);

    /// <summary>A world point in viewport coordinates: x, y in 0..1 from the bottom left, z the distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float t = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float x = local.X / (local.Z * t * Aspect);
        float y = local.Y / (local.Z * t);
        return new Vector3(0.5f + 0.5f * x, 0.5f + 0.5f * y, local.Z);
    }

    /// <summary>A ray from the camera through a screen point in pixels (origin at the bottom left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector3 screen)
    {
        var size = Input.ScreenSize;
        return ViewportPointToRay(new Vector2(size.X > 0 ? screen.X / size.X : 0.5f, size.Y > 0 ? screen.Y / size.Y : 0.5f));
    }

    /// <summary>A ray from the camera through a viewport point (0..1 from the bottom left).</summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector2 viewport)
    {
        float t = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var local = new Vector3((viewport.X * 2 - 1) * t * Aspect, (viewport.Y * 2 - 1) * t, 1);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }
}
