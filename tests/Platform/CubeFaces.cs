// Test fixture: cube faces laid out as the chunk mesher lays them (corner order and triangles 0,1,3 / 1,2,3).
using System.Numerics;

namespace Cubeholm.Tests.PlatformTests;

/// <summary>
/// Builds vertex, index and texture coordinate lists for unit cubes centred on their cell, so cell
/// 10 spans 9.5 to 10.5. Add appends one face and AddCube all six, both returning the same object
/// for chaining; Uvs is derived from the vertices gathered so far, so it is called after the last
/// face.
/// </summary>
public enum CubeFace { Front, Back, Top, Bottom, Left, Right }

public sealed class CubeFaces
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<int> Triangles = new();

    public static readonly Dictionary<CubeFace, Vector3> Outward = new()
    {
        [CubeFace.Front] = Vector3.UnitZ, [CubeFace.Back] = -Vector3.UnitZ, [CubeFace.Top] = Vector3.UnitY,
        [CubeFace.Bottom] = -Vector3.UnitY, [CubeFace.Left] = -Vector3.UnitX, [CubeFace.Right] = Vector3.UnitX,
    };

    public CubeFaces Add(CubeFace face, Vector3 cell)
    {
        float x = cell.X, y = cell.Y, z = cell.Z, h = 0.5f;
        // Corners run so that the cross product of (second - first) and (fourth - first) points
        // along Outward; for Top that is X cross -Z = Y. Reordering them would turn the triangles
        // around.
        Vector3[] c = face switch
        {
            CubeFace.Front => new Vector3[] { new(x - h, y - h, z + h), new(x + h, y - h, z + h), new(x + h, y + h, z + h), new(x - h, y + h, z + h) },
            CubeFace.Back => new Vector3[] { new(x + h, y - h, z - h), new(x - h, y - h, z - h), new(x - h, y + h, z - h), new(x + h, y + h, z - h) },
            CubeFace.Top => new Vector3[] { new(x - h, y + h, z + h), new(x + h, y + h, z + h), new(x + h, y + h, z - h), new(x - h, y + h, z - h) },
            CubeFace.Bottom => new Vector3[] { new(x - h, y - h, z - h), new(x + h, y - h, z - h), new(x + h, y - h, z + h), new(x - h, y - h, z + h) },
            CubeFace.Right => new Vector3[] { new(x + h, y - h, z + h), new(x + h, y - h, z - h), new(x + h, y + h, z - h), new(x + h, y + h, z + h) },
            _ => new Vector3[] { new(x - h, y - h, z - h), new(x - h, y - h, z + h), new(x - h, y + h, z + h), new(x - h, y + h, z - h) },
        };
        // Index of the face's first corner: the second face starts at 4 and gets 4, 5, 7 and 5, 6,
        // 7.
        int f = Vertices.Count;
        Vertices.AddRange(c);
        Triangles.AddRange(new[] { f, f + 1, f + 3, f + 1, f + 2, f + 3 });
        return this;
    }

    public CubeFaces AddCube(Vector3 cell)
    {
        foreach (var f in Enum.GetValues<CubeFace>()) Add(f, cell);
        return this;
    }

    public List<Vector3> Uvs(float layer)
    {
        var uv = new List<Vector3>();
        // One set of four per face, in the corner order of Add, with the layer in Z.
        for (int i = 0; i < Vertices.Count; i += 4)
            uv.AddRange(new[] { new Vector3(0, 0, layer), new Vector3(1, 0, layer), new Vector3(1, 1, layer), new Vector3(0, 1, layer) });
        return uv;
    }
}
