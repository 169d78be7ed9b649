// "render-demo": a small scene that shows the renderer at work: an array texture of painted layers, an
// opaque stone cube and grass floor built from the chunk face tables, a cutout leaf quad, a glass
// quad, a floating sprite, the sun and a warm point light, seen by a camera circling the middle.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Scenes;

/// <summary>
/// Fills a scene from painted pixels and hand-built quads, then leaves two behaviours to animate
/// it. PaintLayers yields the pictures of one array texture, which the opaque, cutout and glass
/// materials share. For each shape a MeshBuilder gathers quads, Assemble turns its lists into a
/// mesh, and Show puts mesh and material on an object in the world layer. The layer constants index
/// the texture array, so they must follow the order in which PaintLayers paints. Once the scene
/// runs, Pulse drives the alpha of one cube and Orbit the place and heading of the camera.
/// </summary>
public static class RenderDemoBuilder
{
    public const string SceneName = "render-demo";

    // Layers of the demo's array texture.
    const int Grass = 0, Stone = 1, Leaves = 2, Glass = 3, Gem = 4;

    public static void Build(Scene scene)
    {
        var texture = new TextureArray(PaintLayers(), "Demo Blocks");
        var opaque = new Material(Shader.Chunk, RenderMode.Opaque, "Demo Opaque") { Texture = texture };
        var cutout = new Material(Shader.Chunk, RenderMode.Cutout, "Demo Cutout") { Texture = texture };
        cutout.SetInt("_Cull", 0);
        var glass = new Material(Shader.Chunk, RenderMode.Transparent, "Demo Glass") { Texture = texture };

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Kind = LightKind.Directional;
        sun.Transform.EulerAngles = new Vector3(50, 30, 15);

        // Floor: the top faces of a 9 x 9 patch of grass cells at y = -1, darker towards the back edge.
        var floor = new MeshBuilder();
        // The cells are centred at y = -1, so their top faces lie at y = -0.5, just where the
        // stone cube's underside is. Brightness runs from 1.0 at z = -4 down to 0.55 at z = 4.
        for (int x = -4; x <= 4; x++)
            for (int z = -4; z <= 4; z++)
                floor.Face(Face.Top, new Vector3(x, -1, z), Grass, 0.55f + 0.45f * (4 - z) / 8f);
        Show("Floor", floor.Build(), opaque);

        var cube = new MeshBuilder();
        foreach (var f in Enum.GetValues<Face>()) cube.Face(f, Vector3.Zero, Stone, 1f);
        Show("Stone Cube", cube.Build(), opaque);

        // A cube fading in and out with the fade material of appearing chunks.
        var fading = new MeshBuilder();
        foreach (var f in Enum.GetValues<Face>()) fading.Face(f, new Vector3(-2, 0, 2), Stone, 1f);
        // The fade material is made from the opaque one, so the cube keeps its texture while Pulse
        // changes its alpha. Pulse looks for a MeshRenderer on its own object, which Show has
        // added by then.
        var fade = Material.CreateFade(opaque, "Demo Fade");
        Show("Fading Cube", fading.Build(), fade).AddComponent<Pulse>();

        var leaves = new MeshBuilder();
        // The given point is the centre of a cell, and a front face sits half a unit in front of
        // it. With z = -0.5 the quad therefore stands at z = 0; the glass pane, a back face at z =
        // 0.5, lands on the same plane.
        leaves.Face(Face.Front, new Vector3(-2, 0, -0.5f), Leaves, 1f);
        Show("Leaf Quad", leaves.Build(), cutout);

        var pane = new MeshBuilder();
        pane.Face(Face.Back, new Vector3(2, 0, 0.5f), Glass, 1f);
        Show("Glass Quad", pane.Build(), glass);

        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(1.2f, 0.2f, -1.4f);
        var light = lamp.AddComponent<Light>();
        light.Color = new Color(1f, 0.55f, 0.2f);
        light.Intensity = 2.5f;
        light.Range = 4f;
        // The marker is a child of the lamp with no offset of its own, so it shows where the light
        // is and follows it if the lamp is moved.
        var marker = new SceneObject("Lamp Marker", lamp.Transform);
        marker.Transform.LocalScale = new Vector3(0.15f, 0.15f, 0.15f);
        marker.AddComponent<BoxRenderer>().Color = new Color(1f, 0.8f, 0.3f);

        var pickup = new SceneObject("Pick-up Sprite");
        pickup.Transform.Position = new Vector3(0, 1.3f, 0);
        pickup.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        pickup.AddComponent<SpriteRenderer>().Sprite = new WorldSprite(texture, Gem, Vector2.One);

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        // No position is set here, because Orbit places the camera in OnStart and again on each
        // frame.
        cameraObject.AddComponent<Orbit>();
    }

