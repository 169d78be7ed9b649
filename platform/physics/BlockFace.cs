// One face of a unit block as a collider takes it: the block's cell (its centre) and which of its six faces, in the
// order Front (+z), Back (−z), Top (+y), Bottom (−y), Left (−x), Right (+x). The face is the quad of Corners[4 face]
// to Corners[4 face + 3] about the centre, as two triangles: corners 0, 1, 3 and 1, 2, 3.
using System.Numerics;
using System.Runtime.InteropServices;

namespace Cubeholm.Platform;

[StructLayout(LayoutKind.Sequential)]
public readonly struct BlockFace
{
    public readonly short X, Y, Z;
    public readonly byte Face;

    public BlockFace(int x, int y, int z, int face)
    {
        X = (short)x; Y = (short)y; Z = (short)z; Face = (byte)face;
    }

    /// <summary>The four corners of each face about the block's centre, in the order of the faces.</summary>
    public static readonly Vector3[] Corners =
    {
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        new(0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
        new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f),
        new(-0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, -0.5f),
        new(0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f),
    };
}
