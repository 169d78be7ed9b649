// 200 awake creatures in 20 herds over the middle 4 x 4 of a 6 x 6 field of chunks with their slab floors, the player among them:
// the main thread's time for one frame of 0.02 s (their per-frame handlers, walk routines and one fixed step of
// their bodies with the contact report), the handlers and routines alone, and the bytes one frame allocates.
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Scenes;
using Cubeholm.World;
using Index = Cubeholm.World.Index;

namespace Cubeholm.Bench;

/// <summary>
/// Measures herds of creatures in a small flat world that Build makes when the host loads the
/// scene. Run lets the scene settle, times whole frames, then the bodies' step alone, then frames
/// with the bodies switched off, so that the cost can be split between physics and the creatures'
/// own code. The chunk manager and block database are published for the whole process by Build and
/// taken back at the end of Run.
/// </summary>
public static class CreatureBench
{
    const int Field = 6, Herds = 20, PerHerd = 10, Ground = 3;

    public static void Run()
    {
        Engine.RegisterScene("Creature Bench", Build);
        using var host = new HeadlessHost("Creature Bench");
        // One frame is as long as one fixed step, so the timed frames hold equal physics work;
        // another length would mix frames with different numbers of steps.
        host.FrameSeconds = Time.FixedDelta;
        // The herds are placed at height 4 and the floor's top is at 3.5, so they need some frames
        // to come to rest on it.
        host.RunFrames(100);
        int awake = Engine.ActiveScene!.FindAllByType<Animal>().Count;
        var ms = Report.TimeRuns(100, 500, host.Step);
        Report.Add("creatures", awake + " creatures, frame median", Report.Median(ms), "ms", 1);
        Report.Add("creatures", awake + " creatures, frame p95", Report.P95(ms), "ms", null);
        var step = Report.TimeRuns(20, 200, () => BodySimulation.Step(Time.FixedDelta));
        Report.Add("creatures", "their bodies' fixed step alone, median", Report.Median(step), "ms", null);
        // The same frames without the bodies' step: what the creatures' own handlers and routines cost.
        var bodies = Engine.ActiveScene.FindAllByType<Rigidbody>();
        // The list was taken while the bodies were enabled, and the same list turns them on again
        // below.
        foreach (var b in bodies) b.Enabled = false;
        var own = Report.TimeRuns(50, 500, host.Step);
        Report.Add("creatures", "handlers and routines alone, median", Report.Median(own), "ms", null);
        foreach (var b in bodies) b.Enabled = true;
        // The creatures have moved without physics until now; these frames bring the bodies back
        // into contact before allocations are counted.
        host.RunFrames(20);
        long most = 0;
        // The largest and not the mean, so that one allocating frame among 50 is not thinned out.
        for (int i = 0; i < 50; i++) most = Math.Max(most, Report.AllocatedBy(host.Step));
        Report.Add("creatures", "most bytes allocated by one frame", most, "bytes", 0);
        ChunkManager.Publish(null);
        BlockDatabase.Publish(null);
    }

    static void Build(Scene scene)
    {
        var manager = new ChunkManager { services = WorldBuilder.CoreServices() };
        ChunkManager.Publish(manager);
        BlockDatabase.PublishDefault();
        var chunks = new List<Chunk>();
        for (int cx = 0; cx < Field; cx++)
            for (int cz = 0; cz < Field; cz++)
            {
                var chunk = new SceneObject("Chunk " + cx + "," + cz).AddComponent<Chunk>();
                chunk.AllocateCells(16, 32);
                chunk.SetCoordinates(default, new Index(cx, 0, cz));
                // Reads the indices back from the chunk, so it must come after SetCoordinates.
                chunk.Transform.Position = new Vector3(chunk.indexX, 0, chunk.indexZ);
                for (int x = 0; x < 16; x++)
                    for (int y = 0; y < 32; y++)
                        for (int z = 0; z < 16; z++)
                            chunk.cells.SetBlock(Chunk.ConvertBlockIndex(x, y, z), y <= Ground ? BlockType.Stone : BlockType.Air);
                manager.RegisterChunk(chunk);
                // Leaves out the outer ring: 1 to 4 both ways, 16 chunks for herds, with ground
                // around them to walk onto.
                if (cx is > 0 and < Field - 1 && cz is > 0 and < Field - 1) chunks.Add(chunk);
                Floor(chunk.Transform.Position);
                chunk.CollidersMadeOutside();
            }
        var herds = new SceneObject("Herds").AddComponent<HerdManager>();
        var kinds = new[] { AnimalTypes.Voltling, AnimalTypes.Glowmane, AnimalTypes.Cannonback, AnimalTypes.Pebblor, AnimalTypes.Shellkin };
        var random = new Random(3);
        for (int h = 0; h < Herds; h++)
        {
            // With 20 herds and 16 chunks, herds 16 to 19 share chunks 0 to 3 with earlier ones.
            // The five kinds get four herds each, and the offsets of 3 to 12 keep a herd's place
            // off the chunk's edges.
            var herd = herds.SpawnHerd(chunks[h % chunks.Count], kinds[h % kinds.Length], PerHerd,
                new Vector3(3 + random.Next(10), Ground + 1, 3 + random.Next(10)));
            herd.EnableAnimals();
        }
        var player = new SceneObject("Player") { Tag = PlayerTarget.Tag };
        // The middle of the field, 6 * 16 / 2 = 48. Build gives the player only a tag and a place,
        // no body or controller.
        player.Transform.Position = new Vector3(Field * 8, Ground + 1.5f, Field * 8);
        PlayerTarget.Reset();
    }

    // The slab floor of one chunk: the top faces of its ground row, as the mesher lays them.
    static void Floor(Vector3 origin)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        const float h = 0.5f;
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
            {
                // The centre of a ground cell; its top face lies 0.5 higher and reaches 0.5 to
                // each side, so a floor runs from -0.5 to 15.5.
                var c = new Vector3(x, Ground, z);
                int f = vertices.Count;
                vertices.Add(c + new Vector3(-h, h, h)); vertices.Add(c + new Vector3(h, h, h));
                vertices.Add(c + new Vector3(h, h, -h)); vertices.Add(c + new Vector3(-h, h, -h));
                // Two triangles on the quad's own four corners, counted from f, the number of
                // vertices before it: the second quad uses 4, 5, 7 and 5, 6, 7.
                triangles.AddRange(new[] { f, f + 1, f + 3, f + 1, f + 2, f + 3 });
            }
        var mesh = new Mesh("Floor");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetTriangles(triangles.ToArray(), 0);
        var o = new SceneObject("Floor") { Layer = Layers.World };
        // The floor is not a child of the chunk, so it has to be given the chunk's position
        // itself.
        o.Transform.Position = origin;
        var collider = o.AddComponent<MeshCollider>();
        // Set before the mesh, so the collider is already static when it gets its shape.
        collider.Static = true;
        collider.Mesh = mesh;
    }
}
