// "block-gallery": every block of the table standing on a grass floor in table order, rows of 13 from the
// back (seen from the camera the first block stands at the back right), drawn by the renderer with the
// painted layers, the table's materials and the blocks' own lights.
// A quick look at how blocks read in the game: ./run --scene block-gallery
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Scenes;

/// <summary>
/// Fills the scene in one pass through Build: table and textures first, then sun, floor, one object
/// per block, its lamp if it shines, and the camera. Geometry goes through a fresh FaceBuilder for
/// each mesh, and Show turns the result into a drawn object. Vertices are already in world
/// coordinates, so Show sets no position. Cell fixes the layout for floor, blocks and camera alike,
/// so a change there moves them together.
/// </summary>
public static class BlockGalleryBuilder
{
    public const string SceneName = "block-gallery";
    const int Columns = 13;
    const float Spacing = 2f;

    public static void Build(Scene scene)
    {
        var table = BlockTableLoader.LoadDefault();
        // One texture array serves the three materials; the layer numbers written into the meshes'
        // third UV coordinate pick from it.
        var texture = new TextureArray(BlockTexturePainter.PaintAll(table.textureLayers), "Block Layers");
        // chunk materials: 0 opaque, 1 alpha-blended, 2 cutout
        var materials = new[]
        {
            new Material(Shader.Chunk, RenderMode.Opaque, "Gallery Opaque") { Texture = texture },
            new Material(Shader.Chunk, RenderMode.Transparent, "Gallery Transparent") { Texture = texture },
            new Material(Shader.Chunk, RenderMode.Cutout, "Gallery Cutout") { Texture = texture },
        };
        materials[2].SetInt("_Cull", 0);

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Kind = Platform.LightKind.Directional;
        sun.Transform.EulerAngles = new Vector3(55, 200, 15);

        // The gallery starts at PlayerPlacedWater and stops before Last, which is not shown
        // itself.
        int first = (int)BlockType.PlayerPlacedWater, count = (int)BlockType.Last - first;
        // Rounds up so that a part-filled last row counts: 27 blocks give (27 + 12) / 13 = 3 rows.
        int rows = (count + Columns - 1) / Columns;
        var floor = new FaceBuilder();
        var grass = table.blocks[(int)BlockType.Grass];
        // Blocks stand on every second cell, so the floor runs over doubled indices with a margin
        // around them. Its cells lie at y = -1, which puts their top faces at -0.5, level with the
        // bottoms of the blocks centred at y = 0.
        for (int x = -1; x <= Columns * 2; x++)
            for (int z = -1; z <= rows * 2; z++)
                floor.Quad(CubeCorners(0, Cell(x, z, -1)), BlockPreview.Layer(grass, 0));
        Show("Floor", floor.Build(), materials[0]);

        for (int i = 0; i < count; i++)
        {
            var type = first + i;
            var block = table.blocks[type];
            // The 14th block (i = 13) goes to column 0, row 2, which Cell turns into x = -12, z =
            // -4.
            var centre = Cell(i % Columns * 2, i / Columns * 2, 0);
            var faces = new FaceBuilder();
            // Custom meshes are moved half a cell down from the centre, so that their y = 0 lies
            // on the floor's top.
            if (block.customMesh) faces.Mesh(table.customMeshData[type], centre - new Vector3(0, 0.5f, 0), BlockPreview.Layer(block, 0));
            else for (int slot = 0; slot < 6; slot++) faces.Quad(CubeCorners(slot, centre), BlockPreview.Layer(block, slot));
            // A material index outside 0 to 2 takes the nearest material instead of failing.
            var material = materials[Math.Clamp(block.materialIndex, 0, materials.Length - 1)];
            Show(block.type.ToString(), faces.Build(), material);
            if (block.lightIntensity > 0)
            {
                var lamp = new SceneObject(block.type + " Light");
                // Without singleLight the lamp hangs one unit above the block's centre, outside
                // its cube.
                lamp.Transform.Position = centre + (block.singleLight ? block.lightPosition : new Vector3(0, 1, 0));
                var light = lamp.AddComponent<Light>();
                light.Color = block.lightColour with { a = 1 };
                light.Intensity = block.lightIntensity * 2;
                light.Range = block.lightRange;
            }
        }

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>();
        var middle = Cell(Columns - 1, rows - 1, 0);
        var position = middle + new Vector3(0, 11, 13);
        // The view aims 1.5 in front of the middle: the offset (0, -11, -11.5) gives a pitch of
        // about 43.7 degrees down and a yaw of 180, towards −z.
        var forward = Vector3.Normalize(middle + new Vector3(0, 0, 1.5f) - position);
        cameraObject.Transform.Position = position;
        cameraObject.Transform.EulerAngles = new Vector3(MathF.Asin(-forward.Y) * 180f / MathF.PI, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 0);
    }

