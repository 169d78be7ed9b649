// The crack overlay of one damaged cell: a cube a little larger than the block whose faces show one of the
// crack layers the block painter makes, lightest first.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Render;

namespace Cubeholm.Gameplay;

public sealed class BlockDamageEffect : Behaviour
{
    static TextureArray? cracks;
    static Material? material;

    /// <summary>The crack layer shown, or -1 before one is set.</summary>
    public int sprite = -1;
    MeshFilter? filter;
    readonly Vector3[] uvs = new Vector3[24];

    /// <summary>The number of crack images.</summary>
    public static int ImageCount => BlockTexturePainter.CrackStages;

    /// <summary>A crack overlay object under a parent.</summary>
    public static BlockDamageEffect Create(Transform parent)
    {
        var o = new SceneObject("Block Damage", parent);
        var effect = o.AddComponent<BlockDamageEffect>();
        effect.filter = o.AddComponent<MeshFilter>();
        var renderer = o.AddComponent<MeshRenderer>();
        cracks ??= new TextureArray(Enumerable.Range(0, ImageCount).Select(BlockTexturePainter.PaintCrack).ToArray(), "Cracks");
        if (material == null)
        {
            material = new Material(Shader.Chunk, RenderMode.Cutout, "Cracks") { Texture = cracks };
            material.SetInt("_Cull", 0);
        }
        renderer.Materials = new Material?[] { material };
        effect.filter.Mesh = CrackCube();
        return effect;
    }

    /// <summary>Shows crack image <paramref name="image"/> on every face.</summary>
    public void SetSprite(int image)
    {
        image = Math.Clamp(image, 0, ImageCount - 1);
        if (image == sprite || filter?.Mesh is not { } mesh) return;
        sprite = image;
        for (int i = 0; i < uvs.Length; i++) uvs[i] = new Vector3(Corner(i % 4).X, Corner(i % 4).Y, image);
        mesh.SetUVs(0, uvs);
    }

    static Vector2 Corner(int i) => i switch { 0 => new(0, 0), 1 => new(1, 0), 2 => new(1, 1), _ => new(0, 1) };

    // Six outward faces of a cube of side 1.01 around the cell centre, four corners each.
    static Mesh CrackCube()
    {
        const float h = 0.505f;
        var normals = new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        var vertices = new Vector3[24];
        var light = new Vector2[24];
        var triangles = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var n = normals[f];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            for (int c = 0; c < 4; c++)
            {
                var k = Corner(c) * 2 - Vector2.One;
                vertices[f * 4 + c] = (n + u * k.X + v * k.Y) * h;
                light[f * 4 + c] = Vector2.One;
            }
            int b = f * 4, t = f * 6;
            triangles[t] = b; triangles[t + 1] = b + 2; triangles[t + 2] = b + 1;
            triangles[t + 3] = b; triangles[t + 4] = b + 3; triangles[t + 5] = b + 2;
        }
        var mesh = new Mesh("Crack cube");
        mesh.SetVertices(vertices);
        var uv = new Vector3[24];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector3(Corner(i % 4), 0);
        mesh.SetUVs(0, uv);
        mesh.SetUVs(1, light);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
        return mesh;
    }
}
