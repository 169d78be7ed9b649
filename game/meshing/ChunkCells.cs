// The cells a light or mesh pass reads: a chunk's own arrays and the block and light arrays of the
// 26 chunks around it, laid out like the chunk's neighbour table (layer 0 above, row 0 front, column 0 left).
using System.Numerics;
using System.Runtime.CompilerServices;
using Cubeholm.Platform;

namespace Cubeholm.Meshing;

public sealed class ChunkCells
{
    public const int Self = 13, Top = 4, Bottom = 22, Left = 12, Right = 14, Front = 10, Back = 16;

    public int Width, Height;
    public int OriginX, OriginY, OriginZ;
    /// <summary>Block types per neighbour-table entry; null where that chunk is missing.</summary>
    public readonly byte[]?[] Blocks = new byte[27][];
    /// <summary>Light values per neighbour-table entry; null where that chunk is missing.</summary>
    public readonly byte[]?[] Light = new byte[27][];
    /// <summary>Facing per cell, negative when placed upside down.</summary>
    public sbyte[] Directions = Array.Empty<sbyte>();
    public SparseArray<Vector4> OffsetsAndScale = NoOffsets;

    static readonly SparseArray<Vector4> NoOffsets = new(0);

    public ChunkCells() { }

    /// <summary>A chunk with fresh arrays and no neighbours (fixtures and tools).</summary>
    public ChunkCells(int width, int height)
    {
        Width = width;
        Height = height;
        int n = width * width * height;
        Blocks[Self] = new byte[n];
        Light[Self] = new byte[n];
        Directions = new sbyte[n];
        OffsetsAndScale = new SparseArray<Vector4>(n);
    }

    public byte[] OwnBlocks => Blocks[Self]!;
    public byte[] OwnLight => Light[Self]!;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Flat(int x, int y, int z) => x + Width * (z + y * Width);

    /// <summary>Table entry of the chunk reached by moving (dx, dy, dz) chunks, each in -1..1.</summary>
    public static int Entry(int dx, int dy, int dz) => (1 - dy) * 9 + (1 - dz) * 3 + (dx + 1);

    /// <summary>
    /// The block type of a cell that may lie up to one chunk outside, walking x first, then y, then z:
    /// a missing chunk on the way reads as 0 (not loaded).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int TypeAt(int x, int y, int z)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height && (uint)z < (uint)Width)
            return Blocks[Self]![x + Width * (z + y * Width)];
        return TypeOutside(x, y, z);
    }

    int TypeOutside(int x, int y, int z)
    {
        int dx = 0, dy = 0, dz = 0;
        if (x < 0) { dx = -1; x += Width; } else if (x >= Width) { dx = 1; x -= Width; }
        if (dx != 0 && Blocks[Entry(dx, 0, 0)] == null) return 0;
        if (y < 0) { dy = -1; y += Height; } else if (y >= Height) { dy = 1; y -= Height; }
        if (dy != 0 && Blocks[Entry(dx, dy, 0)] == null) return 0;
        if (z < 0) { dz = -1; z += Width; } else if (z >= Width) { dz = 1; z -= Width; }
        var arr = Blocks[Entry(dx, dy, dz)];
        if (arr == null || (uint)x >= (uint)Width || (uint)y >= (uint)Height || (uint)z >= (uint)Width) return 0;
        return arr[x + Width * (z + y * Width)];
    }

    /// <summary>Drops every reference (a pass holds them only while it runs).</summary>
    public void Release()
    {
        Array.Clear(Blocks);
        Array.Clear(Light);
        Directions = Array.Empty<sbyte>();
        OffsetsAndScale = NoOffsets;
    }
}
