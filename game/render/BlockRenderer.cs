// Shows one block outside the chunk meshes (a pick-up, the held block, a falling column) with the same cube
// tables and textures as the chunk mesher and the chunk light at its position; an item that is not a block
// shows its sprite instead.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Render;

/// <summary>
/// Builds the mesh of one block (Create) or of a column of blocks (CreateMultiple) and keeps the
/// light stored in it current. Both fill the same mesh, taken from the object's MeshFilter, so a
/// later call replaces what an earlier one built. Vertices and triangles go in before normals and
/// tangents, which are worked out from them. UV channel 0 holds the texture position with the
/// texture layer in Z, and channel 1 holds one light pair repeated for each vertex. OnFrame reads
/// that pair back and rewrites it when the object has moved to another whole height and the light
/// there differs.
/// </summary>
public sealed class BlockRenderer : Behaviour
{
    public const string ZWriteProperty = "_ZWrite";
    const string NoVertices = "Found custom mesh but no vertice data! Try removing and reimporting the custom mesh in the block editor";

    /// <summary>The sprite of an item kind; the item subsystem sets it when its table loads.</summary>
    public static Func<ItemType, WorldSprite?>? ItemSprite;

    public Transform transform = null!;
    public ItemType itemType = ItemType.Block;
    public BlockType blockType;
    public SpriteRenderer? spriteRenderer;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public bool createOnStart;
    /// <summary>
    /// Null until Create or CreateMultiple has run; OnFrame does nothing while it is null, and
    /// SetUVAndCalculateTangents needs it set.
    /// </summary>
    Mesh? mesh;
    /// <summary>
    /// Height at the last light check, cut to a whole number.
    /// </summary>
    int previousYPosition;
    /// <summary>
    /// The array given to the last CreateMultiple call, kept by reference, bottom block first.
    /// </summary>
    public BlockType[]? types;

    protected override void OnCreate() => transform = Transform;

    protected override void OnStart()
    {
        if (createOnStart) Create();
    }

    /// <summary>
    /// Finds or adds the MeshFilter once and reuses its mesh, so rebuilding changes the mesh in
    /// place instead of replacing it.
    /// </summary>
    Mesh TakeMesh()
    {
        meshFilter ??= SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        return meshFilter.Mesh ??= new Mesh("Block");
    }

    public void Create()
    {
        mesh = TakeMesh();
        var materials = meshRenderer?.Materials;
        if (materials is { Length: > 0 } && materials[0] != null) materials[0]!.SetInt(ZWriteProperty, 1);
        // Clearing comes before the early returns below, so an item that is not a block, or a
        // missing database, leaves no old block visible.
        mesh.Clear();
        mesh.SubMeshCount = ChunkMeshCreator.materialCount;
        if (itemType != ItemType.Block)
        {
            // With no ItemSprite function set, this assigns null and the renderer shows no sprite.
            if (spriteRenderer != null) spriteRenderer.Sprite = ItemSprite?.Invoke(itemType);
            return;
        }
        var database = BlockDatabase.Instance;
        if (database == null) return;
        var block = database.GetBlock(blockType);
        if (!block.customMesh)
        {
            mesh.SetVertices(ChunkMeshCreator.cubeVertices);
            mesh.SetTriangles(ChunkMeshCreator.cubeFaces, block.materialIndex);
            SetUVAndCalculateTangents(GenerateUVS(blockType));
            return;
        }
        // A block type past the end of the mesh table gets the empty mesh data, which then leads
        // to the warning below.
        var data = (int)blockType < database.customMeshData.Length ? database.customMeshData[(int)blockType] : CustomMeshData.Empty;
        var source = data.customMeshVertices ?? Array.Empty<Vector3>();
        if (source.Length == 0) Log.Warning(NoVertices);
        var verts = new Vector3[source.Length];
        // Custom meshes are lowered by half a unit, so a vertex at height 0.5 lands at 0. The
        // result goes into a new array because the source belongs to the shared database.
        for (int i = 0; i < verts.Length; i++) verts[i] = source[i] + new Vector3(0, -0.5f, 0);
        var uvs = new List<Vector3>(data.customMeshUVs ?? Array.Empty<Vector3>());
        // The mesh's own layer numbers in Z are replaced by the block's first texture; X and Y
        // stay as they are.
        if (data.ignoreUVData)
            for (int i = 0; i < uvs.Count; i++) uvs[i] = new Vector3(uvs[i].X, uvs[i].Y, FirstTexture(block));
        mesh.SetVertices(verts);
        mesh.SetTriangles(data.customMeshFaces ?? Array.Empty<int>(), block.materialIndex);
        SetUVAndCalculateTangents(uvs);
    }

