// Feeds truncated and byte-flipped store and region files to the readers: none may throw, and everything
// that lay wholly before the first damaged byte must still read back.
using System.Text;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.Save;

public class DamagedFileFuzzTests
{
    const int Rounds = 2500;

    // Truncates, flips a few bytes, or both; returns the damaged copy and the offset of its first damaged byte.
    static (byte[] bytes, int firstDamage) Damage(byte[] original, Random rng)
    {
        var bytes = (byte[])original.Clone();
        int first = bytes.Length;
        int kind = rng.Next(3);
        if (kind != 1)
        {
            int flips = rng.Next(1, 4);
            for (int f = 0; f < flips; f++)
            {
                int at = rng.Next(bytes.Length);
                byte was = bytes[at];
                bytes[at] = (byte)rng.Next(256);
                if (bytes[at] != was) first = Math.Min(first, at);
            }
        }
        if (kind != 0)
        {
            int cut = rng.Next(bytes.Length);
            Array.Resize(ref bytes, cut);
            first = Math.Min(first, cut);
        }
        return (bytes, first);
    }

    [Fact]
    public void RegionReaderSurvivesDamage()
    {
        var rng = new Random(5104);
        var records = new List<(int[] ints, int end)>();
        var all = new List<int> { 0 };
        for (int i = 0; i < 12; i++)
        {
            var ints = new List<int> { i % 24, i / 3, 23 - i };
            int runs = rng.Next(1, 6), directionRuns = rng.Next(1, 4), herds = rng.Next(0, 3);
            ints.Add(runs * 2);
            ints.Add(directionRuns * 2);
            for (int k = 0; k < runs * 2 + directionRuns * 2; k++) ints.Add(rng.Next(-5, 8192));
            ints.Add(herds);
            for (int k = 0; k < herds * 5; k++) ints.Add(rng.Next(0, 16));
            all.AddRange(ints);
            records.Add((ints.ToArray(), all.Count * 4));
        }
        all[0] = records.Count;
        var original = RegionDataTests.Bytes(all.ToArray());

        for (int round = 0; round < Rounds; round++)
        {
            var (bytes, first) = Damage(original, rng);
            var map = new Dictionary<long, CachedList<int>>();
            RegionData.ReadRecords(bytes, map, "fuzz.vxd");
            if (first < 4) continue;          // a damaged count may hide every record
            foreach (var (ints, end) in records)
            {
                if (end > first) break;
                Assert.True(map.TryGetValue(Index.ComputeKey(ints[0], ints[1], ints[2]), out var got), "round " + round);
                Assert.Equal(ints, got!.ToArray(0, got.Count));
            }
        }
    }

    [Fact]
    public void StoreReaderSurvivesDamage()
    {
        using var w = new SaveWorld();
        var rng = new Random(5101);
        var text = new StringBuilder();
        var entries = new List<(char section, string key, string value, int end)>();
        foreach (var section in new[] { 'I', 'F', 'S' })
        {
            text.Append(section).Append('\n');
            for (int i = 0; i < 10; i++)
            {
                var key = section + "key" + i;
                var value = section switch
                {
                    'I' => rng.Next(int.MinValue, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    'F' => Saving.FormatFloat((float)(rng.NextDouble() * 1000 - 500)),
                    _ => "v," + rng.Next() + ",x",
                };
                text.Append(key).Append(',').Append(value).Append('\n');
                entries.Add((section, key, value, text.Length));
            }
        }
        var original = Encoding.ASCII.GetBytes(text.ToString());
        var file = Path.Combine(w.Run.DataPath, "Worlds", "Save7.sav");

        for (int round = 0; round < Rounds; round++)
        {
            var (bytes, first) = Damage(original, rng);
            File.WriteAllBytes(file, bytes);
            var store = new Saving { saveFileNumber = 7 };
            foreach (var (section, key, value, end) in entries)
            {
                if (end > first) break;
                switch (section)
                {
                    case 'I': Assert.Equal(int.Parse(value), store.GetInt(key)); break;
                    case 'F': Assert.Equal(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), store.GetFloat(key)); break;
                    default: Assert.Equal(value, store.GetString(key)); break;
                }
            }
            w.Run.Log.Clear();
        }
    }
}
