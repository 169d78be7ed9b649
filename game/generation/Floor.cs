// The floor of the structure-building scene: a flat square of one quad per cell at height −0.5 (the top
// faces of row −1), shown as a mesh and given to a collider, on which a structure is built inside a chunk.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Generation;

public sealed class Floor : Behaviour
{
    public bool showCenterPoint = true;
    public int length;
    public MeshCollider? collider;
    public MeshFilter? mesh;
    /// <summary>The chunk the structure is built in.</summary>
    public Chunk? mainChunk;
    public Chunk? thisChunk;
    public int previousLength;
    public readonly List<Vector3> solidColliderVerticesList = new();
    public readonly List<int> solidColliderFacesList = new();
    public int SolidFaceCount;
    public Vector3[] solidColliderVertices = [];
    public int[] solidColliderFaces = [];

    // The length last asked for: a length above the chunk width is reported and clamped once, not every frame.
    int requestedLength;

    protected override void OnFrame()
    {
        var manager = ChunkManager.Instance;
        if (manager == null) return;
        if (length != requestedLength)
        {
            requestedLength = length;
            if (length > manager.chunkWidth)
                Log.Error("Currently the max floor length can only be the same as the chunk width. If the structure builder proves useful I will return and remove this limitation (Its a complex task)");
            int clamped = Math.Clamp(length, 0, manager.chunkWidth);
            if (clamped != previousLength || SolidFaceCount == 0 && clamped > 0)
            {
                previousLength = clamped;
                Rebuild();
            }
        }
        if (mainChunk != null) mainChunk.maxBlockHeight = manager.chunkHeight - 1;
    }

    /// <summary>Rebuilds the floor mesh and collider with the floor length last accepted.</summary>
    public void Rebuild()
    {
        solidColliderVerticesList.Clear();
        solidColliderFacesList.Clear();
        SolidFaceCount = 0;
        for (int x = 0; x < previousLength; x++)
            for (int z = 0; z < previousLength; z++) CreateTopFace(x, -1, z);
        solidColliderVertices = solidColliderVerticesList.ToArray();
        solidColliderFaces = solidColliderFacesList.ToArray();
        var built = new Mesh("Floor");
        built.SetVertices(solidColliderVertices);
        built.SetTriangles(solidColliderFaces, 0);
        built.RecalculateNormals();
        built.RecalculateBounds();
        if (collider != null)
        {
            collider.Mesh = null;
            collider.Mesh = built;
        }
        if (mesh != null) mesh.Mesh = built;
    }

    void CreateTopFace(int x, int y, int z)
    {
        solidColliderVerticesList.Add(new Vector3(x - 0.5f, y + 0.5f, z + 0.5f));
        solidColliderVerticesList.Add(new Vector3(x + 0.5f, y + 0.5f, z + 0.5f));
        solidColliderVerticesList.Add(new Vector3(x + 0.5f, y + 0.5f, z - 0.5f));
        solidColliderVerticesList.Add(new Vector3(x - 0.5f, y + 0.5f, z - 0.5f));
        GenerateCollider();
    }

    void GenerateCollider()
    {
        int k = SolidFaceCount;
        solidColliderFacesList.AddRange([k, k + 1, k + 3, k + 1, k + 2, k + 3]);
        SolidFaceCount += 4;
    }
}
