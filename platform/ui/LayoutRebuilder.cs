// Runs the layout pass over one element and everything under it at once, so that code which has just
// added, moved or shown elements reads their places and sizes back in the same frame.
namespace Cubeholm.Platform;

public static class LayoutRebuilder
{
    /// <summary>Fits, places and arranges the element and its active descendants now, parents before children.</summary>
    public static void RebuildNow(RectTransform rt)
    {
        if (rt == null || rt.IsDestroyed) return;
        var canvas = rt.OwnCanvas;
        if (canvas != null && canvas.IsRoot)
        {
            canvas.Layout(Input.ScreenSize);
            return;
        }
        Visit(rt);
    }

    static void Visit(RectTransform rt)
    {
        var o = rt.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var layout = o.GetComponent<LayoutGroup>();
        if (layout != null && !layout.Enabled) layout = null;
        layout?.FitToContent(rt);
        rt.Refresh();
        layout?.Arrange(rt);
        var t = rt.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
            if (child != null) Visit(child);
        }
    }
}
