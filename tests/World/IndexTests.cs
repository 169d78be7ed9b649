// Keys, rounding, adjacency, text form and equality of the world coordinate.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Covers Index, the struct of three ints that serves as cell, chunk and region coordinate and as a
/// key in hashed collections. It caches its 64-bit key on first read, so several tests read
/// HashIndex before the step they check. Conversions from floats follow two rules: construction
/// from a vector rounds, while adding a vector truncates. Bad directions and malformed text are
/// logged as errors and give a usable value instead of throwing.
/// </summary>
public class IndexTests
{
    /// <summary>
    /// The rows fit x ^ (y &lt;&lt; 20) ^ (z &lt;&lt; 40) on sign-extended longs. It is not a sum:
    /// for (5, -3, 7) the negative y sets the high bits, and the XOR with 7 &lt;&lt; 40 clears
    /// three of them, making the key negative.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 3298536980481L)]
    [InlineData(-1, 0, 0, -1L)]
    [InlineData(0, -1, 0, -1048576L)]
    [InlineData(0, 0, -1, -1099511627776L)]
    [InlineData(5, -3, 7, -7696584540155L)]
    [InlineData(0, 0, 0, 0L)]
    public void HashIndexMatchesTheKeyFormula(int x, int y, int z, long key)
    {
        Assert.Equal(key, new Index(x, y, z).HashIndex);
        // The second read takes the path after the key has been cached and must give the same
        // number.
        Assert.Equal(key, new Index(x, y, z).HashIndex);
    }

    [Fact]
    public void KeyEqualToTheUnsetMarkerIsStableAcrossReads()
    {
        // z is 2 to the power 23, so shifted by 40 it is just the sign bit; XOR with the all-ones
        // x gives long.MaxValue, the value that also means no key yet.
        var index = new Index(-1, 0, 8388608);
        Assert.Equal(long.MaxValue, index.HashIndex);
        Assert.Equal(long.MaxValue, index.HashIndex);
        Assert.Equal(0L, default(Index).HashIndex);
    }

    [Fact]
    public void ModifyingACoordinateDropsTheCachedKey()
    {
        var index = new Index(1, 2, 3);
        // Fills the cache; without this read a stale key could not show up below.
        _ = index.HashIndex;
        index.ModifyY(1);
        Assert.Equal(new Index(1, 3, 3).HashIndex, index.HashIndex);
        index.X = -4;
        Assert.Equal(Index.ComputeKey(-4, 3, 3), index.HashIndex);
    }

    /// <summary>
    /// Reading HashIndex changes the struct's cache, so equality and hash code must rest on the
    /// coordinates alone, or a set would miss an equal index.
    /// </summary>
    [Fact]
    public void EqualityIgnoresTheCache()
    {
        var cached = new Index(7, -8, 9);
        _ = cached.HashIndex;
        var fresh = new Index(7, -8, 9);
        Assert.True(cached.Equals(fresh));
        Assert.True(cached == fresh);
        Assert.Equal(cached.GetHashCode(), fresh.GetHashCode());
        Assert.Contains(fresh, new HashSet<Index> { cached });
    }

    [Theory]
    [InlineData(2.5f, -2.5f, 3.5f, 2, -2, 4)]
    [InlineData(0.5f, 1.5f, -0.5f, 0, 2, 0)]
    [InlineData(1.4999f, -1.6f, 0.2f, 1, -2, 0)]
    public void VectorConstructionRoundsHalvesToEven(float x, float y, float z, int ex, int ey, int ez)
    {
        Assert.Equal(new Index(ex, ey, ez), new Index(new Vector3(x, y, z)));
    }

    /// <summary>
    /// The optional distance multiplies the step: Bottom by 4 takes y from 2 to -2, and Back by -2
    /// moves forward, from z 3 to 5.
    /// </summary>
    [Fact]
    public void AdjacencyFollowsTheDirectionTable()
    {
        var i = new Index(1, 2, 3);
        Assert.Equal(new Index(1, 3, 3), i.GetAdjacentIndex(Direction.Top));
        Assert.Equal(new Index(1, -2, 3), i.GetAdjacentIndex(Direction.Bottom, 4));
        Assert.Equal(new Index(2, 2, 3), i.GetAdjacentIndex(Direction.Right));
        Assert.Equal(new Index(0, 2, 3), i.GetAdjacentIndex(Direction.Left));
        Assert.Equal(new Index(1, 2, 4), i.GetAdjacentIndex(Direction.Front));
        Assert.Equal(new Index(1, 2, 1), i.GetAdjacentIndex(Direction.Back, 2));
        Assert.Equal(new Index(1, 2, 5), i.GetAdjacentIndex(Direction.Back, -2));
    }

