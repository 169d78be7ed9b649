// Writes a line to the log for each contact, trigger and pointer event of its object: a debugging aid that
// shows what reaches an object and when.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class CollisionPrinter : Behaviour, IContactHandler, ITriggerHandler, ICollisionEnter2DTarget, ITriggerEnter2DTarget,
    IMouseDownHandler
{
    void IContactHandler.OnContactBegin(Collision collision) => Log.Info(Name + " Hit Collider " + collision.SceneObject.Name);
    void IContactHandler.OnContactStay(Collision collision) => Log.Info(Name + " Hit Collider " + collision.Collider.Name);
    void ICollisionEnter2DTarget.CollisionEntered2D(Collision2D collision) => Log.Info(Name + " Hit 2D Collider " + collision.OtherCollider.SceneObject.Name);
    void ITriggerHandler.OnTriggerEnter(Collider other) => Log.Info(Name + " Hit Trigger " + other.SceneObject.Name);
    void ITriggerEnter2DTarget.TriggerEntered2D(Collider2D other) => Log.Info(Name + " Hit 2D Trigger " + other.SceneObject.Name);
    public void OnMouseDown() => Log.Info("Mouse Pressed: " + Name);

    /// <summary>Received as a named message.</summary>
    void OnMouseReleased() => Log.Info("Mouse Released: " + Name);
}
