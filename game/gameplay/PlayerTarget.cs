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
                found = Engine.ActiveScene?.FindByTag(Tag)?.Transform;
                if (found != null) return found;
            }
            return StandIn();
        }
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