    /// <summary>
    /// Direction -2 has a facing matrix in ChunkManager but no step here. It has no enum name, so
    /// the log shows the number.
    /// </summary>
    [Fact]
    public void AdjacencyWithoutAFaceLogsAndStaysPut()
    {
        using var log = Log.Capture();
        var i = new Index(1, 2, 3);
        Assert.Equal(i, i.GetAdjacentIndex(Direction.Last));
        Assert.Equal(i, i.GetAdjacentIndex((Direction)(-2)));
        Assert.Contains("Failed to find adjacent index for: 1, 2, 3 Direction: Last", log.Errors);
        Assert.Contains("Failed to find adjacent index for: 1, 2, 3 Direction: -2", log.Errors);
    }

    /// <summary>
    /// The axes are tried in the order x, y, z and the first that is not zero decides, whatever its
    /// size: (-1, 9, 9) is Left. A zero step falls through to Front.
    /// </summary>
    [Theory]
    [InlineData(0, 5, -3, Direction.Top)]
    [InlineData(0, 0, 0, Direction.Front)]
    [InlineData(-1, 9, 9, Direction.Left)]
    [InlineData(0, 0, -2, Direction.Back)]
    [InlineData(0, -1, 4, Direction.Bottom)]
    public void DirectionOfAStep(int x, int y, int z, Direction expected)
    {
        Assert.Equal(expected, Index.GetDirection(x, y, z));
    }

    [Fact]
    public void TextFormRoundTrips()
    {
        Assert.Equal("-1,0,12", new Index(-1, 0, 12).ToString());
        Assert.Equal(new Index(4, -5, 6), Index.FromString("4,-5,6"));
        // Fields after the third are ignored; spaces and a plus sign are accepted.
        Assert.Equal(new Index(1, 2, 3), Index.FromString("1,2,3,4"));
        Assert.Equal(new Index(1, 2, 3), Index.FromString(" 1, +2 ,3"));
    }

    /// <summary>
    /// Too few fields, text that is no number and a value beyond the int range end in the same
    /// message and a zero index.
    /// </summary>
    [Theory]
    [InlineData("4,5")]
    [InlineData("a,b,c")]
    [InlineData("1,2,99999999999")]
    public void MalformedTextLogsAndGivesZero(string text)
    {
        using var log = Log.Capture();
        Assert.Equal(new Index(0, 0, 0), Index.FromString(text));
        Assert.Contains("Index.FromString: Invalid format. String must be in \"x,y,z\" format.", log.Errors);
    }

    [Fact]
    public void ArithmeticAndClamps()
    {
        // Each component is cut towards zero, so 1.9 adds 1 and -1.9 takes away 1; int overflow
        // then wraps, as the next line shows.
        Assert.Equal(new Index(1, -1, 0), new Index(0, 0, 0) + new Vector3(1.9f, -1.9f, 0.5f));
        Assert.Equal(new Index(int.MinValue, 0, 0), new Index(int.MaxValue, 0, 0) + new Index(1, 0, 0));
        var c = new Index(-25, 7, 50);
        // Clamp keeps the sign of the remainder, -25 to -1, while NegativeClamp brings it into 0
        // to 23, -25 to 23. Neither touches y.
        c.Clamp(24);
        Assert.Equal(new Index(-1, 7, 2), c);
        var n = new Index(-25, 7, 50);
        n.NegativeClamp(24);
        Assert.Equal(new Index(23, 7, 2), n);
        Assert.True(new Index(1, 2, 3).InSameColumn(new Index(1, 5, 3)));
        // An index is not in the same column as itself: x and z must match and y must differ.
        Assert.False(new Index(1, 2, 3).InSameColumn(new Index(1, 2, 3)));
    }
}
