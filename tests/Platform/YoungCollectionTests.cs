// The frame loop paces the young collections: storage a frame leaves behind, as a streaming world's workers
// leave cells and meshes, has been through a collection by the time the frame is over.
using Cubeholm.Platform;

namespace Cubeholm.Tests.EngineCore;

public class YoungCollectionTests
{
    sealed class Keeper : Behaviour
    {
        public static readonly List<byte[]> Kept = new();
        public static int Bytes;

        protected internal override void OnFrame()
        {
            for (var made = 0; made < Bytes; made += 16 << 10) Kept.Add(new byte[16 << 10]);
        }
    }

    [Fact]
    public void StorageMadeInAFrameHasBeenThroughAYoungCollectionWhenTheFrameEnds()
    {
        Keeper.Kept.Clear();
        Keeper.Bytes = 0;
        Engine.RegisterScene("Young collection test", _ => new SceneObject("Keeper").AddComponent<Keeper>());
        using var host = new HeadlessHost("Young collection test");
        host.Step();
        Keeper.Bytes = (int)(2 * YoungCollections.PaceBytes);
        host.Step();

        Assert.NotEmpty(Keeper.Kept);
        Assert.All(Keeper.Kept, a => Assert.True(GC.GetGeneration(a) >= 1));
        Keeper.Kept.Clear();
    }
}
