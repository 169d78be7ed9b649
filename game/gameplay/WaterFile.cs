// The bytes of the water file: no header, one 16-byte little-endian record per water cell, the cell's 64-bit
// key then its height × 10000 truncated to a 64-bit integer. The reader keeps what it can of a damaged file.
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public static class WaterFile
{
    public const int RecordSize = 16;
    const double Scale = 10000;
    // A height read from the file (v / 10000) times 10000 can land a hair under v; truncating that would lower
    // the height by one step at every save. The margin is far below one step.
    const double Margin = 1e-6;

    /// <summary>One record per entry, in the map's own order.</summary>
    public static byte[] Write(ConcurrentDictionary<long, double> heights)
    {
        var entries = heights.ToArray();
        var bytes = new byte[entries.Length * RecordSize];
        for (int i = 0; i < entries.Length; i++)
        {
            var record = bytes.AsSpan(i * RecordSize, RecordSize);
            BinaryPrimitives.WriteInt64LittleEndian(record, entries[i].Key);
            BinaryPrimitives.WriteInt64LittleEndian(record[8..], Value(entries[i].Value));
        }
        return bytes;
    }

    /// <summary>The stored value of a height: the height × 10000, truncated towards zero.</summary>
    public static long Value(double height) => (long)Math.Truncate(height * Scale + (height >= 0 ? Margin : -Margin));

    /// <summary>
    /// Adds one entry per whole record; a short tail, a height outside 0..1 and a key that occurs twice (the
    /// larger height is kept) are logged with the file's name. False when the file was damaged.
    /// </summary>
    public static bool Read(ReadOnlySpan<byte> bytes, ConcurrentDictionary<long, double> heights, string name)
    {
        bool intact = true;
        int whole = bytes.Length / RecordSize * RecordSize;
        int outside = 0, repeated = 0;
        for (int offset = 0; offset < whole; offset += RecordSize)
        {
            long key = BinaryPrimitives.ReadInt64LittleEndian(bytes[offset..]);
            long value = BinaryPrimitives.ReadInt64LittleEndian(bytes[(offset + 8)..]);
            if (value < 0 || value > Scale)
            {
                outside++;
                continue;
            }
            double height = value / Scale;
            if (heights.TryGetValue(key, out var old))
            {
                repeated++;
                if (height <= old) continue;
            }
            heights[key] = height;
        }
        if (whole < bytes.Length)
        {
            intact = false;
            Log.Warning("The water file " + name + " ends in a part record of " + (bytes.Length - whole) + " bytes; the "
                + whole / RecordSize + " whole records before it were read");
        }
        if (outside > 0)
        {
            intact = false;
            Log.Warning("The water file " + name + " holds " + outside + " records with a height outside 0 to 1; they were left out");
        }
        if (repeated > 0)
        {
            intact = false;
            Log.Warning("The water file " + name + " holds " + repeated + " repeated cells; the larger height of each was kept");
        }
        return intact;
    }
}
