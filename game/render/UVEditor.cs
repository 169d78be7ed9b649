// A component that names the mesh holder of an object whose texture coordinates are edited; it has no behaviour.
using Cubeholm.Platform;

namespace Cubeholm.Render;

public sealed class UVEditor : Behaviour
{
    public MeshFilter? meshFilter;
}
