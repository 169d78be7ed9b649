// Feeds truncated and byte-flipped store, region and water files to the readers: none may throw, and everything
// that lay wholly before the first damaged byte must still read back.
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Cubeholm.Gameplay;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.Save;

/// <summary>
/// Each test builds one sound file in memory, damages a fresh copy of it every round and compares
/// what the reader returns with the sound source. The damage helpers return the altered bytes with
/// the offset where damage begins, and that offset decides which entries a round may demand back.
/// The region and water tests read from memory each round and go through real files and their
/// manager classes every tenth round, while the store test uses files throughout. The generators
/// have fixed seeds, so the round number in a failure message leads back to the same damage. Files
/// outlive a round inside the test's folder: the region test counts its growing set of ".bad"
/// copies, the other two delete theirs.
/// </summary>
public class DamagedFileFuzzTests
{
    const int Rounds = 2500;

    // Truncates, flips a few bytes, or both; returns the damaged copy and the offset of its first damaged byte.
    static (byte[] bytes, int firstDamage) Damage(byte[] original, Random rng) => Damage(original, rng, rng.Next(3));

    /// <summary>
    /// Kind 0 only flips, kind 1 only cuts and kind 2 does both, which is why each block below is
    /// skipped for exactly one kind.
    /// </summary>
    static (byte[] bytes, int firstDamage) Damage(byte[] original, Random rng, int kind)
    {
        var bytes = (byte[])original.Clone();
        // The full length stands for "no damage". It remains if each drawn byte happens to equal
        // the one it replaces, and then the whole file must read back.
        int first = bytes.Length;
        if (kind != 1)
        {
            int flips = rng.Next(1, 4);
            for (int f = 0; f < flips; f++)
            {
                int at = rng.Next(bytes.Length);
                byte was = bytes[at];
                bytes[at] = (byte)rng.Next(256);
                // Only a real change counts. If a later flip at the same place restores the old
                // byte, the offset stays too low, which merely makes the caller demand less.
                if (bytes[at] != was) first = Math.Min(first, at);
            }
        }
        if (kind != 0)
        {
            // The cut lies between 0 and length - 1, so at least one byte goes and the result may
            // be empty. With a flip at 80 and a cut at 60, the flipped byte is gone and the first
            // damage is 60.
            int cut = rng.Next(bytes.Length);
            Array.Resize(ref bytes, cut);
            first = Math.Min(first, cut);
        }
        return (bytes, first);
    }

    // The damage a region file meets: random flips and cuts, a count of 0 or below, a zeroed 4 KiB block,
    // a run-list length off by two, or nothing left at all.
    static (byte[] bytes, int firstDamage) DamageRegion(byte[] original, List<(int[] ints, int end)> records, Random rng)
    {
        // Kinds 0 to 2 pass straight on as the kinds of Damage; 3 to 7 are shapes that random
        // flips would seldom produce.
        int kind = rng.Next(8);
        if (kind < 3) return Damage(original, rng, kind);
        var bytes = (byte[])original.Clone();
        switch (kind)
        {
            case 3:
            case 4:
                // The record count is the first int of the file, so the damage starts at 0 and no
                // record is demanded back from this copy.
                BinaryPrimitives.WriteInt32LittleEndian(bytes, kind == 3 ? 0 : -rng.Next(1, 1000));
                return (bytes, 0);
            case 5:
            {
                // Rounding down to a multiple of 4 zeroes whole ints. The offset is reported even
                // if the bytes there were zero already, which can only be too early, never too
                // late.
                int at = rng.Next(bytes.Length / 4) * 4;
                Array.Clear(bytes, at, Math.Min(4096, bytes.Length - at));
                return (bytes, at);
            }
            case 6:
            {
                int r = rng.Next(records.Count);
                // The stored end is the offset just past a record, so stepping back four bytes per
                // int gives its start. Ints 3 and 4 of a record are its two run-list lengths, at
                // start + 12 and start + 16.
                int start = records[r].end - 4 * records[r].ints.Length;
                int at = start + 4 * (3 + rng.Next(2));
                // Runs are pairs of ints, so a shift of two keeps the length even and moves the
                // list's end by one whole run; an odd length cannot give the damage away.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)) + (rng.Next(2) == 0 ? 2 : -2));
                return (bytes, at);
            }
            default:
                return (Array.Empty<byte>(), 0);
        }
    }

