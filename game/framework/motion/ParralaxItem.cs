// Drifts in a direction picked at start between two bounds, scaled, while turning about a local axis.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class ParralaxItem : Behaviour
{
    public Vector3 minDirection, maxDirection;
    public Vector3 rotationAxis;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed;
    public Vector3 direction;
    public float scale = 1;

    protected override void OnStart()
    {
        float x = EngineRandom.Range(minDirection.X, maxDirection.X);
        float y = EngineRandom.Range(minDirection.Y, maxDirection.Y);
        float z = EngineRandom.Range(minDirection.Z, maxDirection.Z);
        direction = new Vector3(x, y, z);
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        Transform.Position += direction * dt * scale;
        if (rotationAxis != Vector3.Zero) Transform.Rotate(rotationAxis, rotationSpeed * dt);
    }
}