    static int FirstTexture(Block block) => block.texture.Length > 0 ? block.texture[0] : 0;

    /// <summary>One mesh of the given block types stacked upwards from the object's origin, bottom first.</summary>
    public void CreateMultiple(BlockType[] setTypes)
    {
        types = setTypes;
        mesh = TakeMesh();
        mesh.Clear();
        int materials = ChunkMeshCreator.materialCount;
        mesh.SubMeshCount = materials;
        var database = BlockDatabase.Instance;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector3>();
        var triangles = new List<int>[materials];
        // One index list per sub-mesh, because blocks in the column may use different materials
        // while sharing one vertex list.
        for (int s = 0; s < materials; s++) triangles[s] = new List<int>();
        // Number of vertices added so far. Each block's face indices count from 0, so this is
        // added to reach its own vertices.
        int offset = 0;
        // Without a database the loop is skipped and the mesh is filled with empty lists.
        for (int i = 0; i < setTypes.Length && database != null; i++)
        {
            var type = setTypes[i];
            var block = database.GetBlock(type);
            var cell = new Vector3(0, i, 0);
            if (block.customMesh)
            {
                var data = (int)type < database.customMeshData.Length ? database.customMeshData[(int)type] : CustomMeshData.Empty;
                foreach (var v in data.customMeshVertices ?? Array.Empty<Vector3>()) vertices.Add(v + new Vector3(0, -0.5f, 0) + cell);
                foreach (var uv in data.customMeshUVs ?? Array.Empty<Vector3>()) uvs.Add(new Vector3(uv.X, uv.Y, FirstTexture(block)));
                foreach (var f in data.customMeshFaces ?? Array.Empty<int>()) triangles[block.materialIndex].Add(f + offset);
                // This count has to equal the number of vertices just added, or the faces of the
                // blocks above would point at the wrong vertices.
                offset += data.customMeshVerticeCount;
            }
            else
            {
                uvs.AddRange(GenerateUVS(type));
                foreach (var v in ChunkMeshCreator.cubeVertices) vertices.Add(v + cell);
                foreach (var f in ChunkMeshCreator.cubeFaces) triangles[block.materialIndex].Add(f + offset);
                // Six faces with four corners each, matching the 24 entries from GenerateUVS; the
                // block after a single cube starts at index 24.
                offset += 24;
            }
        }
        mesh.SetVertices(vertices);
        for (int s = 0; s < materials; s++) mesh.SetTriangles(triangles[s], s);
        mesh.SetUVs(0, uvs);
        mesh.RecalculateNormals();
        // The column carries the chunk light at its position like every other block mesh, so it is not drawn dark.
        SetLight(mesh, vertices.Count, LightHere());
    }

    /// <summary>
    /// UVs pair with vertices by index, so the face order here must follow that of
    /// ChunkMeshCreator.cubeVertices. Callers check the database for null first.
    /// </summary>
    List<Vector3> GenerateUVS(BlockType type)
    {
        var uvs = new List<Vector3>(24);
        var block = BlockDatabase.Instance!.GetBlock(type);
        AddUVS(block, Direction.Back, uvs);
        AddUVS(block, Direction.Front, uvs);
        AddUVS(block, Direction.Top, uvs);
        AddUVS(block, Direction.Bottom, uvs);
        AddUVS(block, Direction.Left, uvs);
        AddUVS(block, Direction.Right, uvs);
        return uvs;
    }

    static void AddUVS(Block block, Direction direction, List<Vector3> uvs)
    {
        float t = ChunkManager.GetTextureIndex(block, direction);
        uvs.Add(new Vector3(0, 1, t));
        uvs.Add(new Vector3(1, 1, t));
        uvs.Add(new Vector3(1, 0, t));
        uvs.Add(new Vector3(0, 0, t));
    }

