// One character controller move as the walking motor makes it (a fixed step's walk pressed down onto the
// ground) over a 17 x 17 field of two-slab chunks of hills with caves, as at view distance 8. Figures: time
// per move (median, p95) with the slab colliders as the game places them and with static placements, and
// bytes allocated per move.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Bench;

/// <summary>
/// Times a character controller walking over generated ground, in two passes that differ in the
/// colliders' Static flag. Field builds the slab meshes from Solid, a pure function of the cell,
/// and Run then walks the same controller over them with its local function Step. Each pass
/// teleports the controller to the same point and starts a new random sequence from the same seed,
/// so that both get the same turns and jumps and their figures can be compared.
/// </summary>
public static class ControllerBench
{
    const string Name = "controller";
    const double Target = 0.05;
    const int Chunk = 16;

    /// <summary>
    /// The cast cuts towards zero, so the surface lies within 3 of height 12. Cells above 9 are
    /// solid up to it; lower ones are holes where the sum is a multiple of 9, as at (0, 0, 0). It
    /// answers for cells outside the field too, so a slab can ask about its neighbours'.
    /// </summary>
    static bool Solid(int x, int y, int z) =>
        y < 12 + (int)(3 * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.23f)) && (y > 9 || (x * 7 + y * 13 + z * 5) % 9 != 0);

    public static void Run()
    {
        Engine.RegisterScene("Controller bench", _ => { });
        using var host = new HeadlessHost("Controller bench");
        var slabs = Field();
        var o = new SceneObject("Player") { Layer = Layers.Player };
        var cc = o.AddComponent<CharacterController>();
        // The centre is at half the height, which puts the object's position at the feet.
        cc.Radius = 0.3f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0); cc.StepOffset = 0.55f; cc.SlopeLimit = 45f;
        foreach (bool placedOnce in new[] { false, true })
        {
            // The meshes were set in Field, before this flag changes, hence the Refresh after it.
            foreach (var s in slabs) { s.Static = placedOnce; s.Refresh(); }
            cc.Teleport(new Vector3(3.2f, 20f, 5.7f));
            // The ground here is at about 11.5, so 50 units of downward moves are ample for the
            // fall from 20, and the timing starts with the controller landed.
            for (int i = 0; i < 50; i++) cc.Move(new Vector3(0, -1f, 0));
            var random = new Random(3);
            float heading = 0;
            void Step()
            {
                // A walk at 3 units per second that turns now and then, and a jump's rise once in a while.
                heading += ((float)random.NextDouble() - 0.5f) * 0.2f;
                var v = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * 3f * 0.02f;
                // The walk is 3 * 0.02 = 0.06 long, so the step offset of 0.55 wins and is the
                // push that keeps the controller on the ground down steps and slopes.
                float push = MathF.Max(cc.StepOffset, v.Length());
                cc.Move(random.Next(40) == 0 ? v + new Vector3(0, 0.08f, 0) : v - new Vector3(0, push, 0));
            }
            string kind = placedOnce ? " (static slabs)" : "";
            var ms = Report.TimeRuns(3000, 3000, Step);
            Report.Add(Name, "move over 578 slabs" + kind + " median", Report.Median(ms), "ms", Target);
            Report.Add(Name, "move over 578 slabs" + kind + " p95", Report.P95(ms), "ms", Target);
            Report.Add(Name, "bytes allocated per move" + kind, Report.AllocatedBy(() => { for (int i = 0; i < 1000; i++) Step(); }) / 1000.0, "bytes", 0);
            // A check on the figures: 0 means that the last move did not end on the ground.
            Report.Add(Name, "grounded after the walk" + kind, cc.IsGrounded ? 1 : 0, "flag", null);
        }
        foreach (var s in slabs) s.SceneObject.SetActive(false);
        o.SetActive(false);
    }

    static List<MeshCollider> Field()
    {
        var list = new List<MeshCollider>();
        var faces = new (int dx, int dy, int dz)[] { (0, 0, 1), (0, 0, -1), (0, 1, 0), (0, -1, 0), (-1, 0, 0), (1, 0, 0) };
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int cx = -8; cx <= 8; cx++)
            for (int cz = -8; cz <= 8; cz++)
                for (int s = 0; s < 2; s++)
                {
                    // The lists are reused for each slab, so a mesh must have taken what it needs
                    // from them before the next slab begins.
                    v.Clear(); t.Clear();
                    int ox = cx * Chunk, oy = s * Chunk, oz = cz * Chunk;
                    for (int y = 0; y < Chunk; y++)
                        for (int x = 0; x < Chunk; x++)
                            for (int z = 0; z < Chunk; z++)
                            {
                                if (!Solid(ox + x, oy + y, oz + z)) continue;
                                foreach (var (dx, dy, dz) in faces)
                                {
                                    // Asked in world cells, so no face is made between two solid
                                    // cells on either side of a slab border; the vertices below
                                    // are local to the slab.
                                    if (Solid(ox + x + dx, oy + y + dy, oz + z + dz)) continue;
                                    var n = new Vector3(dx, dy, dz);
                                    var c = new Vector3(x, y, z) + n * 0.5f;
                                    // The first edge direction must not be parallel to the normal,
                                    // or the cross product would be zero. For the normal (0, 1,
                                    // 0), a is (1, 0, 0) and b is (0, 0, 1).
                                    var a = MathF.Abs(dy) > 0 ? Vector3.UnitX : Vector3.UnitY;
                                    var b = Vector3.Cross(a, n);
                                    int f = v.Count;
                                    v.Add(c - a * 0.5f - b * 0.5f); v.Add(c + a * 0.5f - b * 0.5f); v.Add(c + a * 0.5f + b * 0.5f); v.Add(c - a * 0.5f + b * 0.5f);
                                    t.AddRange(new[] { f, f + 1, f + 3, f + 1, f + 2, f + 3 });
                                }
                            }
                    var o = new SceneObject("Slab") { Layer = Layers.World };
                    o.Transform.Position = new Vector3(ox, oy, oz);
                    var m = new Mesh();
                    m.SetVertices(v);
                    m.SetTriangles(t, 0);
                    var collider = o.AddComponent<MeshCollider>();
                    collider.Mesh = m;
                    list.Add(collider);
                }
        return list;
    }
}
