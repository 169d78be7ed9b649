// Draws one block of the table as a small three-quarter view into an image, in software: cube blocks with
// their face textures, custom blocks with their own mesh. Used by the contact sheet; no window needed.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Render;

public static class BlockPreview
{
    /// <summary>Texture slot of each cube face, in the order Top, Bottom, Right, Left, Front, Back.</summary>
    public static int Layer(Block block, int slot)
    {
        if (block.texture.Length == 0) return 0;
        return block.customSides ? block.texture[Math.Min(slot, block.texture.Length - 1)] : block.texture[0];
    }

    /// <summary>A square icon of the block on a transparent background (inventory and pick-up pictures).</summary>
    public static Pixels Icon(Block block, CustomMeshData mesh, IReadOnlyList<Pixels> layers, int size = 32)
    {
        var icon = new Pixels(size, size);
        Draw(icon, 0, 0, size, block, mesh, layers);
        return icon;
    }

    /// <summary>
    /// Renders the block centred in a square of <paramref name="size"/> pixels at (x0, y0) of
    /// <paramref name="target"/>, seen from the front, the right and above. Returns false when the block
    /// has nothing to draw (no textures and no mesh).
    /// </summary>
    public static bool Draw(Pixels target, int x0, int y0, int size, Block block, CustomMeshData mesh, IReadOnlyList<Pixels> layers)
    {
        var triangles = new List<(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc, int layer)>();
        if (block.customMesh)
        {
            var v = mesh.customMeshVertices;
            var uv = mesh.customMeshUVs;
            var f = mesh.customMeshFaces;
            if (v == null || f == null || uv == null || v.Length == 0) return false;
            for (int i = 0; i + 2 < f.Length; i += 3)
            {
                int a = f[i], b = f[i + 1], c = f[i + 2];
                if (a >= v.Length || b >= v.Length || c >= v.Length || a >= uv.Length || b >= uv.Length || c >= uv.Length) continue;
                int layer = mesh.ignoreUVData ? Layer(block, 0) : (int)uv[a].Z;
                triangles.Add((v[a], v[b], v[c], new(uv[a].X, uv[a].Y), new(uv[b].X, uv[b].Y), new(uv[c].X, uv[c].Y), layer));
            }
        }
        else
        {
            if (block.texture.Length == 0) return false;
            foreach (var (slot, corners) in CubeFaces())
            {
                int layer = Layer(block, slot);
                var t = new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
                triangles.Add((corners[0], corners[1], corners[3], t[0], t[1], t[3], layer));
                triangles.Add((corners[1], corners[2], corners[3], t[1], t[2], t[3], layer));
            }
        }
        if (triangles.Count == 0) return false;
        DrawTriangles(target, x0, y0, size, triangles, layers, 1.75f);
        return true;
    }

    /// <summary>
    /// Renders textured triangles (texture layer per triangle) into a square of <paramref name="size"/> pixels at
    /// (x0, y0), seen from the front, the right and above, fitted to the square; shapes smaller than
    /// <paramref name="minExtent"/> units are drawn at that scale.
    /// </summary>
    public static void DrawTriangles(Pixels target, int x0, int y0, int size,
        List<(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc, int layer)> triangles,
        IReadOnlyList<Pixels> layers, float minExtent)
    {
        // turn to show front, right and top, then fit the bounds into the square
        var view = Matrix4x4.CreateRotationY(-MathF.PI / 4) * Matrix4x4.CreateRotationX(MathF.PI / 6);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var projected = new List<(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc, int layer, float shade)>();
        var light = Vector3.Normalize(new Vector3(0.4f, 1f, 0.7f));
        foreach (var t in triangles)
        {
            var n = Vector3.Cross(t.b - t.a, t.c - t.a);
            float shade = n.LengthSquared() > 0 ? 0.55f + 0.45f * MathF.Abs(Vector3.Dot(Vector3.Normalize(n), light)) : 1f;
            var a = Vector3.Transform(t.a, view);
            var b = Vector3.Transform(t.b, view);
            var c = Vector3.Transform(t.c, view);
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            projected.Add((a, b, c, t.ta, t.tb, t.tc, t.layer, shade));
        }
        // a unit cube fills the square; larger meshes (doors) are shrunk to fit
        float extent = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), minExtent);
        float scale = (size - 2) / extent;
        var centre = (min + max) * 0.5f;
        var depth = new float[size * size];
        Array.Fill(depth, float.MinValue);
        foreach (var t in projected)
        {
            var layerPixels = t.layer >= 0 && t.layer < layers.Count ? layers[t.layer] : null;
            if (layerPixels == null) continue;
            Vector2 S(Vector3 p) => new(size / 2f + (p.X - centre.X) * scale, size / 2f - (p.Y - centre.Y) * scale);
            var pa = S(t.a); var pb = S(t.b); var pc = S(t.c);
            float area = Edge(pa, pb, pc);
            if (MathF.Abs(area) < 1e-6f) continue;
            int bx0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
            int bx1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            int by0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
            int by1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            for (int y = by0; y <= by1; y++)
                for (int x = bx0; x <= bx1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = Edge(pb, pc, p) / area, w1 = Edge(pc, pa, p) / area, w2 = Edge(pa, pb, p) / area;
                    if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) continue;
                    float z = w0 * t.a.Z + w1 * t.b.Z + w2 * t.c.Z;
                    if (z <= depth[y * size + x]) continue;
                    var uv = t.ta * w0 + t.tb * w1 + t.tc * w2;
                    // v counts from the bottom of a face; image rows count from the top
                    int tx = Wrap((int)MathF.Floor(uv.X * 16 - 1e-4f)), ty = Wrap(15 - (int)MathF.Floor(uv.Y * 16 - 1e-4f));
                    var texel = layerPixels.Get(tx, ty);
                    if (texel.a < 0.5f) continue;
                    depth[y * size + x] = z;
                    target.Set(x0 + x, y0 + y, new Color(texel.r * t.shade, texel.g * t.shade, texel.b * t.shade));
                }
        }
    }

    static int Wrap(int v) => ((v % 16) + 16) % 16;

    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>The unit cube's faces with their texture slots; corners as the chunk mesher lays them out.</summary>
    static IEnumerable<(int slot, Vector3[] corners)> CubeFaces()
    {
        const float h = 0.5f;
        yield return (0, new Vector3[] { new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h) });
        yield return (1, new Vector3[] { new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h) });
        yield return (2, new Vector3[] { new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(h, h, h) });
        yield return (3, new Vector3[] { new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h) });
        yield return (4, new Vector3[] { new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h) });
        yield return (5, new Vector3[] { new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h) });
    }
}
