// A streamed world in a headless scene of its own: a block edited in the starting chunk is written to the
// region file on quit and is back in place when the same slot is opened again, with the water heights.
using Cubeholm.Framework;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.Save;

/// <summary>
/// Plays one world twice in two headless hosts, first to edit and quit, then to load. The saved
/// files travel through a temp folder: the first run copies its Worlds folder out after quitting,
/// and the second copies it in before running any frames. Both select save slot 2 and wait for the
/// starting chunk before touching it. The static instances outlive both hosts, so they are cleared
/// at the end.
/// </summary>
public class WorldRestartTests
{
    // The height-field world with its chunk records; the test publishes the block table.
    static void BuildWorld(Scene scene) =>
        new WorldBuilder { Generation = false, BlockTable = false, BlockObjects = false, DayCycle = false, FadingChunks = false }.Build(scene);

    /// <summary>
    /// Null until the chunk manager exists, holds the chunk and has its terrain ready, so it
    /// doubles as the condition the test polls. GameData.Instance must already be set.
    /// </summary>
    static Chunk? StartingChunk()
    {
        var game = GameData.Instance!;
        var chunk = ChunkManager.Instance?.GetChunk(game.playerStartingRegion, game.playerStartingChunk);
        return chunk != null && !chunk.terrainNeedsGenerated ? chunk : null;
    }

    static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The target root itself
        // appears only as the parent of a subfolder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), true);
    }

    [Fact]
    public void AnEditedWorldReopensWithItsEdit()
    {
        const int cell = 16 * 16 * 20 + 5;
        var edited = (BlockType)17;
        string worlds;
        var keep = Path.Combine(Path.GetTempPath(), "cubeholm-tests", "restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new Headless(BuildWorld))
            {
                BlockDatabase.PublishDefault();
                Prefs.SetInt(Saving.CurrentSaveFile, 2);
                Assert.True(run.Host.RunUntilReal(() => StartingChunk() != null, 20));
                var chunk = StartingChunk()!;
                // Guards the final check: if the cell already held 17, the reopened world would
                // match without any save.
                Assert.NotEqual(edited, chunk.blocks[cell]);
                chunk.cells.SetBlock(cell, edited);
                chunk.needsSaved = true;
                WaterManager.Instance!.SetWaterHeight(new Index(3, 40, -7), 0.3333, false);
                run.Host.Quit();
                worlds = Path.Combine(run.DataPath, "Worlds");
                Assert.True(File.Exists(Path.Combine(worlds, "world2", "region0,0,0.vxd")));
                Assert.Equal(16, new FileInfo(Path.Combine(worlds, "world2", WaterManager.FileName)).Length);
                Assert.Contains("worldSeed,666", File.ReadAllText(Path.Combine(worlds, "Save2.sav")));
                CopyFolder(worlds, keep);
            }

            using (var run = new Headless(BuildWorld))
            {
                BlockDatabase.PublishDefault();
                Prefs.SetInt(Saving.CurrentSaveFile, 2);
                CopyFolder(keep, Path.Combine(run.DataPath, "Worlds"));
                Assert.True(run.Host.RunUntilReal(() => StartingChunk() != null, 20));
                Assert.Equal(edited, StartingChunk()!.blocks[cell]);
                Assert.Equal(0.3333, WaterManager.Instance!.GetWaterHeight(new Index(3, 40, -7)));
                Assert.DoesNotContain(run.Log.Errors, e => e.Contains("Corrupt") || e.Contains("region"));
            }
        }
        finally
        {
            GameData.Instance = null;
            Saving.Instance = null;
            RegionData.Instance = null;
            SaveLoadChunks.Instance = null;
            BlockDatabase.Publish(null);
            // DirectoryNotFoundException is an IOException, so a failure before the copy, when
            // keep does not exist yet, does not hide the real error.
            try { Directory.Delete(keep, true); } catch (IOException) { }
        }
    }
}
