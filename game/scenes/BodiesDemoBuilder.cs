// "bodies-demo": rigid boxes rain onto a slab-like triangle floor with a wall, a step and an open edge,
// rest, stack, slide off the edge and ride a kinematic lift; each hard landing plays a sound effect at
// its contact point. A quick look at the bodies and contacts: ./run --scene bodies-demo
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;

namespace Cubeholm.Scenes;

public static class BodiesDemoBuilder
{
    public const string SceneName = "bodies-demo";
    const int Size = 12;

    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Kind = LightKind.Directional;
        sun.Transform.EulerAngles = new Vector3(50, 30, 15);

        // The floor collides as the faces the mesher would emit: the top faces of a layer of cells at y = 0,
        // with a wall of cubes along the back and a one-cell step, each drawn as a box.
        var cubes = new List<Vector3>();
        for (int x = 0; x < Size; x++) cubes.Add(new Vector3(x, 1, Size - 1));
        for (int x = 2; x < 5; x++) for (int z = 2; z < 5; z++) cubes.Add(new Vector3(x, 1, z));
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        var solid = new HashSet<Vector3>(cubes);
        for (int x = 0; x < Size; x++)
            for (int z = 0; z < Size; z++)
                if (!solid.Contains(new Vector3(x, 1, z))) Quad(vertices, triangles, new Vector3(x, 0, z), Vector3.UnitY);
        foreach (var c in cubes)
            foreach (var n in new[] { Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                if (!solid.Contains(c + n)) Quad(vertices, triangles, c, n);
        var mesh = new Mesh("Demo Floor");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetTriangles(triangles.ToArray(), 0);
        var floor = new SceneObject("Floor") { Layer = Layers.World };
        var collider = floor.AddComponent<MeshCollider>();
        collider.Static = true;
        collider.Mesh = mesh;
        Box("Floor Block", new Vector3((Size - 1) / 2f, 0, (Size - 1) / 2f), new Vector3(Size, 1, Size), new Color(0.35f, 0.55f, 0.3f), floor.Transform);
        foreach (var c in cubes) Box("Cube", c, Vector3.One, new Color(0.55f, 0.55f, 0.58f), floor.Transform);

        var lift = Box("Lift", new Vector3(8, 1, 4), new Vector3(2, 0.4f, 2), new Color(0.7f, 0.5f, 0.3f), null);
        lift.AddComponent<BoxCollider>();
        lift.AddComponent<Rigidbody>().IsKinematic = true;
        lift.AddComponent<Lift>();

        AudioDatabase.Create(null, SoundEffectTable.LoadDefault());
        new SceneObject("Box Rain").AddComponent<BoxRain>();

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<AudioListener>();
        cameraObject.Transform.Position = new Vector3(5.5f, 9, -9);
        cameraObject.Transform.EulerAngles = new Vector3(32, 0, 0);
    }

    static SceneObject Box(string name, Vector3 position, Vector3 size, Color color, Transform? parent)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxRenderer>().Color = color;
        return o;
    }

    // One face of the cell at c, facing n, with its front outward (the slab meshes' winding).
    static void Quad(List<Vector3> v, List<int> t, Vector3 c, Vector3 n)
    {
        var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var w = Vector3.Cross(n, u);
        var centre = c + n * 0.5f;
        int f = v.Count;
        v.Add(centre - u * 0.5f - w * 0.5f); v.Add(centre + u * 0.5f - w * 0.5f);
        v.Add(centre + u * 0.5f + w * 0.5f); v.Add(centre - u * 0.5f + w * 0.5f);
        t.AddRange(new[] { f, f + 1, f + 2, f, f + 2, f + 3 });
    }

    /// <summary>Drops a box every so often over the floor, up to a number alive; boxes that fall far are removed.</summary>
    sealed class BoxRain : Behaviour
    {
        const int MaxBoxes = 40;
        readonly List<Rigidbody> boxes = new();
        float next;

        protected override void OnFrame()
        {
            for (int i = boxes.Count - 1; i >= 0; i--)
                if (!Alive(boxes[i]) || boxes[i].Position.Y < -20) { SceneObject.Destroy(boxes[i]?.SceneObject); boxes.RemoveAt(i); }
            if (Time.Now < next || boxes.Count >= MaxBoxes) return;
            next = Time.Now + 0.35f;
            float size = EngineRandom.Range(0.3f, 0.8f);
            var o = Box("Falling Box", new Vector3(EngineRandom.Range(1f, Size - 1f), 7, EngineRandom.Range(1f, Size - 3f)),
                new Vector3(size), new Color(EngineRandom.Range(0.3f, 1f), EngineRandom.Range(0.3f, 1f), EngineRandom.Range(0.3f, 1f)), null);
            o.AddComponent<BoxCollider>();
            var body = o.AddComponent<Rigidbody>();
            body.Mass = size * size * size * 8;
            body.Velocity = new Vector3(EngineRandom.Range(-2f, 2f), 0, EngineRandom.Range(-1f, 1f));
            if (EngineRandom.Value < 0.5f) body.FreezeRotation = true;
            else body.AngularVelocity = new Vector3(EngineRandom.Range(-3f, 3f), EngineRandom.Range(-3f, 3f), 0);
            o.AddComponent<LandingSound>();
            boxes.Add(body);
        }
    }

    /// <summary>Plays a sound where the box lands hard.</summary>
    sealed class LandingSound : Behaviour, IContactHandler
    {
        public void OnContactBegin(Collision c)
        {
            if (c.ContactCount == 0 || c.RelativeVelocity.Length() < 1.5f) return;
            var type = c.Rigidbody != null ? World.SoundEffectType.HitWood : World.SoundEffectType.GenericPlace;
            AudioDatabase.Instance?.PlayClip(type, c.GetContact(0).Point);
        }
    }

    /// <summary>Moves the kinematic lift up and down by code.</summary>
    sealed class Lift : Behaviour
    {
        protected override void OnFixedStep() =>
            Transform.Position = new Vector3(8, 1.2f + 1.5f * (1 - MathF.Cos(Time.Now * 0.8f)), 4);
    }
}
