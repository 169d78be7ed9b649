// What a character controller's move reports: the sides it touched, and for each collider touched one
// hit handed to every component of the controller's object that listens for it.
using System.Numerics;

namespace Cubeholm.Platform;

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>One collider touched during a move.</summary>
public readonly struct ControllerColliderHit
{
    public CharacterController Controller { get; init; }
    public Collider Collider { get; init; }
    /// <summary>The touched point on the collider's surface.</summary>
    public Vector3 Point { get; init; }
    /// <summary>Unit normal of the touched surface, pointing towards the controller.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>Unit direction of the whole move (zero for a move of nothing).</summary>
    public Vector3 MoveDirection { get; init; }
    /// <summary>How far the controller had travelled in the move when it touched.</summary>
    public float MoveLength { get; init; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>A component that hears about the colliders its object's character controller touches, during the move.</summary>
public interface IControllerColliderHitHandler
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}
