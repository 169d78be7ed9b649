// Where creatures and health bars find the player: the object tagged "Player", else, until the player exists,
// the world's stand-in (the free camera) once it has entered. Looked up again at most once a second while missing.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public static class PlayerTarget
{
    public const string Tag = "Player";
    static Transform? found;
    static float nextLook = float.NegativeInfinity;

    /// <summary>The player's transform, or none.</summary>
    public static Transform? Current
    {
        get
        {
            if (found != null && found.SceneObject is { IsDestroyed: false, ActiveInHierarchy: true } && found.SceneObject.Tag == Tag) return found;
            found = null;
            if (Time.UnscaledNow >= nextLook)
            {
                nextLook = Time.UnscaledNow + 1f;
                var scene = Engine.ActiveScene;
                found = scene != null ? Tagged(scene)?.Transform : null;
                if (found != null) return found;
            }
            return StandIn();
        }
    }

    // The scene's first active object tagged "Player", roots in order and each one's children depth first, walked
    // without the allocating enumerators of the scene's own search (this runs every second while there is none).
    static SceneObject? Tagged(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (Tagged(roots[i]) is { } hit) return hit;
        return null;
    }

    static SceneObject? Tagged(SceneObject o)
    {
        if (o.Tag == Tag && o.ActiveInHierarchy && !o.IsDestroyed) return o;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (Tagged(t.GetChild(i).SceneObject) is { } hit) return hit;
        return null;
    }

    static Transform? StandIn() =>
        ChunkManager.Instance?.services.Player is { Entered: true } player && player.Transform.SceneObject is { IsDestroyed: false }
            ? player.Transform : null;

    /// <summary>Forgets the cached object (a new scene or a test).</summary>
    public static void Reset()
    {
        found = null;
        nextLook = float.NegativeInfinity;
    }
}
