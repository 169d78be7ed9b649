// Herd requests from any thread: the decoration pass and the chunk decoder queue herds here under the
// request lock, for the main thread to build under their chunks.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class HerdManager : Behaviour, IHerdRequests
{
    public static HerdManager? Instance;

    public int HerdSeed = 1447577;

    /// <summary>Guards the four request lists; entry i of each belongs to request i.</summary>
    public readonly object threadLock = new();
    /// <summary>Each herd's position within its chunk.</summary>
    public readonly List<Vector3> spawnPositions = new();
    public readonly List<AnimalTypes> animalTypes = new();
    public readonly List<int> herdSizes = new();
    public readonly List<Chunk> chunks = new();

    protected override void OnStart() => Instance = this;

    /// <summary>Queues one herd for the chunk; callable from any thread.</summary>
    public void Generate(int x, int y, int z, Chunk chunk, AnimalTypes animal, int herdSize)
    {
        lock (threadLock)
        {
            spawnPositions.Add(new Vector3(x, y, z));
            animalTypes.Add(animal);
            herdSizes.Add(herdSize);
            chunks.Add(chunk);
        }
    }
}
