// Engine objects carried by blocks: one or six lights of a light-giving block and the object a block spawns.
// Block writes on any thread file requests into locked lists; the main thread serves them once per frame and
// keeps, per world cell, the lights and the object it made, so later requests can destroy or switch them.
using System.Collections.Concurrent;
using System.Numerics;
using Cubeholm.Meshing;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Render;

public sealed class ObjectSpawningManager : Behaviour, IPendingPositions, IBlockObjects
{
    public static ObjectSpawningManager? Instance;

    // Read by worker threads (membership, list sizes) while the main thread changes them.
    public readonly ConcurrentDictionary<Index, List<Light>> lightData = new();
    public readonly ConcurrentDictionary<Index, SceneObject> objectData = new();

    public readonly CachedList<BlockInfo> lightsToSpawn = new();
    public readonly CachedList<Vector3> lightsToSpawnOffset = new();
    public readonly CachedList<Index> lightsToDestroy = new();
    public readonly CachedList<IndexIntBool> lightsToTurnOnOrOff = new();
    public readonly object LightsThreadLockObject = new();
    public readonly object DestroyLightsThreadLockObject = new();
    public readonly object EnableLightsThreadLockObject = new();
    public readonly CachedList<BlockInfo> objectsToSpawn = new();
    public readonly CachedList<Vector3> objectsToSpawnOffset = new();
    public readonly CachedList<Index> objectsToDestroy = new();
    public readonly object ObjectsThreadLockObject = new();
    public readonly object DestroyObjectsThreadLockObject = new();

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    // ---- requests, any thread ----

    public void AddLight(BlockInfo blockInfo, Block block)
    {
        lock (LightsThreadLockObject)
        {
            lightsToSpawn.Add(blockInfo);
            lightsToSpawnOffset.Add(block.lightPosition);
        }
    }

    public void SpawnObject(BlockInfo blockInfo, Block block)
    {
        lock (ObjectsThreadLockObject)
        {
            objectsToSpawn.Add(blockInfo);
            objectsToSpawnOffset.Add(block.spawnOnCreatePosition);
        }
    }

    /// <summary>Files the cell's lights for destruction and switches on the neighbours' lights that stand in it.</summary>
    public void DestroyLightSource(Index position)
    {
        if (lightData.ContainsKey(position))
            lock (DestroyLightsThreadLockObject) lightsToDestroy.Add(position);
        for (int d = 0; d < 6; d++) EnableLightData(position.GetAdjacentIndex((Direction)d), d);
    }

    void EnableLightData(Index temp, int directionIndex)
    {
        if (!lightData.ContainsKey(temp)) return;
        lock (EnableLightsThreadLockObject)
            lightsToTurnOnOrOff.Add(new IndexIntBool(temp, (int)BlockInfo.InverseDirection((Direction)directionIndex), true));
    }

    /// <summary>A cell was filled: switches off the lights of enclosed neighbours that stand in it.</summary>
    public void DisableLightData(Index worldIndex, Chunk chunk, Index localPosition)
    {
        for (int d = 0; d < 6; d++)
        {
            var dir = (Direction)d;
            var local = localPosition.GetAdjacentIndex(dir);
            var world = worldIndex.GetAdjacentIndex(dir);
            if (!DisableLightIteration(local, chunk) || !lightData.TryGetValue(world, out var lights)) continue;
            int n = lights.Count < 2 ? 0 : (int)BlockInfo.InverseDirection(dir);
            lock (EnableLightsThreadLockObject) lightsToTurnOnOrOff.Add(new IndexIntBool(world, n, false));
        }
    }

    /// <summary>True when none of the cell's six neighbours is Air or a custom-mesh block.</summary>
    bool DisableLightIteration(Index currentPosition, Chunk chunk)
    {
        for (int d = 0; d < 6; d++)
        {
            var b = chunk.GetBlock(currentPosition.GetAdjacentIndex((Direction)d));
            if (b.type == BlockType.Air || b.customMesh) return false;
        }
        return true;
    }

    public void DestroyObject(Index position)
    {
        if (!objectData.ContainsKey(position)) return;
        lock (DestroyObjectsThreadLockObject) objectsToDestroy.Add(position);
    }

    /// <summary>Moves the pending light requests of a world cell to a point in its chunk's coordinates.</summary>
    public void UpdateLightPosition(Index index, Vector3 newPosition)
    {
        lock (LightsThreadLockObject) Correct(lightsToSpawn, lightsToSpawnOffset, index, newPosition);
    }

    public void UpdateObjectPosition(Index index, Vector3 newPosition)
    {
        lock (ObjectsThreadLockObject) Correct(objectsToSpawn, objectsToSpawnOffset, index, newPosition);
    }

    static void Correct(CachedList<BlockInfo> requests, CachedList<Vector3> offsets, Index index, Vector3 newPosition)
    {
        for (int i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            if (r.chunk == null || r.worldIndex != index) continue;
            offsets[i] = newPosition - r.index.ToVector3();
        }
    }

    void IPendingPositions.UpdateLightPosition(int x, int y, int z, Vector3 p) => UpdateLightPosition(new Index(x, y, z), p);
    void IPendingPositions.UpdateObjectPosition(int x, int y, int z, Vector3 p) => UpdateObjectPosition(new Index(x, y, z), p);

    // ---- the drain, main thread ----

