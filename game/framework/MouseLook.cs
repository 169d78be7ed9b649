// Turns its own transform from the mouse axes every frame: yaw about the vertical axis, pitch about the
// horizontal one within limits, or both. The player switches its look components on and off through
// their enabled flag; a disabled one leaves its transform alone.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class MouseLook : Behaviour
{
    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

    public RotationAxes axes = RotationAxes.MouseXAndY;
    /// <summary>Degrees per unit of the "Mouse X" axis.</summary>
    public float sensitivityX = 15f;
    /// <summary>Degrees per unit of the "Mouse Y" axis.</summary>
    public float sensitivityY = 15f;
    /// <summary>Yaw limits; no mode reads them.</summary>
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>The pitch built up so far, in degrees (positive looks up).</summary>
    public float rotationY;

    // The axes are the deltas of this frame as the input gives them, not scaled by the frame time.
    protected override void OnFrame()
    {
        var t = Transform;
        switch (axes)
        {
            case RotationAxes.MouseXAndY:
            {
                float yaw = t.LocalEulerAngles.Y + Input.GetAxis("Mouse X") * sensitivityX;
                rotationY = Math.Clamp(rotationY + Input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                t.LocalEulerAngles = new System.Numerics.Vector3(-rotationY, yaw, 0);
                break;
            }
            case RotationAxes.MouseX:
                t.Rotate(System.Numerics.Vector3.UnitY, Input.GetAxis("Mouse X") * sensitivityX);
                break;
            default:
                rotationY = Math.Clamp(rotationY + Input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                t.LocalEulerAngles = new System.Numerics.Vector3(-rotationY, t.LocalEulerAngles.Y, 0);
                break;
        }
    }
}
