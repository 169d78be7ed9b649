// The sparse array: unwritten slots read as the default, a default write removes a slot, the bounds are those
// of the whole array, and writers on several threads at once lose none of their slots.
using Cubeholm.Platform;

namespace Cubeholm.Tests.PlatformLayer;

public sealed class SparseArrayTests
{
    [Fact]
    public void Slots_read_as_written_a_default_write_removes_one_and_the_bounds_are_the_whole_array()
    {
        var a = new SparseArray<int>(100);
        Assert.Equal(0, a[99]);
        a[50] = 5;
        a[10] = 1;
        a[90] = 9;
        a[50] = 6;
        Assert.Equal((1, 6, 9, 0, 3), (a[10], a[50], a[90], a[11], a.Count));
        a[10] = 0;
        a[11] = 0;
        Assert.Equal((0, 2), (a[10], a.Count));
        Assert.Throws<IndexOutOfRangeException>(() => a[100]);
        Assert.Throws<IndexOutOfRangeException>(() => a[-1] = 3);
        a.Clear();
        Assert.Equal((0, 0, 100), (a[50], a.Count, a.Length));
    }

    [Fact]
    public void Writers_on_several_threads_keep_every_slot()
    {
        var a = new SparseArray<int>(4000);
        Parallel.For(0, 4, t =>
        {
            for (var i = t; i < 4000; i += 4) a[i] = i + 1;
        });
        Assert.Equal(4000, a.Count);
        for (var i = 0; i < 4000; i++) Assert.Equal(i + 1, a[i]);
    }
}
