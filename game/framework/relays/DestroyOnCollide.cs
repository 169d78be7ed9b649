// Removes its own object when a collision begins or a trigger is entered, in 3-D or 2-D, with an object whose
// layer is in the mask: deactivated when asked, else destroyed.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class DestroyOnCollide : Behaviour, IContactHandler, ITriggerHandler, ICollisionEnter2DTarget, ITriggerEnter2DTarget
{
    public int collisionLayer;
    public bool deactivate;

    void IContactHandler.OnContactBegin(Collision collision) => Touched(collision.SceneObject);
    void ITriggerHandler.OnTriggerEnter(Collider other) => Touched(other.SceneObject);
    void ICollisionEnter2DTarget.CollisionEntered2D(Collision2D collision) => Touched(collision.OtherCollider.SceneObject);
    void ITriggerEnter2DTarget.TriggerEntered2D(Collider2D other) => Touched(other.SceneObject);

    void Touched(SceneObject other)
    {
        if (!LayerFilter.Passes(collisionLayer, other)) return;
        if (deactivate) SceneObject.SetActive(false);
        else SceneObject.Destroy(SceneObject);
    }
}
