// Alpha, interaction and pointer blocking for an element and everything under it.
namespace Cubeholm.Platform;

public sealed class CanvasGroup : Behaviour
{
    /// <summary>Multiplies the alpha of every graphic under the group (nested groups multiply).</summary>
    public float Alpha = 1f;
    /// <summary>When false, buttons and fields under the group ignore the pointer.</summary>
    public bool Interactable = true;
    /// <summary>When false, the pointer passes through every graphic under the group.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>True when no enabled group on the object or above it turns interaction off.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        // Indexed, so that buttons asking every frame allocate no enumerator.
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed && !g.Interactable) return false;
        }
        return true;
    }
}
