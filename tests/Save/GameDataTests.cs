// The hand-over into the game scene, driven through a headless scene of its own: the slot from the
// preference "CurrentSaveFile", the player's saved start, the world seed, and the per-chunk seeds.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Save;

/// <summary>
/// A headless scene with the three save components is stepped once, which makes GameData read the
/// slot and publish what the world starts from. Anything the slot should hold, preference or store,
/// therefore has to be written before that step, and FinishLoadingData is called after it to settle
/// the starting chunk. Quit then writes the regions and the store. The components publish
/// themselves in static fields, so tests that use the scene clear them at the end; the chunk seed
/// test is plain arithmetic and needs no scene.
/// </summary>
public class GameDataTests
{
    /// <summary>
    /// StartOrder puts GameData ahead of RegionData. Other test classes build their scenes through
    /// this method too, so a change here reaches them.
    /// </summary>
    internal static Headless GameScene() => new(scene =>
    {
        var managers = new SceneObject("Managers");
        managers.AddComponent<Saving>();
        managers.AddComponent<GameData>();
        managers.AddComponent<RegionData>();
        scene.StartOrder = new[] { typeof(GameData), typeof(RegionData) };
    });

    /// <summary>
    /// Static fields outlive a scene whose test failed halfway, so callers run this in a finally
    /// block.
    /// </summary>
    internal static void Unpublish()
    {
        GameData.Instance = null;
        Saving.Instance = null;
        RegionData.Instance = null;
    }

    [Fact]
    public void TheWorldsSingletonsAreGoneWithTheirScene()
    {
        var run = GameScene();
        run.Host.Step();
        Assert.NotNull(GameData.Instance);
        Assert.NotNull(RegionData.Instance);
        // Disposing alone must clear the fields, so this test does not call Unpublish. The checks
        // before it show that they were set at all.
        run.Dispose();
        Assert.Null(GameData.Instance);
        Assert.Null(Saving.Instance);
        Assert.Null(RegionData.Instance);
    }

    [Fact]
    public void ANewSlotStartsAtTheRegionCentreWithSeed666WrittenBack()
    {
        try
        {
            using var run = GameScene();
            Prefs.SetInt(Saving.CurrentSaveFile, 3);
            run.Host.Step();

            var game = GameData.Instance!;
            Assert.Same(run.Scene.FindByType<Saving>(), Saving.Instance);
            Assert.Equal(3, game.saveFileNumber);
            Assert.Equal(3, Saving.Instance!.saveFileNumber);
            Assert.True(game.newSaveFile);
            Assert.Equal(Vector3.Zero, game.playerStartingPosition);
            Assert.Equal(Vector3.Zero, game.playerStartingDirection);
            Assert.Equal(new Index(0, 0, 0), game.playerStartingRegion);
            Assert.Equal(666, game.worldSeed);
            Assert.Equal(666, Saving.Instance.GetInt(GameData.WorldSeedTag));
            // Matching the first draw of a new generator shows both the seed and that nothing has
            // been drawn yet. Both generators pass, so drawing from one does not advance the
            // other.
            Assert.Equal(new SeededRandom(666).Next(), GameData.threadedRandom.Next());
            Assert.Equal(new SeededRandom(666).Next(), GameData.mainThreadRandom.Next());
            Assert.True(Input.CursorLocked);

            game.FinishLoadingData(2, Cubeholm.World.RegionLayout.DefaultRegionSize);
            // A new slot has no saved chunk: x and z are the middle of a region's 24 chunks, 24 /
            // 2 = 12, and the height is the 2 passed in.
            Assert.Equal(new Index(12, 2, 12), game.playerStartingChunk);

            run.Host.Quit();
            var stored = File.ReadAllText(Path.Combine(run.DataPath, "Worlds", "Save3.sav"));
            Assert.StartsWith("I\nworldSeed,666\n", stored);
        }
        finally { Unpublish(); }
    }

