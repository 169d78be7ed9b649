// The mesher of one slab of a chunk: runs the slab pass over the chunk's cells on the mesh worker (or the main
// thread or a helper for an instant rebuild) with that thread's slab mesher, keeps the render output and builds the collider
// shapes there, and later, on the main thread, moves the output into the slab's render mesh and hands the
// collider shapes to its solid and trigger colliders.
using System.Numerics;
using Cubeholm.Meshing;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Render;

public sealed class ChunkMeshCreator
{
    public const int InitialListSize = SlabMesher.InitialListSize;
    public const int SkippedStartingBlocks = 4;

    /// <summary>Number of chunk materials (opaque, see-through, cutout); set by the chunk manager before any builder exists.</summary>
    public static int materialCount = 3;
    public static readonly Vector3[] cubeVertices = SlabMesher.CubeVertices;
    public static readonly int[] cubeFaces = SlabMesher.CubeFaces;

    /// <summary>Cube blocks meshed since start, over every pass.</summary>
    public static long blockCount => SlabMesher.BlockCount;

    public Chunk? chunk;
    public readonly ChunkMeshManager chunkMeshManager;
    public readonly int meshIndex;
    public readonly int minY;
    public readonly int maxY;

    // One mesher and its scratch per thread that runs passes: a pass runs start to end on one thread, writes its
    // render lists into this builder's output, and hands them back before that thread runs another.
    [ThreadStatic] static SlabMesher? threadMesher;
    readonly SlabResult output = new();
    readonly ChunkCells cells = new();
    // The chunks the last pass read and their versions: its result is copied only while they are unchanged.
    readonly CellVersions read = new();
    // True once a pass has produced output; false again while a failed pass's partial output is held.
    bool outputReady;
    bool facesMade;
    // The collider shapes of the last pass, made on the pass's thread; handed to the colliders once.
    readonly MeshShape solidShape = new(), triggerShape = new();
    bool shapesReady;

    /// <summary>The mesher of slab <paramref name="meshIndex"/> of chunks whose slabs are <paramref name="slabHeight"/> cells high.</summary>
    public ChunkMeshCreator(int meshIndex, ChunkMeshManager chunkMeshManager, int slabHeight, ChunkServices? services = null)
    {
        this.services = services;
        waterLookup = (x, y, z) => this.services?.Water?.GetWaterHeight(new Index(x, y, z)) ?? 0;
        this.meshIndex = meshIndex;
        this.chunkMeshManager = chunkMeshManager;
        int h = slabHeight;
        minY = meshIndex * h - 1;
        maxY = meshIndex * h + h - 1;
    }

    // Render output of the last pass, read by BuildMesh and by tests; empty once let go.
    public ReadOnlySpan<Vector3> vertices => output.Vertices;
    public ReadOnlySpan<Vector3> uvList => output.Uvs;
    public ReadOnlySpan<Vector2> ambientLightLevels => output.Light;
    public ReadOnlySpan<int> Faces(int material) => output.Triangles(material);

    /// <summary>The mesher of the calling thread, holding its last pass's output (benchmarks); null before one.</summary>
    public static SlabMesher? MesherOfThisThread => threadMesher;

    static SlabMesher MesherOfThread()
    {
        int materials = Math.Max(materialCount, 1);
        var m = threadMesher;
        if (m == null || m.Triangles.Length != materials) threadMesher = m = new SlabMesher(materials);
        return m;
    }

    /// <summary>Gives the output's storage back (not while a pass or copy runs); the next pass takes new storage.</summary>
    public void ReleaseOutput()
    {
        outputReady = false;
        output.Release();
    }

