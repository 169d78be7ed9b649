// Moving user-interface elements between parents: the rectangle is placed against its new parent at
// once, so a position set afterwards (or kept from before) holds through the next layout pass.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Items;

public static class UiParenting
{
    /// <summary>Puts an element under a parent, keeping where it is on screen or resting at the parent's centre.</summary>
    public static void PutUnder(Transform element, Transform? parent, bool keepWorldPosition)
    {
        var world = element.Position;
        element.SetParent(parent, keepWorldPosition);
        var rt = element.SceneObject.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.AnchoredPosition = Vector2.Zero;
            if (keepWorldPosition)
            {
                var reference = element.LocalPosition;
                var local = parent == null ? world : parent.InverseTransformPoint(world);
                rt.AnchoredPosition = new Vector2(local.X - reference.X, local.Y - reference.Y);
            }
        }
        else if (!keepWorldPosition) element.LocalPosition = Vector3.Zero;
        if (!keepWorldPosition) element.LocalScale = Vector3.One;
    }
}
