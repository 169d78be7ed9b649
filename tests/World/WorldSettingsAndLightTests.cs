// World heights from the settings, and light values turned into intensities.
using Cubeholm.Render;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.World;

/// <summary>
/// Checks how WorldSettings turns a chunk height into a ground row, how GameData places the
/// starting chunk on that row, and how LightingManager scales light to an intensity. The height
/// tests publish their world through WorldFixture, which withdraws it on disposal. Tests that
/// change static GameData, Saving or LightingManager state put it back in a finally block.
/// </summary>
public class WorldSettingsAndLightTests
{
    [Theory]
    [InlineData(32, 2)]
    [InlineData(16, 5)]
    [InlineData(128, 0)]
    public void GroundLevelRowFollowsTheChunkHeight(int chunkHeight, int row)
    {
        using var world = new WorldFixture(chunkHeight);
        world.Settings.Initialise(chunkHeight);
        Assert.Equal(98, world.Settings.totalWorldHeight);
        Assert.Equal(row, world.Settings.groundLevelChunkY);
    }

    [Fact]
    public void InitialisingPlacesTheStartingChunkOnTheGroundRow()
    {
        using var world = new WorldFixture();
        var saved = (GameData.Instance, Saving.Instance);
        GameData.Instance = new GameData();
        Saving.Instance = null;
        try
        {
            // What the chunk manager's start does: the ground row, then the starting place chosen on it.
            world.Settings.Initialise(WorldFixture.H);
            ((IWorldStart)GameData.Instance).FinishLoadingData(world.Settings.groundLevelChunkY, WorldFixture.R);
            // 12 is half the region size of 24, and 2 is the ground row for chunks 32 high.
            Assert.Equal(new Index(12, 2, 12), GameData.Instance.playerStartingChunk);
        }
        finally
        {
            (GameData.Instance, Saving.Instance) = saved;
        }
    }

    /// <summary>
    /// With a maximum of 16 the results fit 3t² - 2t³ for t = light / 16: light 4 gives t = 0.25
    /// and 0.1875 - 0.03125 = 0.15625. Light 40 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(16f, 1f)]
    [InlineData(8f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(4f, 0.15625f)]
    [InlineData(40f, 1f)]
    public void LightValuesEaseIntoIntensities(float light, float intensity)
    {
        Assert.Equal(intensity, LightingManager.LightValueToIntensity(light), 5);
    }

    [Fact]
    public void InitialiseCopiesTheComponentsSettings()
    {
        var lighting = new LightingManager { maxLight = 8, minLight = 2, transparentLightLoss = 5, airLightLoss = 1 };
        try
        {
            lighting.Initialise();
            Assert.Equal((8, 2, 5, 1), (LightingManager.MaxLight, LightingManager.MinLight, LightingManager.TransparentLightLoss, LightingManager.AirLightLoss));
            // Light 8 gave 0.5 under a maximum of 16; it is now full intensity.
            Assert.Equal(1f, LightingManager.LightValueToIntensity(8), 5);
        }
        finally
        {
            // Initialise writes to statics, so a default instance restores the maximum of 16 the
            // intensity cases need.
            new LightingManager().Initialise();
        }
        Assert.Equal(16, LightingManager.MaxLight);
    }
}
