// "light-demo": a 3 × 3 patch of hilly chunks with caves, a pool of player water, torches, lava, a torch-lit
// room open toward the camera and a terrace of shaped blocks, lit block by block from the sky and the
// light-giving blocks, meshed per slab and handed to the renderer, under the running day cycle.
// ./run --scene light-demo [--time-of-day noon|night]
using System.Numerics;
using Cubeholm.Gameplay;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public static class LightDemoBuilder
{
    public const string SceneName = "light-demo";
    const int W = 16, H = 32, Slabs = 2, Size = 3;

    public static void Build(Scene scene)
    {
        var manager = new SceneObject("Chunk Manager").AddComponent<ChunkManager>();
        manager.chunkWidth = W;
        manager.chunkHeight = H;
        manager.meshCount = Slabs;
        manager.services = WorldBuilder.CoreServices();
        // The demo's chunks are made here, not streamed: the manager holds them and lends its builders only.
        manager.Enabled = false;
        ChunkManager.Publish(manager);
        manager.InitialiseDirectionsData();
        var database = BlockDatabase.PublishDefault();
        LightingManager.RefreshBlockTable();
        var texture = new TextureArray(BlockTexturePainter.PaintAll(database.textureLayers), "Block Layers");
        var materials = new Material?[]
        {
            new Material(Shader.Chunk, RenderMode.Opaque, "Chunk Opaque") { Texture = texture },
            new Material(Shader.Chunk, RenderMode.Transparent, "Chunk Transparent") { Texture = texture },
            new Material(Shader.Chunk, RenderMode.Cutout, "Chunk Cutout") { Texture = texture },
        };
        materials[2]!.SetInt("_Cull", 0);
        ChunkMeshCreator.materialCount = materials.Length;
        manager.chunkMaterials = materials;

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Kind = Platform.LightKind.Directional;
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(-13, 30, -13);
        cameraObject.Transform.EulerAngles = new Vector3(30, 45, 0);

        var lighting = new SceneObject("Lighting").AddComponent<LightingManager>();
        lighting.mainCamera = camera;
        lighting.mainDirectionalLight = sun;
        lighting.cycle.dayTimeDuration = 40;
        lighting.cycle.nightTimeDuration = 20;
        lighting.startingTime = 12;
        StartTime(lighting.cycle, CommandLine.Current.Value("--time-of-day"));
        var water = new SceneObject("Water").AddComponent<WaterManager>();
        var spawner = new SceneObject("Object Spawner").AddComponent<ObjectSpawningManager>();
        manager.services.Water = water;

        var chunks = new List<Chunk>();
        for (int cx = 0; cx < Size; cx++)
            for (int cz = 0; cz < Size; cz++)
            {
                var chunk = new SceneObject("Chunk " + cx + "," + cz).AddComponent<Chunk>();
                chunk.AllocateCells(W, H);
                chunk.SetCoordinates(new Index(0, 0, 0), new Index(cx, 0, cz));
                chunk.Transform.Position = new Vector3(chunk.indexX, chunk.indexY, chunk.indexZ);
                Fill(chunk, water);
                Showcase(chunk, water);
                manager.RegisterChunk(chunk);
                chunk.SetupMeshData();
                chunks.Add(chunk);
            }

        foreach (var c in chunks) LightingManager.PopulateInitialLightLevels(c);
        foreach (var c in chunks) SpreadBlockLight(c);
        foreach (var c in chunks) LightingManager.CalculateLight(c, false);
        // A second round lets light that crossed a border on the first pass reach the chunks lit before it.
        foreach (var c in chunks) LightingManager.CalculateLight(c, false);

        var builder = ChunkMeshBuilders.Shared.Create(manager.world, manager.services, false);
        foreach (var c in chunks)
        {
            if (!c.Bind(builder, false) || !builder.CalculateMesh() || !builder.BuildMesh()) Log.Error("Light demo: chunk " + c + " was not built");
            c.FreeMeshBuilder();
            for (int i = 0; i < c.blocks.Length; i++)
            {
                var block = database.blocks[(int)c.blocks[i]];
                if (block.lightIntensity > 0) spawner.AddLight(new BlockInfo(Chunk.ConvertBlockIndex(i), c, false), block);
            }
        }
    }

    static void Fill(Chunk chunk, WaterManager water)
    {
        for (int x = 0; x < W; x++)
            for (int z = 0; z < W; z++)
            {
                int wx = chunk.indexX + x, wz = chunk.indexZ + z;
                int top = 12 + (int)(4 * MathF.Sin(wx * 0.21f) * MathF.Cos(wz * 0.17f));
                for (int y = 0; y < H; y++)
                {
                    bool cave = y > 3 && y < top - 2 && MathF.Sin(wx * 0.3f + y * 0.4f) * MathF.Cos(wz * 0.25f - y * 0.2f) > 0.6f;
                    var type = y > top ? BlockType.Air : cave ? BlockType.Air : y == top ? BlockType.Grass : y > top - 3 ? BlockType.Dirt : BlockType.Stone;
                    chunk.cells.SetBlock(Chunk.ConvertBlockIndex(x, y, z), type);
                }
                if ((wx * 7 + wz * 13) % 41 == 0 && top + 1 < H) chunk.cells.SetBlock(Chunk.ConvertBlockIndex(x, top + 1, z), BlockType.Torch);
                if (wx > 20 && wx < 26 && wz > 20 && wz < 26)
                {
                    chunk.cells.SetBlock(Chunk.ConvertBlockIndex(x, top, z), BlockType.PlayerPlacedWater);
                    water.SetWaterHeight(new Index(wx, top, wz), 0.8, false);
                }
                if (wx == 8 && wz == 30) chunk.cells.SetBlock(Chunk.ConvertBlockIndex(x, top, z), BlockType.Lava);
            }
    }

    /// <summary>"noon" or "night" starts the cycle in the middle of that phase; anything else is logged and ignored.</summary>
    static void StartTime(DayCycle cycle, string? value)
    {
        switch (value)
        {
            case null: break;
            case "noon": cycle.isDayTime = true; cycle.startingTime = cycle.dayTimeDuration / 2; break;
            case "night": cycle.isDayTime = false; cycle.startingTime = cycle.nightTimeDuration / 2; break;
            default: Log.Warning("Light demo: --time-of-day takes noon or night, not " + value); break;
        }
    }

    // The near chunk gets a level terrace of shaped blocks and a pool and, under it, a room cut into the side
    // that faces the camera, with a torch on its floor.
    const int Terrace = 13;

    static void Showcase(Chunk chunk, WaterManager water)
    {
        if (chunk.indexX != 0 || chunk.indexZ != 0) return;
        void Set(int x, int y, int z, BlockType type) => chunk.cells.SetBlock(Chunk.ConvertBlockIndex(x, y, z), type);
        for (int x = 0; x < W; x++)
            for (int z = 0; z < 8; z++)
                for (int y = 1; y < H; y++)
                    Set(x, y, z, y > Terrace ? BlockType.Air : y == Terrace ? BlockType.Grass : y > Terrace - 3 ? BlockType.Dirt : BlockType.Stone);
        for (int x = 3; x <= 10; x++)
            for (int z = 0; z <= 5; z++)
                for (int y = 5; y <= 9; y++) Set(x, y, z, BlockType.Air);
        Set(6, 5, 2, BlockType.Torch);

        int top = Terrace + 1;
        var row = new[]
        {
            BlockType.Torch, BlockType.WoodenDoor, BlockType.StoneSteps, BlockType.WoodenSteps, BlockType.StoneSlab,
            BlockType.Poppy, BlockType.Tulip, BlockType.GrassDecoration, BlockType.OakSapling,
        };
        for (int i = 0; i < row.Length; i++) Set(2 + i, top, 2, row[i]);
        for (int x = 2; x <= 6; x++) Set(x, top, 5, BlockType.FencePost);
        for (int x = 8; x <= 13; x++) Set(x, top, 5, BlockType.Rails);
        // A small pool sunk into the terrace.
        for (int x = 7; x <= 12; x++)
            for (int z = 6; z <= 7; z++)
            {
                Set(x, Terrace, z, BlockType.PlayerPlacedWater);
                water.SetWaterHeight(new Index(chunk.indexX + x, Terrace, chunk.indexZ + z), 0.8, false);
            }
        // A ladder up a stone pillar.
        for (int y = top; y < top + 3; y++)
        {
            Set(13, y, 2, BlockType.Stone);
            Set(13, y, 1, BlockType.WoodenLadder);
            chunk.SetBlockDirectionSimple(13, y, 1, Direction.Back);
        }
    }

    // Light-giving blocks shine into the block light as well, so caves around torches are not black.
    static void SpreadBlockLight(Chunk chunk)
    {
        var blocks = BlockDatabase.Instance!.blocks;
        for (int i = 0; i < chunk.blocks.Length; i++)
            if (blocks[(int)chunk.blocks[i]].lightIntensity > 0) chunk.cells.SetLight(i, (byte)LightingManager.MaxLight);
    }
}
