// A short-lived 2-D trigger: it destroys itself 20.25 seconds after creation, and while it overlaps an object
// whose layer is in the mask it destroys that object (or, when asked to deactivate, switches itself off).
using System.Collections;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class DestroyOnLayer : Behaviour, ITriggerEnter2DTarget, ITriggerStay2DTarget
{
    public const float Lifetime = 20.25f;

    public int collisionLayer;
    public bool deactivate;

    protected override void OnCreate() => StartRoutine(DestroyLater());

    IEnumerator DestroyLater()
    {
        yield return Wait.Seconds(Lifetime);
        SceneObject.Destroy(SceneObject);
    }

    public void TriggerEntered2D(Collider2D other) => Touched(other.SceneObject);
    public void TriggerStayed2D(Collider2D other) => Touched(other.SceneObject);

    void Touched(SceneObject other)
    {
        if (!LayerFilter.Passes(collisionLayer, other)) return;
        if (deactivate) SceneObject.SetActive(false);
        else SceneObject.Destroy(other);
    }
}
