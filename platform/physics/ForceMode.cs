// How AddForce and AddTorque change a body's motion at the next fixed step: a force or an acceleration
// over the step, or an impulse or a change of velocity all at once.
namespace Cubeholm.Platform;

public enum ForceMode
{
    /// <summary>A force in newtons over the step: velocity += force · step / mass.</summary>
    Force,
    /// <summary>An acceleration over the step, whatever the mass: velocity += value · step.</summary>
    Acceleration,
    /// <summary>An impulse: velocity += impulse / mass.</summary>
    Impulse,
    /// <summary>A change of velocity, whatever the mass: velocity += value.</summary>
    VelocityChange,
}
