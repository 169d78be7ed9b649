// Lights and objects carried by blocks: six lights around a light-giving cell and one for a single light,
// switching lights as neighbours fill and empty, pending position corrections, and spawned objects.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Tests.Support;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.Render;

/// <summary>
/// Exercises the spawner as a queue served by the frame loop: calls such as AddLight,
/// UpdateLightPosition and SpawnObject leave requests, and the following Host.Step turns them into
/// scene objects. The results are found in lightData and objectData under the world index of the
/// block's cell. Tests therefore queue first, step once, and then look. Chunks here are real scene
/// components, because lights and objects are parented to the chunk's transform.
/// </summary>
public sealed class ObjectSpawningTests : IDisposable
{
    readonly Headless run = new();
    readonly WorldFixture world = new();
    readonly ObjectSpawningManager spawner;

    public ObjectSpawningTests()
    {
        spawner = new SceneObject("Spawner").AddComponent<ObjectSpawningManager>();
        run.Host.Step();
        var lava = BlockDatabase.Instance!.GetBlock(BlockType.Lava);
        // singleLight decides the layout: lava gets a light in each of its six neighbour cells,
        // the torch one light at its own cell plus lightPosition.
        lava.lightIntensity = 1; lava.lightRange = 4; lava.singleLight = false;
        var torch = BlockDatabase.Instance!.GetBlock(BlockType.Torch);
        torch.lightIntensity = 1; torch.singleLight = true; torch.lightPosition = new Vector3(0, 0.3f, 0);
    }

    public void Dispose()
    {
        ObjectSpawningManager.Instance = null;
        world.Dispose();
        run.Dispose();
    }

    Chunk SceneChunk(int cx)
    {
        var chunk = new SceneObject("Chunk " + cx).AddComponent<Chunk>();
        chunk.AllocateCells();
        chunk.SetCoordinates(new Index(0, 0, 0), new Index(cx, 0, 0));
        // Filled with air so that a light faces an open cell unless a test puts stone there. The
        // cells have to be allocated before this.
        chunk.cells.WritableBlocks().Fill(BlockType.Air);
        world.Manager.RegisterChunk(chunk);
        return chunk;
    }

    BlockInfo Place(Chunk chunk, int x, int y, int z, BlockType type)
    {
        // The cell is written before the light is requested, because the request is checked
        // against the cell when it is served, not when it is made.
        WorldFixture.Set(chunk, x, y, z, type);
        var info = new BlockInfo(x, y, z, chunk);
        spawner.AddLight(info, BlockDatabase.Instance!.GetBlock(type));
        return info;
    }

    [Fact]
    public void SixLightsStandInTheNeighbourCellsAndAreOnOnlyTowardAir()
    {
        var chunk = SceneChunk(1);
        WorldFixture.Set(chunk, 5, 6, 5, BlockType.Stone);
        Place(chunk, 5, 5, 5, BlockType.Lava);
        run.Host.Step();
        // Keys are world cells: chunk 1 starts at x 16, so local 5 becomes 21. List order follows
        // the direction, with light 0 above the block and light 3 on its lower x side.
        var lights = spawner.lightData[new Index(21, 5, 5)];
        Assert.Equal(6, lights.Count);
        Assert.Equal(new Vector3(21, 6, 5), lights[0].Transform.Position);
        Assert.Equal(new Vector3(20, 5, 5), lights[3].Transform.Position);
        Assert.Equal(new[] { false, true, true, true, true, true }, lights.Select(l => l.Enabled));
        Assert.Same(chunk.Transform, lights[0].Transform.Parent);

        // Emptying the cell above switches its facing light on; filling the cell below encloses nothing, so no change.
        spawner.DestroyLightSource(new Index(21, 6, 5));
        WorldFixture.Set(chunk, 5, 4, 5, BlockType.Stone);
        // Takes the filled cell twice, by world index and by index within the chunk. The lava
        // still has open sides, so even the light facing this stone stays on.
        spawner.DisableLightData(new Index(21, 4, 5), chunk, new Index(5, 4, 5));
        run.Host.Step();
        Assert.All(lights, l => Assert.True(l.Enabled));
    }

    [Fact]
    public void EnclosingALightCellSwitchesOffTheLightFacingTheFilledCell()
    {
        var chunk = SceneChunk(0);
        for (int d = 0; d < 6; d++)
        {
            var n = Index.GetAdjacentIndex(5, 5, 5, (Direction)d);
            // Stone goes on five sides, leaving direction 2, the cell at (6, 5, 5), as the one
            // opening. Filling it later completes the enclosure, and that is what turns light 2
            // off.
            if (d != 2) WorldFixture.Set(chunk, n.X, n.Y, n.Z, BlockType.Stone);
        }
        Place(chunk, 5, 5, 5, BlockType.Lava);
        run.Host.Step();
        var lights = spawner.lightData[new Index(5, 5, 5)];
        Assert.True(lights[2].Enabled);
        WorldFixture.Set(chunk, 6, 5, 5, BlockType.Stone);
        spawner.DisableLightData(new Index(6, 5, 5), chunk, new Index(6, 5, 5));
        run.Host.Step();
        Assert.All(lights, l => Assert.False(l.Enabled));
    }

