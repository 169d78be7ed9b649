// A save slot's store file as the window tests read it after the game has quit: integer, float and string
// keys by name, stored vectors decoded, and the item stacks of the quick bar and the main inventory.
using System.Globalization;
using System.Numerics;

namespace Cubeholm.Tests.Support;

public sealed class StoreFile
{
    readonly Dictionary<string, string> values = new();

    public StoreFile(string path)
    {
        foreach (var line in File.ReadAllLines(path))
        {
            int comma = line.IndexOf(',');
            if (comma > 0) values[line[..comma]] = line[(comma + 1)..];
        }
    }

    public bool Has(string key) => values.ContainsKey(key);

    public int Int(string key) =>
        values.TryGetValue(key, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : throw new KeyNotFoundException("no key " + key);

    public float Float(string key) =>
        values.TryGetValue(key, out var v) ? float.Parse(v, CultureInfo.InvariantCulture) : throw new KeyNotFoundException("no key " + key);

    /// <summary>A stored three-component vector: its type byte (5), then three little-endian floats, in base 64.</summary>
    public Vector3 Vector(string key)
    {
        var bytes = Convert.FromBase64String(values[key].Trim());
        if (bytes[0] != 5 || bytes.Length < 13) throw new FormatException(key + " is not a stored vector");
        return new Vector3(BitConverter.ToSingle(bytes, 1), BitConverter.ToSingle(bytes, 5), BitConverter.ToSingle(bytes, 9));
    }

    /// <summary>The stack in quick-bar slot <paramref name="slot"/> as (type, block type, count); none when empty.</summary>
    public (int type, int subType, int count)? QuickBar(int slot) =>
        Has("quickbarcount" + slot) && Int("quickbarcount" + slot) > 0
            ? (Int("quickbartype" + slot), Int("quickbarsubType" + slot), Int("quickbarcount" + slot)) : null;

    /// <summary>Every stack of the main inventory as (type, block type, count).</summary>
    public List<(int type, int subType, int count)> MainInventory()
    {
        var stacks = new List<(int, int, int)>();
        int length = Has("itemCount") ? Int("itemCount") : 0;
        for (int i = 0; i < length; i++)
            if (Has("count" + i) && Int("count" + i) > 0) stacks.Add((Int("type" + i), Int("subType" + i), Int("count" + i)));
        return stacks;
    }
}
