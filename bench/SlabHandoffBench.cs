// The main thread's share of a slab's hand-off to the engine: filling the render mesh (copies, normals,
// tangents), preparing its GPU buffers, building the solid collider's cell grid, and the look ray
// cast against a field of slab colliders. Slabs are 16 x 16 x 16 cells of hills with holes.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Bench;

public static class SlabHandoffBench
{
    public static void Run()
    {
        var (vertices, uvs, light, triangles) = Slab();
        var mesh = new Mesh("Slab");
        void Fill()
        {
            mesh.Clear();
            mesh.SetVertices(vertices);
            mesh.SubMeshCount = 2;
            mesh.SetUVs(1, light);
            mesh.SetTriangles(triangles[0], 0);
            mesh.SetTriangles(triangles[1], 1);
            mesh.SetUVs(0, uvs);
            mesh.RecalculateNormals();
        }
        var fill = Report.TimeRuns(20, 200, Fill);
        Report.Add("slab-handoff", "render mesh fill median", Report.Median(fill), "ms", 1.0);
        Report.Add("slab-handoff", "render mesh fill p95", Report.P95(fill), "ms", 1.0);
        Report.Add("slab-handoff", "render mesh fill allocated", Report.AllocatedBy(Fill), "bytes", null);
        Report.Add("slab-handoff", "vertices per slab", vertices.Length, "count", null);

        var upload = Report.TimeRuns(20, 200, () => { mesh.BuildVertexData(); mesh.BuildIndexData(); });
        Report.Add("slab-handoff", "GPU buffer data median", Report.Median(upload), "ms", 0.5);

        var solid = new List<int>(triangles[0]);
        var colliderObject = new SceneObject("Slab Collider") { Layer = Layers.World };
        var collider = colliderObject.AddComponent<MeshCollider>();
        var m = new Mesh("Slab Collider");
        void Collider()
        {
            m.Clear();
            m.SetVertices(vertices);
            m.SetTriangles(solid, 0);
            collider.Mesh = m;
        }
        var build = Report.TimeRuns(20, 200, Collider);
        Report.Add("slab-handoff", "collider grid build median", Report.Median(build), "ms", 1.0);
        Report.Add("slab-handoff", "collider grid build p95", Report.P95(build), "ms", 1.0);
        Report.Add("slab-handoff", "collider grid build allocated", Report.AllocatedBy(Collider), "bytes", null);
        colliderObject.SetActive(false);

        LookRays(vertices, solid, false);
        LookRays(vertices, solid, true);
    }

    static void LookRays(Vector3[] vertices, List<int> solid, bool staticSlabs)
    {
        string kind = staticSlabs ? " static" : "";
        // A 17 x 17 field of two-slab chunks, as at view distance 8, and look rays of 4 units from above the ground.
        var field = new List<SceneObject>();
        for (int cx = -8; cx <= 8; cx++)
            for (int cz = -8; cz <= 8; cz++)
                for (int s = 0; s < 2; s++)
                {
                    var o = new SceneObject("Slab") { Layer = Layers.World };
                    o.Transform.Position = new Vector3(cx * 16, s * 16 - 16, cz * 16);
                    var c = o.AddComponent<MeshCollider>();
                    c.Static = staticSlabs;
                    var m = new Mesh();
                    m.SetVertices(vertices);
                    m.SetTriangles(solid, 0);
                    c.Mesh = m;
                    field.Add(o);
                }
        var random = new Random(5);
        int mask = Layers.Mask("World", "Triggers");
        int hits = 0;
        void Look()
        {
            var origin = new Vector3(random.Next(-120, 120) + 0.3f, 12.5f, random.Next(-120, 120) + 0.6f);
            var dir = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, -0.6f, (float)random.NextDouble() - 0.5f));
            if (Physics.Raycast(origin, dir, 4f, mask, out _)) hits++;
        }
        var look = Report.TimeRuns(200, 2000, Look);
        Report.Add("slab-handoff", "look ray over 578" + kind + " slabs median", Report.Median(look), "ms", 0.1);
        Report.Add("slab-handoff", "look ray over 578" + kind + " slabs p95", Report.P95(look), "ms", 0.1);
        Report.Add("slab-handoff", "look ray hits" + kind, hits, "count", null);
        foreach (var o in field) o.SetActive(false);
    }

    static (Vector3[] vertices, Vector3[] uvs, Vector2[] light, int[][] triangles) Slab()
    {
        bool Solid(int x, int y, int z) =>
            x is >= 0 and < 16 && y is >= 0 and < 16 && z is >= 0 and < 16 &&
            y < 9 + (int)(4 * MathF.Sin(x * 0.6f) * MathF.Cos(z * 0.45f)) && (x * 7 + y * 13 + z * 5) % 9 != 0;
        var v = new List<Vector3>();
        var uv = new List<Vector3>();
        var tris = new[] { new List<int>(), new List<int>() };
        var normals = new (int dx, int dy, int dz)[] { (0, 0, 1), (0, 0, -1), (0, 1, 0), (0, -1, 0), (-1, 0, 0), (1, 0, 0) };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                for (int z = 0; z < 16; z++)
                {
                    if (!Solid(x, y, z)) continue;
                    foreach (var (dx, dy, dz) in normals)
                    {
                        if (Solid(x + dx, y + dy, z + dz)) continue;
                        var n = new Vector3(dx, dy, dz);
                        var c = new Vector3(x, y, z) + n * 0.5f;
                        var a = MathF.Abs(dy) > 0 ? Vector3.UnitX : Vector3.UnitY;
                        var b = Vector3.Cross(a, n);
                        int f = v.Count;
                        v.Add(c - a * 0.5f - b * 0.5f); v.Add(c + a * 0.5f - b * 0.5f); v.Add(c + a * 0.5f + b * 0.5f); v.Add(c - a * 0.5f + b * 0.5f);
                        float layer = (x + z) % 3;
                        uv.Add(new Vector3(0, 0, layer)); uv.Add(new Vector3(1, 0, layer)); uv.Add(new Vector3(1, 1, layer)); uv.Add(new Vector3(0, 1, layer));
                        tris[(x * 31 + z) % 7 == 0 ? 1 : 0].AddRange(new[] { f, f + 1, f + 3, f + 1, f + 2, f + 3 });
                    }
                }
        var light = v.Select(p => new Vector2(p.Y / 16f, p.Y / 16f)).ToArray();
        return (v.ToArray(), uv.ToArray(), light, new[] { tris[0].ToArray(), tris[1].ToArray() });
    }
}