    // A record that passes the chunk load's check: runs of valid types and directions covering every cell, and herds.
    internal static int[] ValidRecord(Random rng, int x, int y, int z, int cells)
    {
        // The two zeros hold the places of the run-list lengths, which are known only once the
        // lists have been drawn.
        var ints = new List<int> { x, y, z, 0, 0 };
        void Runs(int lowest, int highest)
        {
            int left = cells;
            while (left > 0)
            {
                // About half the runs are short (1 to 39 cells) and the others reach up to 2999.
                // Capping at what is left makes the runs add up to exactly the cell count, as the
                // check demands.
                int run = Math.Min(left, rng.Next(1, 3) == 1 ? rng.Next(1, 40) : rng.Next(1, 3000));
                ints.Add(run);
                ints.Add(rng.Next(lowest, highest + 1));
                left -= run;
            }
        }
        Runs(0, (int)BlockType.Last - 1);
        ints[3] = ints.Count - 5;
        Runs(-5, 5);
        // The second length is what remains after the five header ints and the first list: with 5
        // + 6 + 4 ints so far, it is 4.
        ints[4] = ints.Count - 5 - ints[3];
        int herds = rng.Next(0, 3);
        ints.Add(herds);
        // A herd takes five ints, so two herds add ten after their count.
        for (int k = 0; k < herds; k++) ints.AddRange(new[] { rng.Next(0, (int)AnimalTypes.Last), rng.Next(0, 6), rng.Next(16), rng.Next(32), rng.Next(16) });
        return ints.ToArray();
    }

    /// <summary>
    /// Check answers null for a record it accepts. Comparing its length with Count also rejects
    /// ints left over behind a valid record, and the span stops at Count because the buffer can be
    /// longer than the record.
    /// </summary>
    static bool Valid(CachedList<int> record, int cells) => SaveLoadChunks.Check(record.buffer.AsSpan(0, record.Count), cells, out _, out int length) == null && length == record.Count;

