// Two bounds and a uniform random float between them (both ends possible) from the engine's random.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public struct FloatRange
{
    public float min;
    public float max;

    public FloatRange(float min, float max) { this.min = min; this.max = max; }

    public readonly float value => EngineRandom.Range(min, max);
}
