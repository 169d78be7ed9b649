// A shared percentage that other objects read; it has no behaviour of its own.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class LinkedPercentage : Behaviour
{
    public float percentage;
}