    /// <summary>The slab pass; true when the output holds the slab's geometry.</summary>
    public bool CalculateMesh()
    {
        outputReady = false;
        var c = chunk;
        try
        {
            if (c == null) throw new NullReferenceException("The slab mesher has no chunk.");
            bool lit = !LightingManager.LightingDisabled;
            var table = LightingManager.BlockTable();
            var mesher = MesherOfThread();
            LightingManager.FillCells(cells, c, read);
            mesher.WaterHeight = waterLookup;
            mesher.PendingPositions = services?.Objects as IPendingPositions;
            var lightLookup = lit ? LightingManager.VertexLightFor() : null;
            try { mesher.Run(cells, table, minY, maxY, lightLookup, output); }
            finally { output.TakeBack(mesher, lightLookup != null); }
            shapesReady = false;
            // Lists of cube faces alone are built from the faces, with no corners to number.
            if (mesher.SolidFacesOnly) solidShape.Fill(mesher.SolidColliderFaces.Span);
            else solidShape.Fill(mesher.SolidVertices.Span, mesher.SolidTriangles.Span);
            if (mesher.TriggerFacesOnly) triggerShape.Fill(mesher.TriggerColliderFaces.Span);
            else triggerShape.Fill(mesher.TriggerVertices.Span, mesher.TriggerTriangles.Span);
            shapesReady = true;
            facesMade = true;
            outputReady = true;
            return true;
        }
        catch (NullReferenceException e)
        {
            Log.Error(e.Message + ", " + e.StackTrace);
            return false;
        }
        catch (Exception e)
        {
            if (c != null) Log.Error("Create Error: " + c.chunkIndex);
            Log.Error(e.Message + ", " + e.StackTrace);
            return false;
        }
        finally
        {
            cells.Release();
        }
    }

    // The world's services (water heights, block objects waiting to be made), read on every pass.
    readonly ChunkServices? services;
    readonly Func<int, int, int, double> waterLookup;

    /// <summary>True when no chunk the last pass read has been written or placed again since.</summary>
    public bool Current => read.Unchanged();

    /// <summary>Copies the last pass into the slab's render mesh and collider meshes (main thread).</summary>
    public bool BuildMesh() => chunk is { } c && BuildMesh(c);

    /// <summary>Copies the last pass into <paramref name="c"/>'s slab meshes (main thread).</summary>
    public bool BuildMesh(Chunk c)
    {
        if (!facesMade || !outputReady) return false;
        try
        {
            var result = output;
            int count = result.Vertices.Length;
            if (!LightingManager.LightingDisabled && (result.Light.Length != count || result.Uvs.Length != count)) return false;

            var filter = c.meshFilters[meshIndex];
            // Drawn from the GPU copy alone once uploaded: a rebuild fills it again from the pass, and the
            // colliders and ray casts keep their own meshes.
            var mesh = filter.Mesh ??= new Mesh(SlabName(meshIndex)) { DropCpuDataOnUpload = true };
            // The pass's arrays move into the mesh: the pass is handed off once. The normals come from the pass
            // (worked out from the triangles as the mesh would); the chunk shader reads no tangents, so none are
            // computed for slab meshes.
            result.MoveInto(mesh, materialCount);
            outputReady = false;

            // The collider shapes of the pass are handed over once, as its render output is.
            if (shapesReady)
            {
                RefillCollider(c.meshColliders[meshIndex], solidShape);
                RefillCollider(c.triggerMeshColliders[meshIndex], triggerShape);
                shapesReady = false;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message + e.StackTrace);
            return false;
        }
    }

    /// <summary>Gives the collider the shape the pass built, naming the collider's mesh (a new one only when it has
    /// none). The shape holds the triangles the collider casts against; nothing reads them back from the mesh, so
    /// the mesh keeps no copy of them.</summary>
    static void RefillCollider(MeshCollider collider, MeshShape shape)
    {
        var mesh = collider.Mesh;
        if (mesh == null || mesh.IsDestroyed) mesh = new Mesh(ColliderName);
        mesh.Clear();
        mesh.SubMeshCount = 1;
        collider.TakeShape(mesh, shape);
    }

    const string ColliderName = "Slab collider";
    static readonly string[] slabNames = new string[8];

    static string SlabName(int index)
    {
        if ((uint)index >= (uint)slabNames.Length) return "Slab " + index;
        return slabNames[index] ??= "Slab " + index;
    }
}
