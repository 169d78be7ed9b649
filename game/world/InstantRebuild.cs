// The instant rebuild of one edit, in phases (main thread, with the helper threads): the neighbours across the
// edited borders are relit, then the edited chunk, then every marked slab of them all is meshed, each reading
// the final light; the hand-off to the engine stays on the main thread. No phase reads what its own parts write.
using Cubeholm.Framework;
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed class InstantRebuild : IBatchWork
{
    // An edit touches its own chunk and at most one neighbour per axis.
    const int MaxChunks = 4;

    readonly ChunkManager manager;
    readonly Chunk?[] chunks = new Chunk?[MaxChunks];
    readonly int[] rows = new int[MaxChunks];
    readonly bool[] edited = new bool[MaxChunks];
    readonly IChunkMeshBuilder?[] builders = new IChunkMeshBuilder?[MaxChunks];
    readonly bool[] bound = new bool[MaxChunks], begun = new bool[MaxChunks], unbound = new bool[MaxChunks];
    // Written by the parts (only ever set), read once the phase has ended.
    readonly bool[] failed = new bool[MaxChunks], passFailed = new bool[MaxChunks];
    readonly IChunkMeshBuilder?[] extraBuilders = new IChunkMeshBuilder?[MaxChunks - 1];
    readonly int[] lightParts = new int[MaxChunks];
    int[] passChunks = Array.Empty<int>(), passSlabs = Array.Empty<int>();
    int count, passCount;
    bool collecting, running, meshing, passesOpen;
    IChunkLighting? lighting;

    /// <summary>The helpers the phases run on; a test may give a set of its own.</summary>
    public HelperThreads? helpers;

    public InstantRebuild(ChunkManager manager) => this.manager = manager;

    /// <summary>True between <see cref="Open"/> and <see cref="Run"/>: rebuilds asked for are gathered.</summary>
    public bool Collecting => collecting;

    /// <summary>Starts gathering the chunks of one edit.</summary>
    public void Open()
    {
        if (!running) collecting = true;
    }

    /// <summary>Gathers a chunk to rebuild at once, its edit at chunk row <paramref name="row"/> (negative: every
    /// slab); <paramref name="editedChunk"/> for the chunk that holds the edit, lit after the others.</summary>
    public void Add(Chunk chunk, int row, bool editedChunk)
    {
        if (chunk.buildingInstantly) return;
        if (running)
        {
            // Not met by the edits a rebuild makes: a chunk asked for meanwhile is left to the queues.
            chunk.NeedsLight();
            manager.AddToCalculateLightingQueue(chunk);
            return;
        }
        if (count == MaxChunks)
        {
            // Not met by one edit; the rebuilds gathered so far run first.
            Run();
            Open();
        }
        chunk.buildingInstantly = true;
        chunks[count] = chunk;
        rows[count] = row;
        edited[count] = editedChunk;
        count++;
    }

    /// <summary>Rebuilds the gathered chunks and stops gathering.</summary>
    public void Run()
    {
        collecting = false;
        if (count == 0 || running) return;
        running = true;
        try
        {
            lighting = manager.services.Lighting;
            for (int k = 0; k < count; k++)
            {
                failed[k] = passFailed[k] = begun[k] = unbound[k] = false;
                builders[k] = Builder(k);
                bound[k] = builders[k] != null && chunks[k]!.TakeInstantBuilder(builders[k]!, rows[k]);
            }
            if (lighting != null)
            {
                // The neighbours first: each reads only its face neighbours, and no two of them are face neighbours.
                int parts = 0;
                for (int k = 0; k < count; k++)
                    if (bound[k] && !edited[k]) lightParts[parts++] = k;
                meshing = false;
                Helpers.Run(this, parts);
                // The edited chunk reads the neighbours' new light, as when it was lit after them one by one.
                for (int k = 0; k < count; k++)
                    if (bound[k] && edited[k]) Light(k);
            }
            // The edited chunk's slabs first: the main thread takes the first part, and it has just lit that chunk.
            passCount = 0;
            for (int k = 0; k < count; k++)
                if (edited[k]) ListPasses(k);
            for (int k = 0; k < count; k++)
                if (!edited[k]) ListPasses(k);
            meshing = true;
            passesOpen = true;
            Helpers.Run(this, passCount);
            EndPasses();
            // The hand-off in the order the chunks were gathered: the neighbours, then the edited chunk.
            for (int k = 0; k < count; k++)
            {
                if (!bound[k] || unbound[k]) continue;
                var chunk = chunks[k]!;
                if (failed[k]) chunk.LightAgainLater();
                else chunk.FinishInstantBuild(builders[k]!, begun[k] && !passFailed[k]);
            }
        }
        catch (Exception e)
        {
            Log.Error("An instant rebuild failed; its chunks wait for the queues: " + e);
            for (int k = 0; k < count; k++) chunks[k]!.LightAgainLater();
        }
        finally
        {
            if (passesOpen) EndPasses();
            for (int k = 0; k < count; k++)
            {
                var chunk = chunks[k]!;
                // An instant builder is never left bound: the queues would take the chunk as owned by it.
                if (builders[k] is { } builder && chunk.meshBuilder == builder) chunk.ClearMeshBuilderData();
                chunk.buildingInstantly = false;
                chunks[k] = null;
                builders[k] = null;
            }
            count = 0;
            lighting = null;
            running = false;
        }
    }

    HelperThreads Helpers => helpers ??= HelperThreads.Shared;

    void EndPasses()
    {
        passesOpen = false;
        for (int k = 0; k < count; k++)
            if (begun[k]) builders[k]!.EndPasses(!passFailed[k]);
    }

    // Starts the passes of chunk k and lists its marked slabs as parts.
    void ListPasses(int k)
    {
        if (!bound[k] || failed[k]) return;
        var builder = builders[k]!;
        if (!chunks[k]!.HoldsInstantBuilder(builder))
        {
            unbound[k] = true;
            return;
        }
        if (!builder.BeginPasses()) return;
        begun[k] = true;
        if (passChunks.Length < passCount + builder.SlabCount)
        {
            Array.Resize(ref passChunks, MaxChunks * builder.SlabCount);
            Array.Resize(ref passSlabs, MaxChunks * builder.SlabCount);
        }
        for (int slab = 0; slab < builder.SlabCount; slab++)
        {
            if (!builder.Handles(slab)) continue;
            passChunks[passCount] = k;
            passSlabs[passCount++] = slab;
        }
    }

    public void RunPart(int part)
    {
        if (!meshing)
        {
            Light(lightParts[part]);
            return;
        }
        int k = passChunks[part];
        try
        {
            if (!builders[k]!.RunPass(passSlabs[part])) passFailed[k] = true;
        }
        catch (Exception e)
        {
            passFailed[k] = true;
            Log.Error("The instant slab pass of chunk " + chunks[k]!.chunkIndex + " failed: " + e);
        }
    }

    void Light(int k)
    {
        try
        {
            chunks[k]!.RelightAtOnce(lighting!);
        }
        catch (Exception e)
        {
            failed[k] = true;
            Log.Error("The instant relight of chunk " + chunks[k]!.chunkIndex + " failed: " + e);
        }
    }

    // One instant builder per gathered chunk: the first is the manager's, the others are made on first use.
    IChunkMeshBuilder? Builder(int k)
    {
        var source = manager.services.MeshBuilders;
        if (k == 0) return manager.playerDedicatedBuilder ??= source?.Create(manager.world, manager.services, true);
        return extraBuilders[k - 1] ??= source?.Create(manager.world, manager.services, true);
    }
}