    static SceneObject Show(string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name) { Layer = Layers.World };
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { material };
        return o;
    }

    /// <summary>
    /// The position of a Paint call decides its layer number, so a new picture belongs at the end,
    /// with a new constant. The calls also share one seeded noise source: the seed repeats the same
    /// pictures on each run, but a changed number of draws in one layer alters the noise of those
    /// after it.
    /// </summary>
    static List<Pixels> PaintLayers()
    {
        var layers = new List<Pixels>();
        var noise = new Random(7);
        Pixels Paint(Func<int, int, Color> f)
        {
            var p = new Pixels(16, 16);
            for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) p.Set(x, y, f(x, y));
            layers.Add(p);
            return p;
        }
        float N() => (float)noise.NextDouble();
        // Squares of four pixels alternate: (0,0) gives an even sum and the light green, (4,0) an
        // odd sum and the dark one. Alpha is put back to 1 after the noise factor so that the
        // grass stays opaque.
        Paint((x, y) => (((x / 4 + y / 4) % 2 == 0 ? new Color(0.30f, 0.62f, 0.22f) : new Color(0.22f, 0.50f, 0.16f)) * (0.9f + 0.1f * N())) with { a = 1 });
        Paint((x, y) => { float v = 0.45f + 0.2f * N(); return new Color(v, v, v * 1.05f); });
        // About 35 in 100 pixels become holes. The second noise value, for the green, is drawn
        // only for pixels that stay.
        Paint((x, y) => N() < 0.35f ? Color.Clear : new Color(0.15f, 0.45f + 0.2f * N(), 0.12f));
        Paint((x, y) => x == 0 || y == 0 || x == 15 || y == 15 ? new Color(0.85f, 0.95f, 1f, 0.9f) : new Color(0.6f, 0.8f, 1f, 0.3f));
        // The centre 7.5 lies between two pixels, which keeps the diamond symmetric. In row 7, x =
        // 2 gives 5.5 + 0.5 = 6 and is filled, while x = 1 gives exactly 7 and stays clear.
        Paint((x, y) => Math.Abs(x - 7.5f) + Math.Abs(y - 7.5f) < 7 ? new Color(0.3f, 0.9f, 0.95f) : Color.Clear);
        return layers;
    }

    enum Face { Front, Back, Top, Bottom, Left, Right }

    /// <summary>Quads laid out like the chunk mesher's cube faces: corners, UVs (0,0)(1,0)(1,1)(0,1), triangles 0,1,3 / 1,2,3.</summary>
    /// <summary>A one-sub-mesh demo mesh from its lists, with normals and tangents worked out.</summary>
    internal static Mesh Assemble(List<Vector3> vertices, List<int> triangles, List<Vector3> uvs, List<Vector2> light)
    {
        // The triangles index the vertices, so these go in first. Tangents build on normals and
        // UVs and therefore come last. The UV and light lists must be as long as the vertex list.
        var m = new Mesh();
        m.SetVertices(vertices);
        m.SetTriangles(triangles, 0);
        m.SetUVs(0, uvs);
        m.SetUVs(1, light);
        m.RecalculateNormals();
        m.RecalculateTangents();
        return m;
    }

    sealed class MeshBuilder
    {
        readonly List<Vector3> vertices = new();
        readonly List<Vector3> uvs = new();
        readonly List<Vector2> light = new();
        readonly List<int> triangles = new();

        /// <summary>
        /// Adds one side of the unit cube centred on c. Each quad brings four vertices of its own,
        /// so neighbouring sides share none and edges keep hard normals.
        /// </summary>
        public void Face(Face face, Vector3 c, int layer, float brightness)
        {
            float x = c.X, y = c.Y, z = c.Z;
            // Inside this class the name Face means the method, hence the long enum names. The
            // last arm serves Left.
            Vector3[] corners = face switch
            {
                Scenes.RenderDemoBuilder.Face.Front => new Vector3[] { new(x - .5f, y - .5f, z + .5f), new(x + .5f, y - .5f, z + .5f), new(x + .5f, y + .5f, z + .5f), new(x - .5f, y + .5f, z + .5f) },
                Scenes.RenderDemoBuilder.Face.Back => new Vector3[] { new(x + .5f, y - .5f, z - .5f), new(x - .5f, y - .5f, z - .5f), new(x - .5f, y + .5f, z - .5f), new(x + .5f, y + .5f, z - .5f) },
                Scenes.RenderDemoBuilder.Face.Top => new Vector3[] { new(x - .5f, y + .5f, z + .5f), new(x + .5f, y + .5f, z + .5f), new(x + .5f, y + .5f, z - .5f), new(x - .5f, y + .5f, z - .5f) },
                Scenes.RenderDemoBuilder.Face.Bottom => new Vector3[] { new(x - .5f, y - .5f, z - .5f), new(x + .5f, y - .5f, z - .5f), new(x + .5f, y - .5f, z + .5f), new(x - .5f, y - .5f, z + .5f) },
                Scenes.RenderDemoBuilder.Face.Right => new Vector3[] { new(x + .5f, y - .5f, z + .5f), new(x + .5f, y - .5f, z - .5f), new(x + .5f, y + .5f, z - .5f), new(x + .5f, y + .5f, z + .5f) },
                _ => new Vector3[] { new(x - .5f, y - .5f, z - .5f), new(x - .5f, y - .5f, z + .5f), new(x - .5f, y + .5f, z + .5f), new(x - .5f, y + .5f, z - .5f) },
            };
            // Must be read before the corners are added: it is the index of the first new vertex.
            // For a second quad it is 4, giving the triangles 4,5,7 and 5,6,7.
            int f = vertices.Count;
            vertices.AddRange(corners);
            // The third component carries the texture layer, so quads of different layers can
            // share one mesh and material.
            uvs.Add(new Vector3(0, 0, layer)); uvs.Add(new Vector3(1, 0, layer)); uvs.Add(new Vector3(1, 1, layer)); uvs.Add(new Vector3(0, 1, layer));
            for (int i = 0; i < 4; i++) light.Add(new Vector2(brightness, brightness));
            triangles.AddRange(new[] { f, f + 1, f + 3, f + 1, f + 2, f + 3 });
        }

        public Mesh Build() => Assemble(vertices, triangles, uvs, light);
    }
}

