// The integer coordinate of the world: a cell, a chunk inside its region, or a region. Every map of the
// world keys on its 64-bit HashIndex, computed once per value and cached.
using System.Globalization;
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.World;

public struct Index : IEquatable<Index>
{
    const long Unset = long.MaxValue;

    int x;
    int y;
    int z;
    long hashIndex;

    /// <summary>The largest coordinate on every axis; nothing reads it.</summary>
    public static readonly Index Invalid = new(int.MaxValue, int.MaxValue, int.MaxValue);

    public Index(int setX, int setY, int setZ)
    {
        x = setX;
        y = setY;
        z = setZ;
        hashIndex = Unset;
    }

    /// <summary>Each component rounded to the nearest integer, an exact half to the even neighbour.</summary>
    public Index(Vector3 setIndex)
        : this(RoundHalfEven(setIndex.X), RoundHalfEven(setIndex.Y), RoundHalfEven(setIndex.Z)) { }

    static int RoundHalfEven(float v) => (int)Math.Round((double)v, MidpointRounding.ToEven);

    public int X { readonly get => x; set { x = value; hashIndex = Unset; } }
    public int Y { readonly get => y; set { y = value; hashIndex = Unset; } }
    public int Z { readonly get => z; set { z = value; hashIndex = Unset; } }

    /// <summary>x ^ (y &lt;&lt; 20) ^ (z &lt;&lt; 40), each sign-extended to 64 bits; cached on first read.</summary>
    public long HashIndex
    {
        get
        {
            // One 64-bit load and store: a concurrent reader sees either the unset value or the whole key.
            var key = Volatile.Read(ref hashIndex);
            if (key == Unset)
            {
                key = ComputeKey(x, y, z);
                Volatile.Write(ref hashIndex, key);
            }
            return key;
        }
    }

    public static long ComputeKey(int x, int y, int z) => (long)x ^ ((long)y << 20) ^ ((long)z << 40);

    public readonly Vector3 ToVector3() => new(x, y, z);

    public readonly Index GetAdjacentIndex(Direction direction) => GetAdjacentIndex(x, y, z, direction, 1);
    public readonly Index GetAdjacentIndex(Direction direction, int distance) => GetAdjacentIndex(x, y, z, direction, distance);
    public readonly Index GetAdjacentIndex(Index index, Direction direction) => GetAdjacentIndex(index.x, index.y, index.z, direction, 1);
    public static Index GetAdjacentIndex(int x, int y, int z, Direction direction) => GetAdjacentIndex(x, y, z, direction, 1);

    public static Index GetAdjacentIndex(int x, int y, int z, Direction direction, int distance)
    {
        switch (direction)
        {
            case Direction.Top: return new Index(x, y + distance, z);
            case Direction.Bottom: return new Index(x, y - distance, z);
            case Direction.Right: return new Index(x + distance, y, z);
            case Direction.Left: return new Index(x - distance, y, z);
            case Direction.Front: return new Index(x, y, z + distance);
            case Direction.Back: return new Index(x, y, z - distance);
            default:
                Log.Error("Failed to find adjacent index for: " + x + ", " + y + ", " + z + " Direction: " + direction);
                return new Index(x, y, z);
        }
    }

    /// <summary>The facing of a step: the sign of the first non-zero component in the order x, y, z.</summary>
    public static Direction GetDirection(int x, int y, int z)
    {
        if (x > 0) return Direction.Right;
        if (x < 0) return Direction.Left;
        if (y > 0) return Direction.Top;
        if (y < 0) return Direction.Bottom;
        if (z < 0) return Direction.Back;
        return Direction.Front;
    }

    /// <summary>x + chunkWidth·y + squaredWidth·z with the chunk manager's sizes (not the chunk's flat cell index).</summary>
    public readonly int GetSimpleIndex()
    {
        var manager = ChunkManager.Instance;
        var w = manager?.chunkWidth ?? ChunkManager.DefaultChunkWidth;
        return x + w * y + w * w * z;
    }

    public void ModifyX(int change) { x += change; hashIndex = Unset; }
    public void ModifyY(int change) { y += change; hashIndex = Unset; }
    public void ModifyZ(int change) { z += change; hashIndex = Unset; }

    public void SetX(int value) { x = value; hashIndex = Unset; }
    public void SetY(int value) { y = value; hashIndex = Unset; }
    public void SetZ(int value) { z = value; hashIndex = Unset; }

    /// <summary>x and z become their remainders by maxValue (sign of the dividend); y unchanged.</summary>
    public void Clamp(int maxValue)
    {
        x %= maxValue;
        z %= maxValue;
        hashIndex = Unset;
    }

    /// <summary>x and z become their remainders by maxValue, moved into 0..maxValue-1; y unchanged.</summary>
    public void NegativeClamp(int maxValue)
    {
        x %= maxValue;
        if (x < 0) x += maxValue;
        z %= maxValue;
        if (z < 0) z += maxValue;
        hashIndex = Unset;
    }

    /// <summary>True when other is in the same column and higher up.</summary>
    public readonly bool InSameColumn(Index other) => other.x == x && other.z == z && other.y > y;

    public readonly Index Clone() => new(x, y, z);

    /// <summary>The text "x,y,z", built per call.</summary>
    public override readonly string ToString() =>
        string.Concat(x.ToString(CultureInfo.InvariantCulture), ",", y.ToString(CultureInfo.InvariantCulture), ",", z.ToString(CultureInfo.InvariantCulture));

    /// <summary>Parses "x,y,z"; parts after the third are ignored; a bad text logs and gives 0,0,0.</summary>
    public static Index FromString(string indexString)
    {
        var parts = (indexString ?? "").Split(',');
        if (parts.Length >= 3
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var px)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var py)
            && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var pz))
            return new Index(px, py, pz);
        Log.Error("Index.FromString: Invalid format. String must be in \"x,y,z\" format.");
        return default;
    }

    public readonly bool Equals(Index other) => x == other.x && y == other.y && z == other.z;
    public override readonly bool Equals(object? obj) => obj is Index other && Equals(other);

    /// <summary>Consistent with Equals: folds the 64-bit key of x, y, z.</summary>
    public override readonly int GetHashCode()
    {
        var key = ComputeKey(x, y, z);
        return (int)key ^ (int)(key >> 32);
    }

    public static bool operator ==(Index a, Index b) => a.Equals(b);
    public static bool operator !=(Index a, Index b) => !a.Equals(b);
    public static Index operator +(Index a, Index b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Index operator -(Index a, Index b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Index operator +(Index a, Vector3 b) => new(a.x + (int)b.X, a.y + (int)b.Y, a.z + (int)b.Z);
    public static Index operator -(Index a, Vector3 b) => new(a.x - (int)b.X, a.y - (int)b.Y, a.z - (int)b.Z);
}
