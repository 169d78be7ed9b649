// The main thread's share of a slab's hand-off to the engine: filling the render mesh (copies, normals,
// tangents), preparing its GPU buffers, building the solid collider's cell grid, and the look ray
// cast against a field of slab colliders. Slabs are 16 x 16 x 16 cells of hills with holes; the refill
// figures alternate a whole slab and a part of it, as remeshing a changed chunk does.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Bench;

public static class SlabHandoffBench
{
    public static void Run()
    {
        var (vertices, uvs, light, triangles) = Slab();
        // Each face owns four vertices in a row, so the count is rounded down to a multiple of 4
        // to keep faces whole: 1000 vertices would give 666, then 664.
        var part = Part(vertices.Length * 2 / 3 / 4 * 4, triangles);
        var mesh = new Mesh("Slab");
        // Refills the one shared mesh, as a remesh would. The index lists must refer only to
        // vertices below count, which is why Part filters the triangles.
        void FillWith(int count, int[][] tris)
        {
            mesh.Clear();
            mesh.SetVertices(vertices.AsSpan(0, count));
            mesh.SubMeshCount = 2;
            mesh.SetUVs(1, light.AsSpan(0, count));
            mesh.SetTriangles(tris[0], 0);
            mesh.SetTriangles(tris[1], 1);
            mesh.SetUVs(0, uvs.AsSpan(0, count));
            mesh.RecalculateNormals();
        }
        void Fill() => FillWith(vertices.Length, triangles);
        // The part goes first and the whole slab last, so the mesh is left complete for the Upload
        // figures below.
        void Refill() { FillWith(part.count, part.triangles); FillWith(vertices.Length, triangles); }
        var fill = Report.TimeRuns(20, 200, Fill);
        Report.Add("slab-handoff", "render mesh fill median", Report.Median(fill), "ms", 1.0);
        Report.Add("slab-handoff", "render mesh fill p95", Report.P95(fill), "ms", 1.0);
        Report.Add("slab-handoff", "render mesh fill allocated", Report.AllocatedBy(Fill), "bytes", null);
        Report.Add("slab-handoff", "vertices per slab", vertices.Length, "count", null);
        // One unmeasured round first, so that storage grown on the first change of size is not
        // counted in the figure after it.
        Refill();
        Report.Add("slab-handoff", "render mesh refill at two sizes allocated", Report.AllocatedBy(Refill), "bytes", null);

        void Upload() { mesh.BuildVertexData(); mesh.BuildIndexData(out _); }
        var upload = Report.TimeRuns(20, 200, Upload);
        Report.Add("slab-handoff", "GPU buffer data median", Report.Median(upload), "ms", 0.5);
        Report.Add("slab-handoff", "GPU buffer data allocated", Report.AllocatedBy(Upload), "bytes", null);

        // The collider takes only the first index list; faces in the second submesh are drawn but
        // not solid.
        var solid = new List<int>(triangles[0]);
        var colliderObject = new SceneObject("Slab Collider") { Layer = Layers.World };
        var collider = colliderObject.AddComponent<MeshCollider>();
        var m = new Mesh("Slab Collider");
        void Collider()
        {
            m.Clear();
            m.SetVertices(vertices);
            m.SetTriangles(solid, 0);
            // The assignment belongs to the timed work: the same mesh object is handed over again
            // after each refill.
            collider.Mesh = m;
        }
        var build = Report.TimeRuns(20, 200, Collider);
        Report.Add("slab-handoff", "collider grid build median", Report.Median(build), "ms", 1.0);
        Report.Add("slab-handoff", "collider grid build p95", Report.P95(build), "ms", 1.0);
        Report.Add("slab-handoff", "collider grid build allocated", Report.AllocatedBy(Collider), "bytes", null);
        // Switched off so that this slab does not join the field the look rays are cast against.
        colliderObject.SetActive(false);

        LookRays(vertices, solid, false);
        LookRays(vertices, solid, true);
    }