    [Fact]
    public void ASavedSlotGivesItsStartAndKeepsItsSeed()
    {
        try
        {
            using var run = GameScene();
            // This separate instance writes Save0.sav under the run's data folder, so it must come
            // after the scene is built and before the step that reads it.
            var slot = new Saving { saveFileNumber = 0 };
            slot.SetVector3("playerPosition", new(100, 64, -7.5f));
            slot.SetVector3("playerDirection", new(1000, 0, -500));
            slot.SetVector3("playerRegion", new(2.5f, 0, -1.5f));
            slot.SetVector3("playerChunk", new(3, 2, 4.5f));
            // Zero is a seed like any other: it must not be taken for a missing one and replaced
            // by 666.
            slot.SetInt("worldSeed", 0);
            slot.Save();
            run.Host.Step();

            var game = GameData.Instance!;
            Assert.Equal(0, game.saveFileNumber);
            Assert.False(game.newSaveFile);
            Assert.Equal(new Vector3(100, 64, -7.5f), game.playerStartingPosition);
            // The direction is stored a thousandfold: 1000 becomes 1 and -500 becomes -0.5.
            Assert.Equal(new Vector3(1, 0, -0.5f), game.playerStartingDirection);
            // Halves show how floats become indices: 2.5 gives 2, -1.5 gives -2 and, below, 4.5
            // gives 4. Cutting off the fraction would give -1, and rounding away from zero would
            // give 3 and 5.
            Assert.Equal(new Index(2, 0, -2), game.playerStartingRegion);
            Assert.Equal(0, game.worldSeed);
            game.FinishLoadingData(2, Cubeholm.World.RegionLayout.DefaultRegionSize);
            Assert.Equal(new Index(3, 2, 4), game.playerStartingChunk);

            GameData.ChangeRandomSeed(16, 0, 32, 2822768);
            // With world seed 0 the chunk seed is 0 as well, so the generator must restart exactly
            // like SeededRandom(0).
            Assert.Equal(new SeededRandom(0).Next(), GameData.threadedRandom.Next());
        }
        finally { Unpublish(); }
    }

    [Fact]
    public void ChunkSeedsWrapIn32Bits()
    {
        Assert.Equal(36386368, GameData.ChunkSeed(16, 0, 32, 2822768, 666));
        Assert.Equal(0, GameData.ChunkSeed(16, 5, 32, 65265811, 0));
        int d = 7, w = 123457;
        // Raising the second coordinate by 7 must raise the seed by 7 * 123457 = 864199. Either
        // seed may have wrapped, so the difference is taken unchecked too and holds modulo 2 to
        // the 32nd.
        Assert.Equal(unchecked(d * w), unchecked(GameData.ChunkSeed(-48, 40 + d, 96, 8077938, w) - GameData.ChunkSeed(-48, 40, 96, 8077938, w)));
    }

    [Fact]
    public void QuitWritesTheRegionsAndTheStore()
    {
        try
        {
            using var run = GameScene();
            run.Host.Step();
            RegionData.Instance!.StoreRecord(new Index(0, 0, 0), new Index(3, 0, 11), RegionDataTests.Record(RegionDataTests.ExampleRecord));
            RegionData.Instance.ShowChunkNeedsSaved(new Index(0, 0, 0), new Index(3, 0, 11));
            run.Host.Quit();

            var region = Path.Combine(run.DataPath, "Worlds", "world0", "region0,0,0.vxd");
            // The file is the count 1 followed by the record's ints. Only bytes are compared here,
            // so the eight-cell record need not match the scene's chunk size.
            Assert.Equal(RegionDataTests.Bytes(new[] { 1 }.Concat(RegionDataTests.ExampleRecord).ToArray()), File.ReadAllBytes(region));
            Assert.True(File.Exists(Path.Combine(run.DataPath, "Worlds", "Save0.sav")));
            Assert.Empty(run.Log.Errors);
        }
        finally { Unpublish(); }
    }
}
