// A chunk saved into its region file and loaded back into a fresh chunk of a new world session,
// with its herds queued again; a record that does not decode leaves the chunk to be generated.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Tests.Save;

/// <summary>
/// Takes a chunk through the whole save path: the codec stores its record in the current
/// RegionData, SaveRegions writes the region file, and a new RegionData then stands for the next
/// session, so that Load has to read from disk. One test follows a sound chunk with a herd, the
/// other a record that does not fit its chunk. Both use a temporary SaveWorld, and the first also
/// publishes a ChunkManager, through which the loaded herds reach the HerdManager.
/// </summary>
public class ChunkSaveLoadTests
{
    static readonly Index Region = new(-2, 0, 5);

    static Chunk NewChunk(Index chunkIndex)
    {
        var chunk = new Chunk();
        // Gives 16 * 16 * 32 = 8192 cells, the total that the runs of a valid record must add up
        // to.
        chunk.AllocateCells(16, 32);
        chunk.SetCoordinates(Region, chunkIndex);
        return chunk;
    }

    [Fact]
    public void AChunkSurvivesTheRegionFile()
    {
        using var w = new SaveWorld();
        var herds = new HerdManager();
        var manager = new ChunkManager();
        manager.services.Herds = herds;
        ChunkManager.Publish(manager);
        try
        {
            var chunk = NewChunk(new Index(23, 1, 0));
            for (int i = 0; i < chunk.blocks.Length; i++) chunk.cells.SetBlock(i, i < 16 * 16 * 10 ? (BlockType)3 : BlockType.Air);
            // Cell 5000 lies in the air above the first 2560 cells, so it splits that stretch into
            // three runs.
            chunk.cells.SetBlock(5000, (BlockType)17);
            chunk.cells.SetDirection(5000, (Direction)(-3));
            chunk.cells.SetDirection(7, Direction.Left);
            var herd = new SceneObject("Herd").AddComponent<Herd>();
            herd.animalType = AnimalTypes.Shellkin;
            herd.members.Add(new SceneObject("Member").AddComponent<Mobling>());
            herd.Transform.LocalPosition = new Vector3(4, 12, 9.5f);
            chunk.herds.Add(herd);

            var codec = new SaveLoadChunks();
            codec.Save(chunk);
            w.Regions.SaveRegions();
            var file = File.ReadAllBytes(w.RegionFile(Region));
            w.Regions.SaveRegions();
            // A second save without changes must leave the file the same, byte for byte.
            Assert.Equal(file, File.ReadAllBytes(w.RegionFile(Region)));

            // A new session reads the file again.
            RegionData.Instance = new RegionData();
            var loaded = NewChunk(new Index(23, 1, 0));
            Assert.True(new SaveLoadChunks().Load(loaded));
            Assert.Equal(chunk.blocks.ToArray(), loaded.blocks.ToArray());
            Assert.Equal(chunk.blockDirections.ToArray(), loaded.blockDirections.ToArray());
            // Loading queues the herd for spawning with its position rounded to whole cells, so
            // 9.5 comes back as 10.
            Assert.Equal(new[] { new Vector3(4, 12, 10) }, herds.spawnPositions);
            Assert.Equal(new[] { AnimalTypes.Shellkin }, herds.animalTypes);
            Assert.Equal(new[] { 1 }, herds.herdSizes);
            Assert.Same(loaded, herds.chunks.Single());

            // A chunk that was never saved is simply not found: Load returns false and logs no
            // error.
            Assert.False(new SaveLoadChunks().Load(NewChunk(new Index(0, 1, 0))));
            Assert.Empty(w.Run.Log.Errors);
        }
        finally { ChunkManager.Publish(null); }
    }

    [Fact]
    public void ARecordThatDoesNotDecodeLeavesTheChunkToBeGenerated()
    {
        using var w = new SaveWorld();
        var chunkIndex = new Index(1, 0, 1);
        // The block runs cover 100 + 9000 cells where the chunk has 8192. The record is stored
        // without going through the encoder, which is how it gets into the file.
        w.Regions.StoreRecord(Region, chunkIndex, RegionDataTests.Record(1, 0, 1, 4, 2, 100, 3, 9000, 4, 8192, 0, 0));
        w.Regions.ShowChunkNeedsSaved(Region, chunkIndex);
        w.Regions.SaveRegions();
        var written = File.ReadAllBytes(w.RegionFile(Region));

        RegionData.Instance = new RegionData();
        var chunk = NewChunk(chunkIndex);
        Assert.False(new SaveLoadChunks().Load(chunk));
        Assert.All(chunk.blocks.ToArray(), b => Assert.Equal(BlockType.Uncalculated, b));
        // The region reader checks the record as the chunk's load does and leaves it out.
        var logged = w.Run.Log.Errors.First();
        Assert.Contains(w.RegionFile(Region) + " is damaged at offset 4", logged);
        Assert.Contains("A block run of 9000 cells does not fit the chunk's 8192 cells", logged);

        // The chunk is generated and saved again; the old file is kept aside first.
        chunk.cells.WritableBlocks().Fill(BlockType.Air);
        new SaveLoadChunks().Save(chunk);
        RegionData.Instance!.SaveRegions();
        // The damaged file's bytes must survive unchanged beside the new one, so saving the
        // generated chunk does not destroy them.
        Assert.Equal(written, File.ReadAllBytes(w.RegionFile(Region) + ".bad"));
    }
}
