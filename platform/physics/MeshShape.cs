// Triangles and their cell grid made on any thread (a mesh worker), for a mesh collider to take on the
// main thread without building anything there. The collider hands its old grid back for the next fill.
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class MeshShape
{
    internal TriangleGrid Grid = new();

    public int TriangleCount => Grid.TriangleCount;

    /// <summary>Refills the shape from the vertices and triangle indices, read where they are, and builds its cells
    /// (any thread, but not while a collider is taking it).</summary>
    public void Fill(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles) => Grid.Build(vertices, triangles);

    /// <summary>Refills the shape from block faces, two triangles each (face q is triangles 2q and 2q + 1), colliding
    /// exactly as the same triangles given as corners (any thread, but not while a collider is taking it).</summary>
    public void Fill(ReadOnlySpan<BlockFace> faces) => Grid.Build(faces);
}
