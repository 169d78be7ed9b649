// The interaction demo on the headless loop: the camera comes down over the ground with the look on, a drop
// lies in the hole it broke, and the looked-at block carries a crack.
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

public sealed class InteractionDemoTests : IDisposable
{
    Headless? run;

    public void Dispose()
    {
        Cubeholm.Items.ItemDatabase.PickUpSpawner = null;
        run?.Dispose();
        BlockDatabase.Publish(null);
        RegionLayout.RegionSize = RegionLayout.DefaultRegionSize;
    }

    [Fact]
    public void The_demo_looks_at_the_ground_shows_a_crack_and_leaves_a_drop()
    {
        LightingManager.Instance = null;
        LightingManager.RefreshBlockTable();
        run = new Headless(InteractionDemoBuilder.Build);
        var host = run.Host;
        Assert.True(host.RunUntilReal(() => DurabilityManager.Instance is { data.Count: > 0 }, 30));
        Assert.True(CameraEventsSender.Instance!.Enabled);
        Assert.True(CameraEventsSender.Instance.selectedBlockMesh!.SceneObject.ActiveSelf);
        Assert.NotNull(DurabilityManager.Instance!.data[0].damageEffect);
        Assert.NotNull(run.Scene.FindByType<Item>(false));
    }
}
