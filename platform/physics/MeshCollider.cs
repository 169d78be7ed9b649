// A triangle-mesh collider: chunk slabs collide as the triangles the mesher emits (solid ones on layer
// "World", trigger ones on "Triggers"). Setting Mesh takes the mesh's vertices and the
// triangles of all its sub-meshes into the collider's own cell grid; later changes to the mesh need
// the mesh set again (the same mesh may be set again). Rays hit the front side of triangles only
// (unless Physics.HitBackFaces).
using System.Numerics;

namespace Cubeholm.Platform;

public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    TriangleGrid grid = new();

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            MainThread.Check("MeshCollider.Mesh");
            mesh = value;
            Refresh();
            if (value == null || value.IsDestroyed) { grid.Build(default, default); return; }
            if (value.SubMeshCount == 1) { grid.Build(value.VerticesView, value.TrianglesView(0)); return; }
            // The whole triangles of every sub-mesh, one after another.
            int indices = 0;
            for (int s = 0; s < value.SubMeshCount; s++) indices += value.GetIndexCount(s);
            if (joined.Length < indices) joined = new int[Math.Max(indices, 2 * joined.Length)];
            int at = 0;
            for (int s = 0; s < value.SubMeshCount; s++)
            {
                var part = value.TrianglesView(s);
                int whole = part.Length - part.Length % 3;
                part[..whole].CopyTo(joined.AsSpan(at));
                at += whole;
            }
            grid.Build(value.VerticesView, joined.AsSpan(0, at));
        }
    }

    // The sub-meshes' triangles joined for a build (main thread).
    static int[] joined = Array.Empty<int>();

    /// <summary>Collides as a shape made elsewhere, naming <paramref name="value"/> as its mesh: the shape's triangles
    /// are what it collides as, whatever the mesh holds. The shape gets this collider's previous grid back, emptied,
    /// to refill next time (its storage is sized to what it held, so it is not kept idle).</summary>
    public void TakeShape(Mesh? value, MeshShape shape)
    {
        MainThread.Check("MeshCollider.TakeShape");
        mesh = value;
        Refresh();
        (grid, shape.Grid) = (shape.Grid, grid);
        shape.Grid.Release();
    }

    /// <summary>Collides as nothing and lets the grid's storage go (a collider put away until it is filled again);
    /// the mesh stays named.</summary>
    public void ReleaseStorage()
    {
        MainThread.Check("MeshCollider.ReleaseStorage");
        grid.Release();
        Refresh();
    }

    public int TriangleCount => grid.TriangleCount;

    /// <summary>Bytes held by the collider's triangles and cell grid (measuring).</summary>
    public long StorageBytes => grid.StorageBytes;

    internal TriangleGrid Grid => grid;

    public override Bounds LocalBounds => grid.Bounds;

    internal override bool RaycastLocal(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle) =>
        RaycastGrid(o, d, maxT, out t, out normal, out triangle);

    bool RaycastGrid(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal, out int triangle)
    {
        if (!grid.Raycast(o, d, maxT, Physics.HitBackFaces, out t, out triangle, out normal)) return false;
        if (Vector3.Dot(normal, d) > 0) normal = -normal;
        return true;
    }
}
