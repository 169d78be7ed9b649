// What the chunk lifecycle asks of the subsystems around the world: terrain and biomes from generation, the
// chunk record from the save store, and the player's facing and placement. Each subsystem sets its entry when
// it starts; until then a plain rolling height field stands in for the terrain and the rest does nothing.
using Cubeholm.Platform;

namespace Cubeholm.World;

/// <summary>The player as the world sees it: where it stands, where it looks, and its entry into the world.</summary>
public interface IWorldPlayer
{
    /// <summary>True once the player has entered the world (its component enabled).</summary>
    bool Entered { get; }
    Transform Transform { get; }
    /// <summary>True once the player has been placed on its starting spot.</summary>
    bool inStartingPosition { get; }
    /// <summary>Places the player on a dry cell of a chunk, or lets it make its own spot when none is given.</summary>
    void MoveToReadyPosition(Chunk? chunk, Index cell);
    /// <summary>Lets the player test whether it may enter the world now.</summary>
    void CheckAndSpawnIntoWorld();
    /// <summary>The facing a placed block takes from the player's view.</summary>
    Direction GetDirectionFacing(bool includeVertical);
}

public static class ChunkServices
{
    /// <summary>Fills a chunk's cells on the terrain thread.</summary>
    public static Action<Chunk> GenerateTerrain = HeightField.Generate;
    /// <summary>Sets a loaded chunk's column biomes on the terrain thread.</summary>
    public static Action<Chunk>? CalculateBiomes;
    /// <summary>Decodes a saved record into the chunk on the terrain thread; true when there was one.</summary>
    public static Func<Chunk, bool>? LoadChunk;
    /// <summary>Encodes the chunk into its region's records.</summary>
    public static Action<Chunk>? SaveChunk;
    /// <summary>The player, once it exists.</summary>
    public static volatile IWorldPlayer? Player;

    /// <summary>Puts every entry back to its stand-in.</summary>
    public static void Reset()
    {
        GenerateTerrain = HeightField.Generate;
        CalculateBiomes = null;
        LoadChunk = null;
        SaveChunk = null;
        Player = null;
    }
}

/// <summary>A rolling height field around sea level: bedrock, stone, dirt and grass under air.</summary>
public static class HeightField
{
    public static int GroundHeight(int worldX, int worldZ)
    {
        var sea = WorldSettings.Instance?.seaLevel ?? 86;
        var wave = 3.0 * Math.Sin(worldX / 11.0) + 2.5 * Math.Cos(worldZ / 13.0) + 1.5 * Math.Sin((worldX + worldZ) / 7.0);
        return sea + 2 + (int)Math.Round(wave);
    }

    public static void Generate(Chunk chunk)
    {
        int w = chunk.Width, h = chunk.Height;
        for (var z = 0; z < w; z++)
            for (var x = 0; x < w; x++)
            {
                var ground = GroundHeight(chunk.indexX + x, chunk.indexZ + z);
                for (var y = 0; y < h; y++)
                {
                    var worldY = chunk.indexY + y;
                    var type = worldY == 0 ? BlockType.Bedrock
                        : worldY > ground ? BlockType.Air
                        : worldY == ground ? BlockType.Grass
                        : worldY > ground - 3 ? BlockType.Dirt
                        : BlockType.Stone;
                    chunk.SetBlockRaw(x, y, z, type, false);
                    if (type != BlockType.Air) chunk.MaxBlockHeight = y + 1;
                }
            }
        Render.LightingManager.PopulateInitialLightLevels(chunk);
    }
}