    /// <summary>
    /// Call it after SetVertices and SetTriangles: normals come from the triangles, and the
    /// tangents need both.
    /// </summary>
    void SetUVAndCalculateTangents(List<Vector3> uvList)
    {
        var m = mesh!;
        m.SetUVs(0, uvList);
        m.RecalculateNormals();
        var tangents = Tangents(m.Vertices, m.Normals, uvList, m);
        SetLight(m, m.VertexCount, LightHere());
        m.SetTangents(tangents);
    }

    /// <summary>
    /// Falls back to the middle value 0.5 for both parts when there is no chunk manager.
    /// </summary>
    Vector2 LightHere() => ChunkManager.Instance?.GetLightAtPosition(Transform.Position) ?? new Vector2(0.5f, 0.5f);

    static void SetLight(Mesh m, int count, Vector2 light)
    {
        var pairs = new Vector2[count];
        Array.Fill(pairs, light);
        m.SetUVs(1, pairs);
    }

    /// <summary>Per-vertex tangents from the triangles of every sub-mesh and the first texture channel.</summary>
    static Vector4[] Tangents(Vector3[] vertices, Vector3[] normals, List<Vector3> uvs, Mesh m)
    {
        int n = vertices.Length;
        var tan1 = new Vector3[n];
        var tan2 = new Vector3[n];
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var tris = m.GetTriangles(s);
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                int a = tris[k], b = tris[k + 1], c = tris[k + 2];
                // Triangles that point past the vertices or the UVs add nothing to the sums.
                if (a >= n || b >= n || c >= n || a >= uvs.Count || b >= uvs.Count || c >= uvs.Count) continue;
                var e1 = vertices[b] - vertices[a];
                var e2 = vertices[c] - vertices[a];
                float s1 = uvs[b].X - uvs[a].X, s2 = uvs[c].X - uvs[a].X;
                float t1 = uvs[b].Y - uvs[a].Y, t2 = uvs[c].Y - uvs[a].Y;
                // Solves for the directions in which U and V grow across the triangle. With UVs
                // (0,0), (1,0), (0,1), r is 1, sdir equals e1 and tdir equals e2. A triangle
                // without UV area makes r infinite, which SafeNormalize later turns into a zero
                // tangent.
                float r = 1f / (s1 * t2 - s2 * t1);
                var sdir = (t2 * e1 - t1 * e2) * r;
                var tdir = (s1 * e2 - s2 * e1) * r;
                tan1[a] += sdir; tan1[b] += sdir; tan1[c] += sdir;
                tan2[a] += tdir; tan2[b] += tdir; tan2[c] += tdir;
            }
        }
        var result = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            var normal = i < normals.Length ? SafeNormalize(normals[i]) : Vector3.UnitY;
            var t = tan1[i];
            // Removes the part of the summed direction that lies along the normal, so the tangent
            // is perpendicular to it.
            var ortho = SafeNormalize(t - normal * Vector3.Dot(normal, t));
            // W records whether V runs with or against the cross product of normal and tangent, so
            // mirrored textures get -1.
            float w = Vector3.Dot(Vector3.Cross(normal, ortho), tan2[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(ortho, w);
        }
        return result;
    }

    /// <summary>
    /// Gives zero for vectors that are almost zero, infinite or not a number, where a division
    /// would spread bad values into the tangents.
    /// </summary>
    static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f && float.IsFinite(l) ? v / l : Vector3.Zero;
    }

    protected override void OnFrame()
    {
        // The cast cuts towards zero, so 3.9 becomes 3 and -0.5 becomes 0. Light is looked up only
        // when this number changes.
        int y = (int)Transform.Position.Y;
        if (y == previousYPosition) return;
        previousYPosition = y;
        if (mesh == null) return;
        var channel = new List<Vector2>();
        mesh.GetUVs(1, channel);
        if (channel.Count == 0) return;
        var light = LightHere();
        // SetLight wrote the same pair to each vertex, so the first entry stands for the whole
        // mesh.
        if (light.X == channel[0].X) return;
        SetLight(mesh, channel.Count, light);
    }
}