    /// <summary>
    /// Records that end before the damage must come back int for int. Later ones may be missing or
    /// altered, so they are only required to pass the chunk check.
    /// </summary>
    [Fact]
    public void RegionReaderSurvivesDamageAndKeepsOnlyValidRecords()
    {
        const int Cells = 8192;
        using var w = new SaveWorld();
        var rng = new Random(5104);
        var records = new List<(int[] ints, int end)>();
        var all = new List<int> { 0 };
        for (int i = 0; i < 12; i++)
        {
            // For i from 0 to 11 this gives x 0 to 11, y 0 to 3 and z 23 down to 12: twelve
            // different chunks, all inside a region 24 chunks wide.
            var ints = ValidRecord(rng, i % 24, i / 3, 23 - i, Cells);
            all.AddRange(ints);
            // The list already starts with the count, so its size times four is the file offset
            // just past this record.
            records.Add((ints, all.Count * 4));
        }
        all[0] = records.Count;
        var original = RegionDataTests.Bytes(all.ToArray());
        var region = new Index(0, 0, 0);
        Directory.CreateDirectory(w.WorldFolder);
        var file = w.RegionFile(region);
        int badCopies = 0;

        for (int round = 0; round < Rounds; round++)
        {
            var (bytes, first) = DamageRegion(original, records, rng);
            var map = new Dictionary<long, CachedList<int>>();
            bool sound = RegionData.ReadRecords(bytes, map, "fuzz.vxd", Cells, 24);
            // The sound count is 12, so damage within its four bytes has to be reported even when
            // every record can still be found.
            if (first < 4) Assert.False(sound, "round " + round + ": damage to the count went unseen");
            foreach (var (ints, end) in records)
            {
                // Records lie in file order, so the first one that reaches past the damage ends
                // the demands. One with end equal to the offset is still whole.
                if (end > first) break;
                Assert.True(map.TryGetValue(Index.ComputeKey(ints[0], ints[1], ints[2]), out var got), "round " + round);
                Assert.Equal(ints, got!.ToArray(0, got.Count));
            }
            // A flipped byte can turn one valid direction into another, so records behind the
            // damage are tested for validity and not for their old content.
            Assert.All(map.Values, r => Assert.True(Valid(r, Cells), "round " + round + " kept an invalid record"));

            // Every tenth round goes through the files: the damaged file is kept aside under a name of its own,
            // and the rewritten live file holds only valid records.
            if (round % 10 != 0) continue;
            File.WriteAllBytes(file, bytes);
            // A new instance holds no regions from earlier rounds, so LoadRegion has to take this
            // round's bytes from the file.
            var regions = new RegionData();
            RegionData.Instance = regions;
            regions.LoadRegion(region);
            // The mark is what gets the region written. Chunk (0, 0, 0) has no record in the sound
            // file, so marking it adds nothing to the count compared below.
            regions.ShowChunkNeedsSaved(region, new Index(0, 0, 0));
            regions.SaveRegions();
            if (!sound)
            {
                // Copies pile up over the rounds: the first is named ".bad", the second ".2.bad",
                // the third ".3.bad". A sound round must leave their number unchanged.
                badCopies++;
                var copy = badCopies == 1 ? file + ".bad" : file + "." + badCopies + ".bad";
                Assert.Equal(bytes, File.ReadAllBytes(copy));
            }
            Assert.Equal(badCopies, Directory.GetFiles(w.WorldFolder, "*.bad").Length);
            var live = new Dictionary<long, CachedList<int>>();
            Assert.True(RegionData.ReadRecords(File.ReadAllBytes(file), live, file, Cells, 24), "round " + round + ": the live file is damaged");
            Assert.Equal(map.Count, live.Count);
            w.Run.Log.Clear();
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
                // String values hold commas of their own, so reading them back proves that a line
                // is split at its first comma only.
                var value = section switch
                {
                    'I' => rng.Next(int.MinValue, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    'F' => Saving.FormatFloat((float)(rng.NextDouble() * 1000 - 500)),
                    _ => "v," + rng.Next() + ",x",
                };
                text.Append(key).Append(',').Append(value).Append('\n');
                // The text is pure ASCII, so its length in characters is also the byte offset just
                // past this line.
                entries.Add((section, key, value, text.Length));
            }
        }
        var original = Encoding.ASCII.GetBytes(text.ToString());
        // Three characters on from the match is the first byte after the S marker's line. A file
        // shorter than that lacks a section.
        int lastSection = text.ToString().IndexOf("\nS\n", StringComparison.Ordinal) + 3;
        var file = Path.Combine(w.Run.DataPath, "Worlds", "Save7.sav");

        for (int round = 0; round < Rounds; round++)
        {
            var (bytes, first) = Damage(original, rng);
            File.WriteAllBytes(file, bytes);
            // Every other round has the previous good copy beside it.
            bool backup = round % 2 == 0;
            if (backup) File.WriteAllBytes(Saving.BackupPath(file), original);
            var store = new Saving { saveFileNumber = 7 };
            store.Initialise();
            // With a good copy beside it, a damaged store is read from that copy, so every entry
            // is demanded, even those behind the damage.
            bool whole = backup && store.FileWasDamaged;
            foreach (var (section, key, value, end) in entries)
            {
                if (end > first && !whole) break;
                switch (section)
                {
                    case 'I': Assert.Equal(int.Parse(value), store.GetInt(key)); break;
                    case 'F': Assert.Equal(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), store.GetFloat(key)); break;
                    default: Assert.Equal(value, store.GetString(key)); break;
                }
            }
            // A cut is seen unless it falls on a line end inside the last section.
            bool cut = bytes.Length < original.Length && original.AsSpan(0, bytes.Length).SequenceEqual(bytes);
            // The length test comes first and also keeps an empty file from reaching the look at
            // its last byte. A cut right after a line of the F section ends cleanly, yet must be
            // seen because S is missing.
            if (cut && (bytes.Length < lastSection || bytes[^1] != (byte)'\n'))
                Assert.True(store.FileWasDamaged, "round " + round + ": a cut at " + bytes.Length + " went unseen");

            // The rewritten live file is whole; a damaged one is kept aside first.
            store.Save();
            Assert.True(Saving.IsWholeStore(File.ReadAllBytes(file)), "round " + round);
            if (store.FileWasDamaged) Assert.Equal(bytes, File.ReadAllBytes(file + ".bad"));
            // Clearing the side files lets the next damaged round find the plain ".bad" name free,
            // which the check above expects.
            foreach (var extra in Directory.GetFiles(Path.GetDirectoryName(file)!, "Save7.sav.*")) File.Delete(extra);
            w.Run.Log.Clear();
        }
    }

    [Fact]
    public void WaterReaderSurvivesDamageAndKeepsEveryIntactRecord()
    {
        using var w = new SaveWorld();
        var rng = new Random(6108);
        // Keys far apart (at least four bytes differ), so a few flipped bytes never make one record another's twin.
        var keys = new List<long>();
        while (keys.Count < 40)
        {
            long key = rng.NextInt64(long.MinValue, long.MaxValue);
            // The XOR has a nonzero byte wherever two keys differ. Damage changes at most three
            // bytes, so four differing bytes keep one key from turning into another.
            if (keys.All(k => BitConverter.GetBytes(k ^ key).Count(b => b != 0) >= 4)) keys.Add(key);
        }
        var heights = new ConcurrentDictionary<long, double>();
        // Heights run from 0.001 to 1, within the range that is checked for each record read back.
        foreach (var key in keys) heights[key] = rng.Next(10, 10001) / 10000.0;
        var original = WaterFile.Write(heights);
        var file = Path.Combine(w.WorldFolder, WaterManager.FileName);
        Directory.CreateDirectory(w.WorldFolder);

        for (int round = 0; round < Rounds; round++)
        {
            var (bytes, first) = Damage(original, rng);
            var map = new ConcurrentDictionary<long, double>();
            bool sound = WaterFile.Read(bytes, map, "fuzz.vxd");
            // Records have a fixed size, so a length that is no multiple of it proves a cut, for
            // example one byte short of the end.
            if (bytes.Length % WaterFile.RecordSize != 0) Assert.False(sound, "round " + round + ": a part record went unseen");
            for (int r = 0; (r + 1) * WaterFile.RecordSize <= first; r++)
            {
                // The key comes from the sound bytes and not from the key list, because the file's
                // record order is whatever Write produced from the dictionary.
                long key = BinaryPrimitives.ReadInt64LittleEndian(original.AsSpan(r * WaterFile.RecordSize));
                Assert.True(map.TryGetValue(key, out var got), "round " + round + " lost record " + r);
                Assert.Equal(heights[key], got);
            }
            Assert.All(map.Values, h => Assert.InRange(h, 0, 1));

            // Every tenth round goes through the files: a damaged file is kept aside, the rewritten one is whole.
            if (round % 10 != 0) continue;
            File.WriteAllBytes(file, bytes);
            var water = new WaterManager();
            water.LoadWaterData();
            Assert.Equal(map.Count, water.waterData.Count);
            water.SaveWaterData();
            if (!sound) Assert.Equal(bytes, File.ReadAllBytes(file + ".bad"));
            var live = new ConcurrentDictionary<long, double>();
            Assert.True(WaterFile.Read(File.ReadAllBytes(file), live, file), "round " + round + ": the live file is damaged");
            // A concurrent dictionary promises no order, so both sides are sorted by key before
            // they are compared.
            Assert.Equal(map.OrderBy(e => e.Key), live.OrderBy(e => e.Key));
            foreach (var extra in Directory.GetFiles(w.WorldFolder, "*.bad")) File.Delete(extra);
            w.Run.Log.Clear();
        }
    }
}
