// The game scene's record of the open world: the save slot, the world seed, the player's starting place and
// the two seeded generators of world generation. Its start hands the world over from the menu: it points
// the save store at the slot named by the preference "CurrentSaveFile" and reads the saved start from it.
using System.Numerics;
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Save;

public sealed class GameData : Behaviour, IWorldStart
{
    public static GameData? Instance;

    /// <summary>The terrain thread's generator (held with the seed by <see cref="WorldSeed"/>).</summary>
    public static SeededRandom threadedRandom
    {
        get => WorldSeed.threadedRandom;
        set => WorldSeed.threadedRandom = value;
    }

    /// <summary>The main thread's generator (held with the seed by <see cref="WorldSeed"/>).</summary>
    public static SeededRandom mainThreadRandom
    {
        get => WorldSeed.mainThreadRandom;
        set => WorldSeed.mainThreadRandom = value;
    }

    public const string WorldSeedTag = "worldSeed";
    const int DefaultSeed = WorldSeed.Default;

    public int saveFileNumber;

    /// <summary>The open world's seed; the game data reads it from the slot and hands it to <see cref="WorldSeed"/>.</summary>
    public int worldSeed
    {
        get => WorldSeed.Value;
        set => WorldSeed.Value = value;
    }
    /// <summary>True when the slot has no saved player position.</summary>
    public bool newSaveFile;
    public Vector3 playerStartingPosition;
    public Vector3 playerStartingDirection;
    public Index playerStartingRegion;
    public Index playerStartingChunk;

    bool opened;
    bool IWorldStart.Opened => opened;
    Vector3 IWorldStart.playerStartingPosition => playerStartingPosition;
    Index IWorldStart.playerStartingRegion => playerStartingRegion;
    Index IWorldStart.playerStartingChunk => playerStartingChunk;
    void IWorldStart.FinishLoadingData(int groundLevelChunkY, int regionSize) => FinishLoadingData(groundLevelChunkY, regionSize);

    protected override void OnStart()
    {
        Instance = this;
        var store = SceneObject.Scene?.FindByType<Saving>();
        if (store == null)
        {
            Log.Error("GameData found no save store in the scene; the world will not be saved");
            store = new Saving();
        }
        Saving.Instance = store;

        saveFileNumber = Saving.CheckedSlot(Prefs.GetInt(Saving.CurrentSaveFile, 0));
        store.saveFileNumber = saveFileNumber;

        if (store.HasKey("playerPosition")) playerStartingPosition = store.GetVector3("playerPosition");
        else newSaveFile = true;
        if (store.HasKey("playerDirection")) playerStartingDirection = store.GetVector3("playerDirection") / 1000f;
        if (store.HasKey("playerRegion")) playerStartingRegion = new Index(store.GetVector3("playerRegion"));

        var seed = DefaultSeed;
        if (store.HasKey(WorldSeedTag)) seed = store.GetInt(WorldSeedTag);
        else
        {
            store.SetInt(WorldSeedTag, DefaultSeed);
            if (store.FileWasDamaged && !store.ReadFromBackup)
                Log.Error("The world seed was lost with the damaged save file " + store.StoreFilePath + "; the world continues with seed " + DefaultSeed);
        }
        WorldSeed.Open(seed);
        opened = true;
        Input.CursorLocked = true;
    }

    /// <summary>Reseeds the terrain thread's generator for one chunk origin and generation stage.</summary>
    public static void ChangeRandomSeed(int x, int y, int z, int individualSeed) => WorldSeed.ChangeRandomSeed(x, y, z, individualSeed);

    /// <summary>(x·w + y + z·individualSeed)·w in wrapping 32-bit arithmetic.</summary>
    internal static int ChunkSeed(int x, int y, int z, int individualSeed, int w) => WorldSeed.ChunkSeed(x, y, z, individualSeed, w);

    /// <summary>Sets the starting chunk: the saved "playerChunk", else the region's centre on the given ground row.</summary>
    internal void FinishLoadingData(int groundLevelChunkY, int regionSize)
    {
        var store = Saving.Instance;
        if (store != null && store.HasKey("playerChunk"))
        {
            playerStartingChunk = new Index(store.GetVector3("playerChunk"));
            return;
        }
        int half = regionSize / 2;
        playerStartingChunk = new Index(half, groundLevelChunkY, half);
    }

    /// <summary>Writes the region files and the store (leaving for the main menu).</summary>
    public void SaveAllData()
    {
        RegionData.Instance?.SaveRegions();
        Saving.Instance?.Save();
    }

    /// <summary>What else the open world writes when it is left; each joins here, and runs before the regions and the store are written.</summary>
    public readonly Callbacks leaving = new();

    /// <summary>The one path out of a world, by quitting or by returning to the menu: everything the world holds is written.</summary>
    public void LeaveWorld()
    {
        leaving.Invoke();
        SaveAllData();
    }

    protected override void OnQuit() => LeaveWorld();

    // A later scene must not start from this scene's world.
    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        WorldSeed.Value = WorldSeed.Default;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.F)) Input.CursorLocked = true;
    }
}
