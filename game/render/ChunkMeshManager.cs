// The mesh builder of one chunk at a time: one slab creator per slab, the slab passes (mesh worker, or for an
// instant rebuild the main thread and the helpers, a slab per thread, each on that thread's slab mesher) and
// the main-thread hand-off to engine meshes. A single atomic state keeps the passes, a copy and a binding of the
// same builder apart, so binding needs no lock: a copy is made only for the chunk the builder is bound to, and a
// binding waits until no pass or copy runs. A builder let go, or bound to another chunk, gives its slabs' output
// storage back.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Render;

public sealed class ChunkMeshManager : IChunkMeshBuilder
{
    const int Idle = 0, Calculating = 1, Building = 2, Binding = 3;

    Chunk? owner;
    public Chunk? chunk { get => Volatile.Read(ref owner); set => Volatile.Write(ref owner, value); }
    int state;
    public bool isInstant { get; set; }
    volatile bool inUseFlag;
    public readonly bool[] meshesToBuild;
    public readonly ChunkMeshCreator[] meshCreators;

    /// <summary>Cells of one slab's height.</summary>
    readonly int slabHeight;

    /// <summary>A builder for the chunks of a world: one slab creator per slab of its sizes, reading the water heights
    /// and pending block objects of the given services (none in fixtures that have neither).</summary>
    public ChunkMeshManager(WorldContext world, ChunkServices? services = null)
    {
        int count = world.meshCount;
        slabHeight = world.SlabHeight;
        meshCreators = new ChunkMeshCreator[count];
        for (int i = 0; i < count; i++) meshCreators[i] = new ChunkMeshCreator(i, this, slabHeight, services);
        meshesToBuild = new bool[count];
    }

    public bool calculating => Volatile.Read(ref state) == Calculating;
    public bool building => Volatile.Read(ref state) == Building;
    public bool inUse { get => inUseFlag; set => inUseFlag = value; }

    /// <summary>
    /// Takes a chunk on; true when taken (the chunk binds the builder, see <see cref="Chunk.Bind"/>). A pooled
    /// builder never takes a chunk that is rebuilding instantly, and a builder whose pass or copy is running is not
    /// rebound under it.
    /// </summary>
    public bool Initialise(Chunk setChunk, bool instantBuilder)
    {
        if (setChunk.buildingInstantly && !instantBuilder) return false;
        if (Interlocked.CompareExchange(ref state, Binding, Idle) != Idle) return false;
        // The output of a pass for another chunk is never copied now.
        if (owner != setChunk) ReleaseOutputs();
        chunk = setChunk;
        inUse = true;
        foreach (var c in meshCreators) c.chunk = setChunk;
        Volatile.Write(ref state, Idle);
        return true;
    }

    public bool Release(Chunk bound)
    {
        if (Interlocked.CompareExchange(ref owner, null, bound) != bound) return false;
        // A binding made since the exchange keeps the builder in use.
        if (Volatile.Read(ref owner) == null) inUse = false;
        // The output goes back while nothing runs and no chunk has bound the builder since; a builder busy now
        // gives it back when it is bound again.
        if (Interlocked.CompareExchange(ref state, Binding, Idle) == Idle)
        {
            if (Volatile.Read(ref owner) == null) ReleaseOutputs();
            Volatile.Write(ref state, Idle);
        }
        return true;
    }

    void ReleaseOutputs()
    {
        foreach (var c in meshCreators) c.ReleaseOutput();
    }

    /// <summary>Marks the slabs an edit at chunk row <paramref name="yPosition"/> touches; a negative row marks all.</summary>
    public void PrimeInstantBuild(int yPosition)
    {
        int h = slabHeight;
        for (int i = 0; i < meshesToBuild.Length; i++)
            meshesToBuild[i] = yPosition < 0 || (i * h - 1 <= yPosition && yPosition <= (i + 1) * h);
    }

    public int SlabCount => meshCreators.Length;

    public bool Handles(int slab) => !isInstant || meshesToBuild[slab];

    /// <summary>Runs the slab passes; true when every handled slab succeeded.</summary>
    public bool CalculateMesh()
    {
        if (!BeginPasses()) return false;
        var passed = true;
        try
        {
            for (int i = 0; i < meshCreators.Length && passed; i++)
                if (Handles(i)) passed = RunPass(i);
        }
        finally
        {
            EndPasses(passed);
        }
        return passed;
    }

    /// <summary>Starts a set of slab passes; each slab's pass may run on its own thread.</summary>
    public bool BeginPasses() => Interlocked.CompareExchange(ref state, Calculating, Idle) == Idle;

    /// <summary>One slab's pass: its creator holds its own view, output and shapes, and the pass takes the
    /// calling thread's mesher.</summary>
    public bool RunPass(int slab)
    {
        var c = chunk;
        try
        {
            return meshCreators[slab].CalculateMesh();
        }
        catch (NullReferenceException)
        {
            return false;
        }
        catch (Exception e)
        {
            if (c != null) Log.Error("Create Error: " + c.chunkIndex);
            Log.Error(e.Message + ", " + e.StackTrace);
            return false;
        }
    }

    /// <summary>Ends the passes; a builder whose pass failed is no longer in use.</summary>
    public void EndPasses(bool passed)
    {
        if (!passed) inUse = false;
        Interlocked.CompareExchange(ref state, Idle, Calculating);
    }

    /// <summary>Copies every handled slab into the bound chunk's engine meshes (main thread); true when all succeeded.</summary>
    public bool BuildMesh() => chunk is { } bound && BuildMesh(bound);

    public bool BuildMesh(Chunk bound)
    {
        if (Interlocked.CompareExchange(ref state, Building, Idle) != Idle) return false;
        try
        {
            // Bound to another chunk meanwhile: the pass is not this chunk's.
            if (chunk != bound) return false;
            // A pass that read cells written or placed elsewhere since is stale: nothing is copied, the chunk is meshed again.
            for (int i = 0; i < meshCreators.Length; i++)
                if (Handles(i) && !meshCreators[i].Current) return false;
            for (int i = 0; i < meshCreators.Length; i++)
            {
                if (!Handles(i)) continue;
                if (!meshCreators[i].BuildMesh(bound)) return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message + e.StackTrace);
            return false;
        }
        finally
        {
            Interlocked.CompareExchange(ref state, Idle, Building);
        }
    }
}
