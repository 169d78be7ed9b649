// Pointer presses on colliders: when the left button goes down, a ray from the main camera through the pointer
// finds the nearest collider on the layers the camera draws, and that object's mouse-down handlers run.
// Runs once a frame before the per-frame handlers; nothing happens in frames without a press.
namespace Cubeholm.Platform;

public interface IMouseDownHandler
{
    void OnMouseDown();
}

internal static class MouseOnColliders
{
    internal static void Frame()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var pointer = Input.MousePosition;
        var (origin, direction) = camera.ScreenPointToRay(new System.Numerics.Vector3(pointer, 0));
        if (!Physics.Raycast(origin, direction, camera.FarClip, camera.CullingMask & Physics.DefaultMask, out var hit)) return;
        var comps = hit.Collider.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IMouseDownHandler handler || !comps[i].IsActiveAndEnabled) continue;
            var owner = comps[i];
            try { handler.OnMouseDown(); }
            catch (Exception e) { Engine.Report(owner, e); }
        }
    }
}