    /// <summary>World centre of a gallery cell; rows run from the back (−z) to the front.</summary>
    static Vector3 Cell(int column, int row, int y) => new(column - Columns + 1, y, row - 6);

    static void Show(string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name) { Layer = Layers.World };
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { material };
    }

    /// <summary>The corners of a cube face by texture slot, laid out as the chunk mesher lays them.</summary>
    static Vector3[] CubeCorners(int slot, Vector3 c)
    {
        float x = c.X, y = c.Y, z = c.Z, h = 0.5f;
        // Each face lists its corners counter-clockwise seen from outside, since Quad's triangles
        // take their facing from this order. On the side faces the first two corners are the lower
        // ones, which keeps textures upright.
        return slot switch
        {
            0 => new Vector3[] { new(x - h, y + h, z + h), new(x + h, y + h, z + h), new(x + h, y + h, z - h), new(x - h, y + h, z - h) },
            1 => new Vector3[] { new(x - h, y - h, z - h), new(x + h, y - h, z - h), new(x + h, y - h, z + h), new(x - h, y - h, z + h) },
            2 => new Vector3[] { new(x + h, y - h, z + h), new(x + h, y - h, z - h), new(x + h, y + h, z - h), new(x + h, y + h, z + h) },
            3 => new Vector3[] { new(x - h, y - h, z - h), new(x - h, y - h, z + h), new(x - h, y + h, z + h), new(x - h, y + h, z - h) },
            4 => new Vector3[] { new(x - h, y - h, z + h), new(x + h, y - h, z + h), new(x + h, y + h, z + h), new(x - h, y + h, z + h) },
            _ => new Vector3[] { new(x + h, y - h, z - h), new(x - h, y - h, z - h), new(x - h, y + h, z - h), new(x + h, y + h, z - h) },
        };
    }

    /// <summary>
    /// Vertices, uvs and light grow in step, one entry each per vertex. Build does not empty them,
    /// so a builder used again would repeat its earlier faces.
    /// </summary>
    sealed class FaceBuilder
    {
        readonly List<Vector3> vertices = new(), uvs = new();
        readonly List<Vector2> light = new();
        readonly List<int> triangles = new();

        public void Quad(Vector3[] corners, int layer)
        {
            int f = vertices.Count;
            vertices.AddRange(corners);
            uvs.Add(new(0, 0, layer)); uvs.Add(new(1, 0, layer)); uvs.Add(new(1, 1, layer)); uvs.Add(new(0, 1, layer));
            for (int i = 0; i < 4; i++) light.Add(Vector2.One);
            // Splits the face along the diagonal from corner 1 to corner 3; with 4 vertices
            // already present the indices are 4, 5, 7 and 5, 6, 7.
            triangles.AddRange(new[] { f, f + 1, f + 3, f + 1, f + 2, f + 3 });
        }

        public void Mesh(CustomMeshData data, Vector3 origin, int firstLayer)
        {
            int f = vertices.Count;
            for (int i = 0; i < data.customMeshVertices.Length; i++)
            {
                vertices.Add(data.customMeshVertices[i] + origin);
                // Vertices beyond the end of the UV list get zero. With ignoreUVData only the
                // layer is replaced by firstLayer; otherwise the data's own third coordinate picks
                // it.
                var uv = i < data.customMeshUVs.Length ? data.customMeshUVs[i] : Vector3.Zero;
                uvs.Add(data.ignoreUVData ? uv with { Z = firstLayer } : uv);
                light.Add(Vector2.One);
            }
            // The data's indices count from its own first vertex, so they are shifted past those
            // already held.
            foreach (var index in data.customMeshFaces) triangles.Add(f + index);
        }

        public Mesh Build() => RenderDemoBuilder.Assemble(vertices, triangles, uvs, light);
    }
}
