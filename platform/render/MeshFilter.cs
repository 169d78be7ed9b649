// Holds the mesh a MeshRenderer on the same object draws.
namespace Cubeholm.Platform;

public sealed class MeshFilter : Behaviour
{
    public Mesh? Mesh;
}
