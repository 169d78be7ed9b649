// The single-block renderer: a cube's face textures, a falling column's mesh and light, an item sprite,
// and re-lighting only when the object crosses a whole-number height.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Tests.Support;
using Cubeholm.Tests.World;
using Cubeholm.World;

namespace Cubeholm.Tests.Render;

/// <summary>
/// Drives one BlockRenderer at a time in a headless engine with a fixture world, then reads the
/// result back from the mesh, the materials and the sprite renderer. Renderer() wires the
/// components by hand, and each test sets blockType or itemType before Create, or passes a list to
/// CreateMultiple. The tests alter shared state, block table entries and the static ItemSprite
/// hook, so Dispose clears the hook and then takes down the world before the engine. Frames are
/// stepped just where relighting is under test.
/// </summary>
public sealed class BlockRendererTests : IDisposable
{
    readonly Headless run = new();
    readonly WorldFixture world = new();

    public void Dispose()
    {
        BlockRenderer.ItemSprite = null;
        world.Dispose();
        run.Dispose();
    }

    BlockRenderer Renderer(Vector3 position)
    {
        var obj = new SceneObject("Block");
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>();
        var mr = obj.AddComponent<MeshRenderer>();
        mr.SharedMaterials = new Material?[] { new(Shader.Chunk), new(Shader.Chunk, RenderMode.Transparent) };
        var r = obj.AddComponent<BlockRenderer>();
        r.meshFilter = obj.GetComponent<MeshFilter>();
        r.meshRenderer = mr;
        r.spriteRenderer = obj.AddComponent<SpriteRenderer>();
        return r;
    }

    [Fact]
    public void CubeCarriesItsBackTextureOnPlusZAndTheChunkLight()
    {
        var block = BlockDatabase.Instance!.GetBlock(BlockType.Furnace);
        block.customSides = true;
        block.texture = new[] { 1, 2, 3, 4, 5, 6 };
        var r = Renderer(new Vector3(3, 3, 3));
        r.blockType = BlockType.Furnace;
        r.Create();
        var mesh = r.meshFilter!.Mesh!;
        var uv = new List<Vector3>();
        mesh.GetUVs(0, uv);
        // Z of the first UV channel holds the texture layer, and a face owns four vertices, so f *
        // 4 reads its first corner. With the table filled 1 to 6, the layer names the table entry
        // a face took: face 0 the sixth, face 2 the first.
        Assert.Equal(new[] { 6, 5, 1, 2, 4, 3 }, Enumerable.Range(0, 6).Select(f => (int)uv[f * 4].Z));
        var light = new List<Vector2>();
        mesh.GetUVs(1, light);
        Assert.All(light, l => Assert.Equal(new Vector2(0.5f, 0.5f), l)); // no chunk loaded here
        Assert.Equal(24, mesh.Tangents.Length);
        Assert.Equal(1, r.meshRenderer!.Materials[0]!.GetInt("_ZWrite"));
    }

    [Fact]
    public void FallingColumnStacksItsBlocksInTheirMaterialsAndIsLit()
    {
        var r = Renderer(Vector3.Zero);
        BlockDatabase.Instance!.GetBlock(BlockType.Sand).materialIndex = 1;
        r.CreateMultiple(new[] { BlockType.Sand, BlockType.Gravel, BlockType.Sand });
        var mesh = r.meshFilter!.Mesh!;
        // Three cubes of 24 vertices make 72. A cube needs 36 indices, so two sand blocks put 72
        // into submesh 1 and the gravel puts 36 into submesh 0. The blocks are centred at heights
        // 0, 1 and 2, which puts the top at 2.5.
        Assert.Equal(72, mesh.VertexCount);
        Assert.Equal(72, mesh.GetIndexCount(1));
        Assert.Equal(36, mesh.GetIndexCount(0));
        Assert.Equal(2.5f, mesh.Vertices.Max(v => v.Y));
        var light = new List<Vector2>();
        mesh.GetUVs(1, light);
        Assert.Equal(72, light.Count);
    }

    [Fact]
    public void ItemThatIsNotABlockShowsItsSpriteAndNoMesh()
    {
        var sprite = WorldSprite.FromPixels(new Pixels(2, 2));
        BlockRenderer.ItemSprite = t => t == ItemType.OakStick ? sprite : null;
        var r = Renderer(Vector3.Zero);
        r.itemType = ItemType.OakStick;
        r.Create();
        Assert.Same(sprite, r.spriteRenderer!.Sprite);
        Assert.Equal(0, r.meshFilter!.Mesh!.VertexCount);
        Assert.Equal(1, r.meshRenderer!.Materials[0]!.GetInt("_ZWrite"));
    }

    [Fact]
    public void RelightsOnlyWhenCrossingAWholeHeightIntoOtherLight()
    {
        var chunk = world.Add(0, 0, 0);
        // Level 16 reads back as 1 and level 8 as 0.5, so dimming just the layer at height 5 lets
        // the mesh show which height was sampled.
        chunk.cells.WritableLight().AsSpan().Fill((byte)16);
        for (int x = 0; x < 16; x++) for (int z = 0; z < 16; z++) chunk.cells.SetLight(Chunk.ConvertBlockIndex(x, 5, z), 8);
        var r = Renderer(new Vector3(4, 4.4f, 4));
        r.blockType = BlockType.Stone;
        r.Create();
        run.Host.Step();
        var mesh = r.meshFilter!.Mesh!;
        var light = new List<Vector2>();
        mesh.GetUVs(1, light);
        Assert.Equal(1f, light[0].X);
        r.Transform.Position = new Vector3(4, 5.1f, 4);
        run.Host.Step();
        mesh.GetUVs(1, light);
        Assert.Equal(0.5f, light[0].X);

        // Within the same whole height the mesh is left alone, whatever the light does.
        chunk.cells.WritableLight().AsSpan().Fill((byte)16);
        r.Transform.Position = new Vector3(4, 5.45f, 4);
        run.Host.Step();
        mesh.GetUVs(1, light);
        // A relight would have picked up the 16 written above and given 1, so 0.5 proves the old
        // light was kept.
        Assert.Equal(0.5f, light[0].X);
    }
}
