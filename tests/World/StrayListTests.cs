// One chunk's stray list against a plain model: a replacing write takes the place of its cell's first record and
// any other is appended, whether the list is short and scanned, long and filtered, or indexed after many scans.
using Cubeholm.World;

namespace Cubeholm.Tests.World;

public sealed class StrayListTests
{
    static readonly Func<RawBlockData, long> Cell = r => Index.ComputeKey(r.x, r.y, r.z);

    [Theory]
    [InlineData(10, 0)]
    [InlineData(300, 0)]
    [InlineData(300, 1)]
    [InlineData(3000, 2)]
    public void Replacing_writes_take_the_first_place_of_their_cell_as_a_scan_of_the_whole_list_would(int writes, int seed)
    {
        var list = new StrayList<RawBlockData>(new Index(0, 0, 0));
        var model = new List<RawBlockData>();
        var random = new Random(seed);
        for (var n = 0; n < writes; n++)
        {
            // Cells drawn from a small box, so that many writes meet a cell already parked.
            var r = new RawBlockData(random.Next(16), random.Next(12), random.Next(16), (BlockType)(1 + n % 20), random.Next(3) > 0);
            list.Put(r, Cell(r), r.overwriteExisting, Cell);
            var first = r.overwriteExisting ? model.FindIndex(m => Cell(m) == Cell(r)) : -1;
            if (first >= 0) model[first] = r;
            else model.Add(r);
        }
        Assert.Equal(model, list.items);
    }
}
