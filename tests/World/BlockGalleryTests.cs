// The block gallery demo builds from the real table without a window: one drawn object per block.
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.World;

public class BlockGalleryTests
{
    [Fact]
    public void EveryBlockGetsAnObjectAndNothingIsLogged()
    {
        using var run = new Headless(BlockGalleryBuilder.Build);
        run.Host.RunFrames(2);
        Assert.Empty(run.Log.Errors);
        Assert.Empty(run.Log.Warnings);
        Assert.NotNull(run.Scene.FindByName("Reed"));
        Assert.NotNull(run.Scene.FindByName("PlayerPlacedWater"));
        Assert.NotNull(run.Scene.FindByName("Torch Light"));
        Assert.Equal(78, run.Scene.FindAllByType<MeshRenderer>().Count(r => r.SceneObject.Name != "Floor"));
    }
}
