// The frame loop paces the young collections: a frame after which a streaming world's workers have left more
// than the pace of new storage ends with a young collection.
using Cubeholm.Platform;

namespace Cubeholm.Tests.EngineCore;

public class YoungCollectionTests
{
    sealed class Idle : Behaviour { }

    [Fact]
    public void AFrameAfterWhichMoreThanThePaceWasAllocatedEndsWithAYoungCollection()
    {
        Engine.RegisterScene("Young collection test", _ => new SceneObject("Idle").AddComponent<Idle>());
        using var host = new HeadlessHost("Young collection test");
        var kept = new List<byte[]>();
        for (var attempt = 0; attempt < 10; attempt++)
        {
            host.Step();
            int any = GC.CollectionCount(0), young = GC.CollectionCount(1);
            // Storage that lives on, as cells and meshes do, made between two frames as the workers make it.
            for (var made = 0L; made < 2 * YoungCollections.PaceBytes; made += 16 << 10) kept.Add(new byte[16 << 10]);
            // The collector ran on its own meanwhile, and the count starts again: another try.
            if (GC.CollectionCount(0) != any) continue;
            host.Step();
            Assert.True(GC.CollectionCount(1) > young);
            return;
        }
        Assert.Fail("The collector ran on its own during every try.");
    }
}
