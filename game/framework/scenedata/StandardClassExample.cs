// An example of data held by a component: one linked percentage and a list of them; no behaviour.
using Cubeholm.Platform;

namespace Cubeholm.Framework.SceneData;

public sealed class StandardClassExample : Behaviour
{
    public LinkedPercentage? someData;
    public LinkedPercentage[] someDataArray = Array.Empty<LinkedPercentage>();
}
