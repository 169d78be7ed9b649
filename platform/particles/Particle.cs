// One live particle: where it is, how it moves and turns, its size and colour, and its remaining life.
using System.Numerics;

namespace Cubeholm.Platform;

public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Turn about the view axis, in degrees.</summary>
    public float rotation;
    /// <summary>Degrees per second.</summary>
    public float angularVelocity;
    public float size;
    public Color color;
    public float remainingLifetime;
    public float startLifetime;
}
