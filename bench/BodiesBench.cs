// Rigid bodies over a field of 12 x 12 slabs (solid and trigger colliders), the bodies over a corner of
// it: the main thread's time for one fixed step of the bodies (falling, resting, sliding and stacked
// boxes, with their contact report) and the bytes it allocates once they have settled into steady contact.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Bench;

public static class BodiesBench
{
    const int Slabs = 12, Bodies = 60;

    public static void Run()
    {
        Engine.RegisterScene("Bodies Bench", Build);
        using var host = new HeadlessHost("Bodies Bench");
        host.FrameSeconds = Time.FixedDelta;
        host.RunFrames(200);
        void StepBodies() => BodySimulation.Step(Time.FixedDelta);
        var ms = Report.TimeRuns(50, 500, StepBodies);
        Report.Add("bodies", "step of " + Bodies + " bodies median", Report.Median(ms), "ms", null);
        Report.Add("bodies", "step of " + Bodies + " bodies p95", Report.P95(ms), "ms", null);
        Report.Add("bodies", "step allocated once settled", Report.AllocatedBy(StepBodies), "bytes", 0);
    }

    sealed class Listener : Behaviour, IContactHandler
    {
        public int Count;
        public void OnContactStay(Collision c) => Count += c.ContactCount;
    }

    static void Build(Scene scene)
    {
        var random = new Random(5);
        for (int sx = 0; sx < Slabs; sx++)
            for (int sz = 0; sz < Slabs; sz++)
            {
                // A floor of top faces with a few standing cubes, laid out as the mesher lays faces.
                var vertices = new List<Vector3>();
                var triangles = new List<int>();
                for (int x = 0; x < 16; x++)
                    for (int z = 0; z < 16; z++)
                    {
                        bool cube = random.Next(12) == 0;
                        Quad(vertices, triangles, new Vector3(x, cube ? 1 : 0, z));
                        if (cube) CubeSides(vertices, triangles, new Vector3(x, 1, z));
                    }
                var mesh = new Mesh("Slab");
                mesh.SetVertices(vertices.ToArray());
                mesh.SetTriangles(triangles.ToArray(), 0);
                var o = new SceneObject("Slab " + sx + "," + sz) { Layer = Layers.World };
                o.Transform.Position = new Vector3(sx * 16, 0, sz * 16);
                var c = o.AddComponent<MeshCollider>();
                c.Static = true;
                c.Mesh = mesh;
                // Each slab also has its trigger collider, as the chunks do.
                var triggers = new SceneObject("Slab Triggers", o.Transform) { Layer = Layers.Triggers };
                var t = triggers.AddComponent<MeshCollider>();
                t.IsTrigger = true;
                t.Static = true;
                t.Mesh = mesh;
            }
        for (int i = 0; i < Bodies; i++)
        {
            var o = new SceneObject("Box " + i) { Layer = Layers.Items };
            o.Transform.Position = new Vector3(2 + random.Next(4 * 16 - 4), 2 + random.Next(6), 2 + random.Next(4 * 16 - 4));
            o.AddComponent<BoxCollider>().Size = new Vector3(0.25f + (i % 3) * 0.25f);
            var body = o.AddComponent<Rigidbody>();
            body.FreezeRotation = i % 2 == 0;
            body.Velocity = new Vector3(random.Next(-2, 3), 0, random.Next(-2, 3));
            o.AddComponent<Listener>();
        }
    }

    static void Quad(List<Vector3> v, List<int> t, Vector3 cell)
    {
        int f = v.Count;
        float h = 0.5f;
        v.Add(cell + new Vector3(-h, h, h)); v.Add(cell + new Vector3(h, h, h)); v.Add(cell + new Vector3(h, h, -h)); v.Add(cell + new Vector3(-h, h, -h));
        t.AddRange(new[] { f, f + 1, f + 3, f + 1, f + 2, f + 3 });
    }

    static void CubeSides(List<Vector3> v, List<int> t, Vector3 c)
    {
        float h = 0.5f;
        void Face(Vector3 a, Vector3 b, Vector3 d, Vector3 e)
        {
            int f = v.Count;
            v.Add(c + a); v.Add(c + b); v.Add(c + d); v.Add(c + e);
            t.AddRange(new[] { f, f + 1, f + 3, f + 1, f + 2, f + 3 });
        }
        Face(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h));
        Face(new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h));
        Face(new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(h, h, h));
        Face(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h));
    }
}
