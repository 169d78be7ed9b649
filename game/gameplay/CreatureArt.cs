// The look of the creature kinds, made once from the creature table: one painted texture layer per model box,
// one texture array for all of them, and per kind a shared mesh of its boxes (the body's centre at the origin,
// its front towards +z) with one material over the chunk shader.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class CreatureArt
{
    public readonly CreatureTable table;
    /// <summary>Every box's painted layer, kinds in table order, boxes in model order.</summary>
    public readonly List<Pixels> layers = new();
    /// <summary>The first layer of each kind's boxes.</summary>
    readonly int[] firstLayer = new int[(int)AnimalTypes.Last];
    readonly Mesh?[] meshes = new Mesh?[(int)AnimalTypes.Last];
    Material? material;

    public CreatureArt(CreatureTable table)
    {
        this.table = table;
        for (int k = 0; k < table.kinds.Length; k++)
        {
            firstLayer[k] = layers.Count;
            var model = table.kinds[k].model;
            for (int p = 0; p < model.Count; p++)
                layers.Add(CreaturePainter.Paint(model[p].pattern, model[p].Tint, k * 97 + p * 13 + 1));
        }
    }

    static CreatureArt? shared;
    /// <summary>The art of the game's table, made on first use.</summary>
    public static CreatureArt Shared => shared ??= new CreatureArt(CreatureTable.LoadDefault());

    /// <summary>The texture layer of one box of a kind.</summary>
    public int Layer(AnimalTypes type, int part) => firstLayer[(int)type] + part;

    /// <summary>The chunk-shader material every creature is drawn with (main thread).</summary>
    public Material Material
    {
        get
        {
            if (material != null) return material;
            material = new Material(Shader.Chunk, RenderMode.Opaque, "Creatures") { Texture = new TextureArray(layers, "Creatures") };
            return material;
        }
    }

    /// <summary>The kind's mesh, shared by all its creatures (main thread).</summary>
    public Mesh MeshOf(AnimalTypes type)
    {
        int k = (uint)type < (uint)meshes.Length ? (int)type : 0;
        if (meshes[k] != null) return meshes[k]!;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector3>();
        var triangles = new List<int>();
        var model = table.kinds[k].model;
        for (int p = 0; p < model.Count; p++)
            foreach (var face in Faces(model[p].Center, model[p].Size))
            {
                int at = vertices.Count;
                vertices.AddRange(face);
                float layer = Layer((AnimalTypes)k, p);
                uvs.Add(new Vector3(0, 0, layer)); uvs.Add(new Vector3(1, 0, layer));
                uvs.Add(new Vector3(1, 1, layer)); uvs.Add(new Vector3(0, 1, layer));
                triangles.Add(at); triangles.Add(at + 1); triangles.Add(at + 3);
                triangles.Add(at + 1); triangles.Add(at + 2); triangles.Add(at + 3);
            }
        var mesh = new Mesh(type + " Model");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles, 0);
        mesh.SetUVs(0, uvs);
        var light = new Vector2[vertices.Count];
        Array.Fill(light, new Vector2(1f, 1f));
        mesh.SetUVs(1, light);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return meshes[k] = mesh;
    }

    /// <summary>The six faces of a box, four corners each, in the order and winding of the chunk mesher's cube.</summary>
    public static IEnumerable<Vector3[]> Faces(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        yield return new[] { P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1) };      // top
        yield return new[] { P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1) };  // bottom
        yield return new[] { P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1) };      // right
        yield return new[] { P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1) };  // left
        yield return new[] { P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1) };      // front
        yield return new[] { P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1) };  // back
    }
}