    protected override void OnFrame()
    {
        if (lightsToSpawn.Count >= 1)
            lock (LightsThreadLockObject)
            {
                for (int i = 0; i < lightsToSpawn.Count; i++) Guarded(() => SpawnLightsNearby(lightsToSpawn[i], lightsToSpawnOffset[i]));
                lightsToSpawn.Clear();
                lightsToSpawnOffset.Clear();
            }
        if (lightsToDestroy.Count >= 1)
            lock (DestroyLightsThreadLockObject)
            {
                for (int i = 0; i < lightsToDestroy.Count; i++)
                {
                    if (!lightData.TryRemove(lightsToDestroy[i], out var lights)) continue;
                    foreach (var l in lights) if (Alive(l)) SceneObject.Destroy(l.SceneObject);
                }
                lightsToDestroy.Clear();
            }
        if (lightsToTurnOnOrOff.Count >= 1)
            lock (EnableLightsThreadLockObject)
            {
                for (int i = 0; i < lightsToTurnOnOrOff.Count; i++)
                {
                    var r = lightsToTurnOnOrOff[i];
                    if (!lightData.TryGetValue(r.index, out var lights) || lights.Count < 1) continue;
                    var light = r.number >= 0 && r.number < lights.Count ? lights[r.number] : lights[0];
                    if (Alive(light)) light.Enabled = r.enabling;
                }
                lightsToTurnOnOrOff.Clear();
            }
        if (objectsToSpawn.Count >= 1)
            lock (ObjectsThreadLockObject)
            {
                for (int i = 0; i < objectsToSpawn.Count; i++) Guarded(() => SpawnObjectNow(objectsToSpawn[i], objectsToSpawnOffset[i]));
                objectsToSpawn.Clear();
                objectsToSpawnOffset.Clear();
            }
        if (objectsToDestroy.Count >= 1)
            lock (DestroyObjectsThreadLockObject)
            {
                for (int i = 0; i < objectsToDestroy.Count; i++)
                    if (objectData.TryRemove(objectsToDestroy[i], out var o) && !o.IsDestroyed) SceneObject.Destroy(o);
                objectsToDestroy.Clear();
            }
    }

    // One bad request is logged and skipped; the rest of its list is still served and the list cleared.
    static void Guarded(Action serve)
    {
        try { serve(); }
        catch (Exception e) { Log.Error(e.Message + ", " + e.StackTrace); }
    }

    static bool ChunkGone(BlockInfo info) =>
        !info.ChunkInPlace || info.chunk!.IsDestroyed || info.chunk.SceneObject.IsDestroyPending;

    void SpawnLightsNearby(BlockInfo blockInfo, Vector3 offset)
    {
        if (ChunkGone(blockInfo)) return;
        var block = blockInfo.GetBlock();
        // The cell changed to a block without light before the request was served: nothing would ever destroy these lights.
        if (block.lightIntensity <= 0) return;
        if (block.singleLight)
        {
            SpawnLight(blockInfo, offset, block, true);
            return;
        }
        for (int d = 0; d < 6; d++) SpawnLight(blockInfo, Index.GetAdjacentIndex(0, 0, 0, (Direction)d).ToVector3(), block, false);
    }

    void SpawnLight(BlockInfo blockInfo, Vector3 offset, Block block, bool singleLight)
    {
        var chunk = blockInfo.chunk!;
        var world = blockInfo.worldIndex;
        var obj = new SceneObject("Block Light");
        var light = obj.AddComponent<Light>();
        light.Intensity = block.lightIntensity;
        light.Range = block.lightRange;
        light.Color = block.lightColour;
        light.Kind = EngineKind(block.lightType);
        light.Shadows = LightShadows.Hard;
        light.ShadowStrength = block.lightShadowStrength;
        if (singleLight) light.Enabled = true;
        else
        {
            var cell = new Index(blockInfo.index.X + (int)offset.X, blockInfo.index.Y + (int)offset.Y, blockInfo.index.Z + (int)offset.Z);
            light.Enabled = chunk.GetBlockType(cell) == BlockType.Air;
        }
        obj.Transform.Position = world.ToVector3() + offset;
        obj.Transform.SetParent(chunk.Transform, true);

        var lights = lightData.GetOrAdd(world, _ => new List<Light>(singleLight ? 1 : 8));
        // Lights that went with an unloaded chunk are dropped, so positions count from the live lights again.
        lights.RemoveAll(l => !Alive(l));
        lights.Add(light);
    }

    static Platform.LightKind EngineKind(World.LightKind kind) => kind switch
    {
        World.LightKind.Spot => Platform.LightKind.Spot,
        World.LightKind.Directional => Platform.LightKind.Directional,
        _ => Platform.LightKind.Point,
    };

    void SpawnObjectNow(BlockInfo blockInfo, Vector3 offset)
    {
        if (ChunkGone(blockInfo)) return;
        var template = blockInfo.GetBlock().spawnOnCreate;
        if (template == null) return;
        var world = blockInfo.worldIndex;
        var copy = Templates.Instantiate(template, blockInfo.chunk!.Transform);
        copy.Transform.Position = world.ToVector3() + offset;
        // A cell keeps one object: a stale entry (its chunk unloaded and loaded again) is replaced.
        if (objectData.TryGetValue(world, out var old) && old != copy && !old.IsDestroyed && !old.IsDestroyPending) SceneObject.Destroy(old);
        objectData[world] = copy;
    }
}
