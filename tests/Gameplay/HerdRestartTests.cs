// A streamed world with herds in a headless scene of its own: a herd under the starting chunk, one of its
// creatures killed, is written to the region file on quit and comes back with its living members when the same
// slot is opened again.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Scenes;
using Cubeholm.Tests.Support;
using Cubeholm.World;

namespace Cubeholm.Tests.GameplayTests;

/// <summary>
/// Runs two headless sessions one after the other to show that a herd outlives a quit. The first
/// waits for the starting chunk, spawns three creatures, kills one and quits; its world files then
/// travel through a temporary folder into the second session's data path. The second opens the same
/// slot and waits until the chunk comes back with a herd. Static instances can outlast a session,
/// so the finally block clears them even when an assertion fails.
/// </summary>
public class HerdRestartTests
{
    static void BuildWorld(Scene scene) =>
        new WorldBuilder { Generation = false, BlockTable = false, BlockObjects = false, DayCycle = false, FadingChunks = false, Herds = true }.Build(scene);

    /// <summary>
    /// Gives null until the chunk exists and its terrain is done, so it can serve as a wait
    /// condition. GameData.Instance must already be set.
    /// </summary>
    static Chunk? StartingChunk()
    {
        var game = GameData.Instance!;
        var chunk = ChunkManager.Instance?.GetChunk(game.playerStartingRegion, game.playerStartingChunk);
        return chunk != null && !chunk.terrainNeedsGenerated ? chunk : null;
    }

    [Fact]
    public void HerdsSurviveAQuitAndRestartWithoutTheirDead()
    {
        var keep = Path.Combine(Path.GetTempPath(), "cubeholm-tests", "herds-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new Headless(BuildWorld))
            {
                BlockDatabase.PublishDefault();
                Prefs.SetInt(Saving.CurrentSaveFile, 3);
                Assert.True(run.Host.RunUntilReal(() => StartingChunk() != null, 20));
                var chunk = StartingChunk()!;
                var herd = HerdManager.Instance!.SpawnHerd(chunk, AnimalTypes.Pebblor, 3, new Vector3(5, 20, 6));
                herd.EnableAnimals();
                run.Host.Step();
                // Kills the third of three members, which leaves the 2 expected after the restart.
                herd.members[2].TakeDamage(1000);
                run.Host.Step();
                run.Host.Quit();
                Directory.CreateDirectory(keep);
                foreach (var file in Directory.GetFiles(Path.Combine(run.DataPath, "Worlds"), "*", SearchOption.AllDirectories))
                {
                    // Keeps the path below Worlds, so files in subfolders land in the same place
                    // in the second session.
                    var to = Path.Combine(keep, Path.GetRelativePath(Path.Combine(run.DataPath, "Worlds"), file));
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(file, to);
                }
            }

            using (var run = new Headless(BuildWorld))
            {
                BlockDatabase.PublishDefault();
                Prefs.SetInt(Saving.CurrentSaveFile, 3);
                // The files must be in place before the host runs and loads the chunk. File.Copy
                // throws if a target already exists.
                foreach (var file in Directory.GetFiles(keep, "*", SearchOption.AllDirectories))
                {
                    var to = Path.Combine(run.DataPath, "Worlds", Path.GetRelativePath(keep, file));
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(file, to);
                }
                Assert.True(run.Host.RunUntilReal(() => StartingChunk() is { herds.Count: > 0 }, 20));
                var herd = Assert.Single(StartingChunk()!.herds);
                Assert.Equal(AnimalTypes.Pebblor, herd.animalType);
                Assert.Equal(2, herd.MemberCount);
                Assert.Equal(new Vector3(5, 20, 6), herd.LocalPosition);
                Assert.Empty(run.Log.Errors);
            }
        }
        finally
        {
            GameData.Instance = null;
            Saving.Instance = null;
            RegionData.Instance = null;
            SaveLoadChunks.Instance = null;
            HerdManager.Instance = null;
            BlockDatabase.Publish(null);
            // A missing folder also raises an IOException, so a test that failed before creating
            // it still reports its own failure.
            try { Directory.Delete(keep, true); } catch (IOException) { }
        }
    }
}
