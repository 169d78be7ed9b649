// An example of data held outside any scene object: one linked percentage and a list of them.
namespace Cubeholm.Framework.SceneData;

public sealed class DataAssetExample
{
    public LinkedPercentage? someData;
    public LinkedPercentage[] someDataArray = Array.Empty<LinkedPercentage>();
}
