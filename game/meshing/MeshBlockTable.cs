// What the mesher and the light fill need of each block type, gathered once from the block table into flat
// arrays so that a pass reads no definitions and logs no warnings per face.
using System.Numerics;

namespace Cubeholm.Meshing;

/// <summary>An authored block shape, in a space whose origin is the centre of the cell's bottom face.</summary>
public sealed class CustomShape
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Uvs = Array.Empty<Vector3>();
    public int[] Faces = Array.Empty<int>();
    public int VertexCount;
    public bool IgnoreUvData;
}

public sealed class MeshBlockTable
{
    public const byte Solid = 0, SemiTransparent = 1, Transparent = 2;
    public const byte ColliderNone = 0, ColliderCube = 1, ColliderMesh = 2;

    public readonly int Count;
    /// <summary>False where the table holds no definition for the type.</summary>
    public readonly bool[] Defined;
    public readonly byte[] Transparency;
    public readonly byte[] Collider;
    public readonly bool[] Trigger;
    public readonly int[] Material;
    public readonly bool[] Custom;
    public readonly bool[] FencePost;
    /// <summary>Texture layer per type and face slot: [type · 6 + slot].</summary>
    public readonly int[] Layers;
    public readonly CustomShape?[] Shapes;
    public readonly Vector3[] LightPosition;
    public readonly Vector3[] SpawnPosition;

    /// <summary>Placement matrices of stored directions −5..5, at [direction + 5] (row-vector convention).</summary>
    public readonly Matrix4x4[] DirectionMatrices = new Matrix4x4[11];

    public int WaterType = 3, TorchType = 49, RailingType = 37;

    public MeshBlockTable(int count)
    {
        Count = count;
        Defined = new bool[count];
        Transparency = new byte[count];
        Collider = new byte[count];
        Trigger = new bool[count];
        Material = new int[count];
        Custom = new bool[count];
        FencePost = new bool[count];
        Layers = new int[count * 6];
        Shapes = new CustomShape?[count];
        LightPosition = new Vector3[count];
        SpawnPosition = new Vector3[count];
        for (int d = -5; d <= 5; d++) DirectionMatrices[d + 5] = DefaultDirectionMatrix(d);
    }

    /// <summary>Sets one type's face data; <paramref name="layers"/> holds the layer of each of the six slots.</summary>
    public void Define(int type, byte transparency, byte collider = ColliderNone, bool trigger = false, int material = 0,
                       ReadOnlySpan<int> layers = default, bool custom = false, bool fencePost = false)
    {
        Defined[type] = true;
        Transparency[type] = transparency;
        Collider[type] = collider;
        Trigger[type] = trigger;
        Material[type] = material;
        Custom[type] = custom;
        FencePost[type] = fencePost;
        for (int s = 0; s < 6; s++) Layers[type * 6 + s] = layers.Length == 0 ? 0 : layers[Math.Min(s, layers.Length - 1)];
    }

    public Matrix4x4 DirectionMatrix(int direction) =>
        (uint)(direction + 5) < 11u ? DirectionMatrices[direction + 5] : Matrix4x4.Identity;

    /// <summary>
    /// Top and Bottom unturned; Right, Left, Front, Back turn the mesh's front (+z) onto +x, −x, +z, −z about the
    /// vertical axis; a negative direction is the same turn after a half turn about z (upside down).
    /// </summary>
    public static Matrix4x4 DefaultDirectionMatrix(int direction)
    {
        int d = Math.Abs(direction);
        float yaw = d switch { 2 => 90f, 3 => -90f, 5 => 180f, _ => 0f };
        var m = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);
        if (direction < 0) m = Matrix4x4.CreateRotationZ(MathF.PI) * m;
        return m;
    }
}
