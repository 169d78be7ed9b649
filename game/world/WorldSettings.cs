// The world's fixed heights: sea level, terrain ceiling, cave and bedrock limits, terrain smoothing and
// the chunk row that counts as ground level, which the chunk manager's start hands to the starting place.
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed class WorldSettings : Behaviour
{
    public static WorldSettings? Instance { get; private set; }

    /// <summary>Chunk row of the sea level (set by Initialise).</summary>
    public int groundLevelChunkY;
    /// <summary>seaLevel + maxTerrainHeight (set at start): the height of the highest terrain.</summary>
    public int totalWorldHeight;
    public int seaLevel = 86;
    /// <summary>While the player is below it, the world expansion runs its cave pass.</summary>
    public int cavesLevel = 70;
    public int maxTerrainHeight = 12;
    public int maxBedrockLevel = 3;
    public int smoothingPasses = 1;
    public int smoothingSize = 1;

    /// <summary>The settings every world without its own starts from (tools and fixtures publish their own).</summary>
    static readonly WorldSettings defaults = MakeDefaults();

    static WorldSettings MakeDefaults()
    {
        var settings = new WorldSettings();
        settings.totalWorldHeight = settings.seaLevel + settings.maxTerrainHeight;
        return settings;
    }

    /// <summary>The published settings, or the editor defaults where none are (the chunk manager reports a missing one at start).</summary>
    public static WorldSettings Current => Instance ?? defaults;

    protected override void OnStart() => Publish(this);

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>What the start handler does: publish and compute the total height (also for tools and tests; null clears).</summary>
    public static void Publish(WorldSettings? settings)
    {
        if (settings != null) settings.totalWorldHeight = settings.seaLevel + settings.maxTerrainHeight;
        Instance = settings;
    }

    /// <summary>The terrain ceiling, seaLevel + maxTerrainHeight, of the current settings.</summary>
    public static int TerrainCeiling
    {
        get
        {
            var settings = Current;
            return settings.seaLevel + settings.maxTerrainHeight;
        }
    }

    // The chunk height the ground-level row was worked out for.
    int chunkHeight = ChunkManager.DefaultChunkHeight;

    /// <summary>Sets the ground-level chunk row for the world's chunk height (the chunk manager's start hands it over).</summary>
    public void Initialise(int worldChunkHeight)
    {
        chunkHeight = Math.Max(1, worldChunkHeight);
        groundLevelChunkY = seaLevel / chunkHeight;
    }

    /// <summary>True when seaLevel − chunkHeight &lt; chunkIndexY.</summary>
    public bool IsChunkGroundLevel(int chunkIndexY) => seaLevel - chunkHeight < chunkIndexY;
}