    /// <summary>
    /// Builds a field of identical slabs, times single casts against it and reports under a name
    /// that tells static slabs from the others.
    /// </summary>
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
                    // The lower slab sits at y -16 and the upper one at 0, so the hills the rays
                    // meet are those of the upper slab.
                    o.Transform.Position = new Vector3(cx * 16, s * 16 - 16, cz * 16);
                    var c = o.AddComponent<MeshCollider>();
                    // Set before the mesh is assigned, so the collider is already marked when it
                    // receives its geometry.
                    c.Static = staticSlabs;
                    var m = new Mesh();
                    m.SetVertices(vertices);
                    m.SetTriangles(solid, 0);
                    c.Mesh = m;
                    field.Add(o);
                }
        // The fixed seed gives both kinds of slab the same rays in the same order, so their times
        // and hit counts can be compared.
        var random = new Random(5);
        int mask = Layers.Mask("World", "Triggers");
        int hits = 0;
        void Look()
        {
            // The highest top face in a slab is at 11.5, so rays start one unit above it. Starts
            // stay within 120 of the centre, so a 4 unit ray cannot leave the field, which spans
            // -128.5 to 143.5.
            var origin = new Vector3(random.Next(-120, 120) + 0.3f, 12.5f, random.Next(-120, 120) + 0.6f);
            // The fixed -0.6 makes each ray point down and keeps the vector from being zero. Over
            // 4 units a ray drops between about 2.6 and 4, so it can miss low ground.
            var dir = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, -0.6f, (float)random.NextDouble() - 0.5f));
            if (Physics.Raycast(origin, dir, 4f, mask, out _)) hits++;
        }
        // A long warm-up: the first few thousand casts overlap the JIT's background recompiles of the ray code.
        var look = Report.TimeRuns(4000, 2000, Look);
        // 578 is 17 x 17 x 2 and is written by hand, so change it together with the loops above.
        Report.Add("slab-handoff", "look ray over 578" + kind + " slabs median", Report.Median(look), "ms", 0.1);
        Report.Add("slab-handoff", "look ray over 578" + kind + " slabs p95", Report.P95(look), "ms", 0.1);
        // Counts warm-up casts as well, so it is out of 6000.
        Report.Add("slab-handoff", "look ray hits" + kind, hits, "count", null);
        // Clears the field away, so the next call casts against its own slabs alone.
        foreach (var o in field) o.SetActive(false);
    }

    /// <summary>The triangles that use only the first <paramref name="count"/> vertices.</summary>
    static (int count, int[][] triangles) Part(int count, int[][] triangles) =>
        (count, triangles.Select(t => t.Chunk(3).Where(tri => tri.Max() < count).SelectMany(tri => tri).ToArray()).ToArray());

    /// <summary>
    /// Builds the faces between solid and empty cells, four vertices each, with uvs and light in
    /// step with the vertices. The two index lists are the two submeshes.
    /// </summary>
    static (Vector3[] vertices, Vector3[] uvs, Vector2[] light, int[][] triangles) Slab()
    {
        // Cells outside the slab count as empty, so its border gets faces. Ground height runs from
        // 6 to 12 cells, and the remainder test cuts holes: cell (0, 0, 0) sums to 0 and is left
        // out.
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
                        // A face against a solid neighbour is hidden, so it is not built.
                        if (Solid(x + dx, y + dy, z + dz)) continue;
                        var n = new Vector3(dx, dy, dz);
                        var c = new Vector3(x, y, z) + n * 0.5f;
                        // The edge axis must not be parallel to the normal, or the cross product
                        // below would be zero and the face would collapse.
                        var a = MathF.Abs(dy) > 0 ? Vector3.UnitX : Vector3.UnitY;
                        var b = Vector3.Cross(a, n);
                        int f = v.Count;
                        v.Add(c - a * 0.5f - b * 0.5f); v.Add(c + a * 0.5f - b * 0.5f); v.Add(c + a * 0.5f + b * 0.5f); v.Add(c - a * 0.5f + b * 0.5f);
                        float layer = (x + z) % 3;
                        uv.Add(new Vector3(0, 0, layer)); uv.Add(new Vector3(1, 0, layer)); uv.Add(new Vector3(1, 1, layer)); uv.Add(new Vector3(0, 1, layer));
                        // Both triangles run from a towards b, so the cross product of their edges
                        // points against n on all six sides; swapping indices would flip the face.
                        // The submesh depends on the column alone: at x 0, z 0, 7 and 14 go to the
                        // second.
                        tris[(x * 31 + z) % 7 == 0 ? 1 : 0].AddRange(new[] { f, f + 1, f + 3, f + 1, f + 2, f + 3 });
                    }
                }
        // One value per vertex, rising with height: a vertex at y 11.5 gets 0.71875 in both
        // components.
        var light = v.Select(p => new Vector2(p.Y / 16f, p.Y / 16f)).ToArray();
        return (v.ToArray(), uv.ToArray(), light, new[] { tris[0].ToArray(), tris[1].ToArray() });
    }
}
