// One arrow: launched from a transform along its forward direction, it flies under gravity with its collider off
// for the first moments (so it does not hit its shooter), sticks into what it hits and moves with it, and
// switches itself off a few seconds after launch. A relaunch stops the timers of the launch before it.
using System.Collections;
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public sealed class Arrow : Behaviour, IContactHandler
{
    public float maxActiveTime = 5;
    public Rigidbody rigidBody = null!;
    public Collider collider = null!;
    Routine? colliderRoutine, expiryRoutine;

    /// <summary>Launches the arrow from the shooter's position and rotation with a force along its forward direction.</summary>
    public void SetArrow(Transform transformShot, float power)
    {
        Initialise();
        rigidBody.Position = transformShot.Position;
        rigidBody.Rotation = transformShot.Rotation;
        rigidBody.Velocity = Vector3.Zero;
        rigidBody.AngularVelocity = Vector3.Zero;
        rigidBody.AddForce(transformShot.Forward * power);
    }

    void Initialise()
    {
        Enabled = true;
        rigidBody.DetectCollisions = true;
        rigidBody.UseGravity = true;
        rigidBody.IsKinematic = false;
        SceneObject.SetActive(true);
        collider.IsTrigger = false;
        collider.Enabled = false;
        StopRoutine(colliderRoutine);
        StopRoutine(expiryRoutine);
        colliderRoutine = StartRoutine(ColliderOn());
        expiryRoutine = StartRoutine(Expire());
    }

    IEnumerator ColliderOn()
    {
        yield return new WaitSeconds(ArrowManager.Instance?.FriendlyFire ?? ArrowManager.DefaultFriendlyFire);
        collider.Enabled = true;
    }

    IEnumerator Expire()
    {
        yield return new WaitSeconds(maxActiveTime);
        Enabled = false;
        rigidBody.Velocity = Vector3.Zero;
        rigidBody.DetectCollisions = false;
        rigidBody.UseGravity = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Sticks: no longer solid, held still, carried by the object it hit.</summary>
    public void OnContactBegin(Collision collision)
    {
        if (!Enabled || collider.IsTrigger) return;
        collider.IsTrigger = true;
        rigidBody.IsKinematic = true;
        rigidBody.UseGravity = false;
        rigidBody.Velocity = Vector3.Zero;
        rigidBody.AngularVelocity = Vector3.Zero;
        Transform.SetParent(collision.Transform, true);
    }
}
