// The one behaviour of the small records beyond storage: noise settings default their scale and offset.
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Pins two facts about the world's value types: a NoiseData built from four arguments reads 1 for
/// scale and givenMax, and BlockType's numbers run from 0 to 81, so inserting or reordering a
/// member fails here.
/// </summary>
[Collection(nameof(ValueRecordTests))]
public class ValueRecordTests
{
    [Fact]
    public void NoiseDataDefaultsScaleAndOffsetToOne()
    {
        var noise = new NoiseData(0.01, 4, 0.5, 3);
        Assert.Equal((0.01, 4.0, 0.5, 3, 1f, 1f),
            (noise.frequency, noise.amplitude, noise.persistence, noise.octaves, noise.scale, noise.givenMax));
    }

    [Fact]
    public void BlockTypeNumbersAreFixed()
    {
        Assert.Equal(82, Enum.GetValues<BlockType>().Length);
        Assert.Equal(9, (int)BlockType.Water);
        Assert.Equal(49, (int)BlockType.Torch);
        Assert.Equal(69, (int)BlockType.WoolColorYellow);
        Assert.Equal(80, (int)BlockType.Reed);
        Assert.Equal(81, (int)BlockType.Last);
        // GetValues sorts by number, so this match also rules out gaps and duplicates, which the
        // count of 82 would let through.
        Assert.Equal(Enumerable.Range(0, 82), Enum.GetValues<BlockType>().Select(t => (int)t));
    }
}
