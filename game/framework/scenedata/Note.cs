// A designer's note on an object of a scene built from the framework; it does nothing.
using Cubeholm.Platform;

namespace Cubeholm.Framework.SceneData;

public sealed class Note : Behaviour
{
    public string note = "";
}