    [Fact]
    public void SingleLightSitsAtItsOffsetAndPendingCorrectionsMoveEveryMatchingRequest()
    {
        var chunk = SceneChunk(0);
        Place(chunk, 2, 3, 4, BlockType.Torch);
        Place(chunk, 2, 3, 4, BlockType.Torch);
        Place(chunk, 7, 3, 4, BlockType.Torch);
        // Two requests are waiting for this cell, and the one correction must reach both. It is a
        // full position, replacing the torch's own 3.3 height, and not an offset added to it.
        spawner.UpdateLightPosition(new Index(2, 3, 4), new Vector3(2.2f, 3.5f, 4f));
        // Matches no waiting request and must pass without effect.
        spawner.UpdateLightPosition(new Index(9, 9, 9), Vector3.Zero);
        run.Host.Step();
        var moved = spawner.lightData[new Index(2, 3, 4)];
        Assert.Equal(2, moved.Count);
        Assert.All(moved, l => Assert.True(Vector3.Distance(new Vector3(2.2f, 3.5f, 4f), l.Transform.Position) < 1e-5f));
        var plain = Assert.Single(spawner.lightData[new Index(7, 3, 4)]);

        // A request whose cell holds no light-giving block any more by the time it is served makes no light.
        Place(chunk, 9, 3, 4, BlockType.Torch);
        WorldFixture.Set(chunk, 9, 3, 4, BlockType.Air);
        run.Host.Step();
        Assert.False(spawner.lightData.ContainsKey(new Index(9, 3, 4)));
        Assert.True(plain.Enabled);
        Assert.True(Vector3.Distance(new Vector3(7, 3.3f, 4), plain.Transform.Position) < 1e-5f);

        // A switch number past the list's end acts on its first light.
        spawner.lightsToTurnOnOrOff.Add(new IndexIntBool(new Index(7, 3, 4), 4, false));
        run.Host.Step();
        Assert.False(plain.Enabled);
    }

    [Fact]
    public void LightsOfAnUnloadedChunkAreDroppedWhenTheCellGetsItsLightsAgain()
    {
        var chunk = SceneChunk(0);
        Place(chunk, 5, 5, 5, BlockType.Lava);
        run.Host.Step();
        // The lights are children of the chunk's object and go with it, but the cell's key can
        // still hold their list when the chunk comes back.
        SceneObject.Destroy(chunk.SceneObject);
        run.Host.Step();
        world.Manager.UnregisterChunk(chunk);

        var again = SceneChunk(0);
        Place(again, 5, 5, 5, BlockType.Lava);
        run.Host.Step();
        var lights = spawner.lightData[new Index(5, 5, 5)];
        // Six and not twelve: the dead lights were dropped before the new ones were added, and
        // each remaining light hangs from the new chunk.
        Assert.Equal(6, lights.Count);
        Assert.All(lights, l => Assert.Same(again.Transform, l.Transform.Parent));
    }

    [Fact]
    public void SpawningForACellThatHasAnObjectReplacesIt()
    {
        var chunk = SceneChunk(0);
        var block = BlockDatabase.Instance!.GetBlock(BlockType.Pumpkin);
        block.spawnOnCreate = parent => new SceneObject("Lantern", parent);
        // The offset is added to the cell, so an object for (1, 1, 1) stands at height 1.5.
        block.spawnOnCreatePosition = new Vector3(0, 0.5f, 0);
        WorldFixture.Set(chunk, 1, 1, 1, BlockType.Pumpkin);
        var info = new BlockInfo(1, 1, 1, chunk);
        spawner.SpawnObject(info, block);
        run.Host.Step();
        var first = spawner.objectData[new Index(1, 1, 1)];
        Assert.Equal(new Vector3(1, 1.5f, 1), first.Transform.Position);
        Assert.Same(chunk.Transform, first.Transform.Parent);

        spawner.SpawnObject(info, block);
        run.Host.Step();
        var second = spawner.objectData[new Index(1, 1, 1)];
        Assert.NotSame(first, second);
        // The replaced object must be destroyed as well as forgotten, or two would stand in the
        // same cell.
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, spawner.objectsToSpawn.Count);

        spawner.DestroyObject(new Index(1, 1, 1));
        run.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.False(spawner.objectData.ContainsKey(new Index(1, 1, 1)));
    }
}
