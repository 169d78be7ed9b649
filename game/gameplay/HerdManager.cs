// Herd requests from any thread: the decoration pass and the chunk decoder queue herds here under the
// request lock; once a frame the main thread builds each under its chunk, its creatures switched off until the
// chunk is first shown (at once when it already is). A request whose chunk was removed or placed elsewhere meanwhile is dropped.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class HerdManager : Behaviour, IHerdRequests
{
    public static HerdManager? Instance;

    public int HerdSeed = 1447577;
    /// <summary>One creature template per AnimalTypes value; the game's table when none is set.</summary>
    public Template[]? animalTemplates;

    /// <summary>Guards the request lists; entry i of each belongs to request i.</summary>
    public readonly object threadLock = new();
    /// <summary>Each herd's position within its chunk.</summary>
    public readonly List<Vector3> spawnPositions = new();
    public readonly List<AnimalTypes> animalTypes = new();
    public readonly List<int> herdSizes = new();
    public readonly List<Chunk> chunks = new();
    /// <summary>The placement of each request's chunk when it was queued.</summary>
    public readonly List<int> placements = new();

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
            placements.Add(chunk.incarnation);
        }
    }

    protected override void OnFrame() => SpawnQueued();

    /// <summary>Builds every queued herd, in queue order, then empties the queue.</summary>
    public void SpawnQueued()
    {
        lock (threadLock)
        {
            if (chunks.Count == 0) return;
            int seed = WorldSeed.Value;
            for (int i = 0; i < chunks.Count; i++)
            {
                var chunk = chunks[i];
                if (!InPlace(chunk, placements[i])) continue;
                EngineRandom.Seed(unchecked((seed * chunk.indexX + seed * chunk.indexZ) * HerdSeed));
                try
                {
                    var herd = SpawnHerd(chunk, animalTypes[i], herdSizes[i], spawnPositions[i]);
                    // The chunk was shown before its herd was made: the herd wakes now, not never.
                    if (chunk.shown) herd.EnableAnimals();
                }
                catch (Exception e)
                {
                    Log.Error("Herd of " + animalTypes[i] + " for chunk " + chunk.chunkIndex + " not made: " + e.Message + "\n" + e.StackTrace);
                }
            }
            spawnPositions.Clear();
            animalTypes.Clear();
            herdSizes.Clear();
            chunks.Clear();
            placements.Clear();
        }
    }

    // The chunk still holds the place it had when the herd was asked for, and its object is there.
    static bool InPlace(Chunk chunk, int placement) =>
        !chunk.removed && chunk.incarnation == placement && Alive(chunk) && chunk.SceneObject is { IsDestroyed: false, IsDestroyPending: false };

    /// <summary>Builds one herd under the chunk with <paramref name="count"/> switched-off creatures.</summary>
    public Herd SpawnHerd(Chunk chunk, AnimalTypes animal, int count, Vector3 position)
    {
        var o = new SceneObject(animal + " Herd", chunk.Transform);
        o.Transform.LocalPosition = position;
        var herd = o.AddComponent<Herd>();
        herd.animalType = animal;
        herd.membersDisabled = true;
        chunk.herds.Add(herd);
        herd.chunk = chunk;
        if ((uint)animal >= (uint)AnimalTypes.Last)
        {
            Log.Error("Herd of unknown creature kind " + (int)animal + " in chunk " + chunk.chunkIndex + " has no members");
            return herd;
        }
        var templates = animalTemplates ??= CreatureTemplates.All(CreatureArt.Shared);
        for (int n = 0; n < count; n++)
        {
            var copy = Templates.Instantiate(templates[(int)animal]);
            var member = copy.GetComponent<Animal>();
            if (member != null) herd.AddNewMember(member);
            copy.Transform.SetParent(chunk.Transform, true);
            copy.SetActive(false);
        }
        return herd;
    }
}
