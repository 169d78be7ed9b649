// A note left on an object for whoever builds the scene; it does nothing.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class Note : Behaviour
{
    public string note = "";
}
