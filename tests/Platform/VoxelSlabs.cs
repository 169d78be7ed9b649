// Test fixture: slab colliders of 16 x 16 x 16 cells as chunks carry them: one mesh collider per slab on
// layer "World", at the chunk's origin, holding the faces between solid and empty cells (faces against a
// solid cell of the next slab or chunk are left out, as the mesher leaves them out).
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Tests.PlatformTests;

public static class VoxelSlabs
{
    public const int Size = 16;

    static readonly (CubeFace face, int dx, int dy, int dz)[] Steps =
    {
        (CubeFace.Front, 0, 0, 1), (CubeFace.Back, 0, 0, -1), (CubeFace.Top, 0, 1, 0),
        (CubeFace.Bottom, 0, -1, 0), (CubeFace.Left, -1, 0, 0), (CubeFace.Right, 1, 0, 0),
    };

    /// <summary>Colliders for the chunks cx0..cx1 x cz0..cz1 (slabs sy0..sy1) of a world whose solid cells are given.</summary>
    public static List<MeshCollider> Build(Func<int, int, int, bool> solid, int cx0, int cx1, int cz0, int cz1, int sy0 = 0, int sy1 = 0)
    {
        var list = new List<MeshCollider>();
        for (int cx = cx0; cx <= cx1; cx++)
            for (int cz = cz0; cz <= cz1; cz++)
                for (int sy = sy0; sy <= sy1; sy++)
                {
                    var faces = new CubeFaces();
                    int ox = cx * Size, oy = sy * Size, oz = cz * Size;
                    for (int y = 0; y < Size; y++)
                        for (int x = 0; x < Size; x++)
                            for (int z = 0; z < Size; z++)
                            {
                                if (!solid(ox + x, oy + y, oz + z)) continue;
                                foreach (var (face, dx, dy, dz) in Steps)
                                    if (!solid(ox + x + dx, oy + y + dy, oz + z + dz)) faces.Add(face, new Vector3(x, y, z));
                            }
                    if (faces.Triangles.Count == 0) continue;
                    var mesh = new Mesh();
                    mesh.SetVertices(faces.Vertices);
                    mesh.SetTriangles(faces.Triangles, 0);
                    var o = new SceneObject($"Chunk {cx},{sy},{cz}") { Layer = Layers.World };
                    o.Transform.Position = new Vector3(ox, oy, oz);
                    var c = o.AddComponent<MeshCollider>();
                    c.Mesh = mesh;
                    list.Add(c);
                }
        return list;
    }
}