/// <summary>Fades its renderer's own material in and out every four seconds.</summary>
public sealed class Pulse : Behaviour
{
    Material? material;

    /// <summary>
    /// Without a MeshRenderer the field stays null and OnFrame does nothing.
    /// </summary>
    protected override void OnStart() => material = SceneObject.GetComponent<MeshRenderer>()?.Material;

    protected override void OnFrame()
    {
        if (material == null) return;
        // The cosine starts the cube invisible: alpha is 0 at 0 seconds, 0.5 at 1, 1 at 2 and 0
        // again at 4.
        material.Color = Color.White with { a = 0.5f - 0.5f * MathF.Cos(Time.Now * MathF.PI / 2f) };
    }
}

/// <summary>Circles the camera around the middle of the demo, looking at it.</summary>
public sealed class Orbit : Behaviour
{
    public float Radius = 5.5f, Height = 2.6f, DegreesPerSecond = 20f, StartDegrees = 20f;
    float angle;

    protected override void OnStart() { angle = StartDegrees; Place(); }

    protected override void OnFrame()
    {
        // Scaled by the frame time, so a lap takes 360 / 20 = 18 seconds at any frame rate.
        angle += DegreesPerSecond * Time.Delta;
        Place();
    }

    void Place()
    {
        // At angle 0 the camera stands at -Z looking along +Z. At the starting 20 degrees it is
        // near (1.88, 2.6, -5.17).
        float a = angle * MathF.PI / 180f;
        var position = new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        var forward = Vector3.Normalize(new Vector3(0, 0.2f, 0) - position);
        Transform.Position = position;
        // The arcsine needs the normalised direction. A downward look gives a positive pitch,
        // about 23.6 degrees with the default radius and height, and the yaw comes out as the
        // negative of the orbit angle.
        Transform.EulerAngles = new Vector3(MathF.Asin(-forward.Y) * 180f / MathF.PI, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 0);
    }
}
