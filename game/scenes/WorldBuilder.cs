// One streamed world in a scene: the managers in their start order and every connection between them, made
// in one place. The game scene, the tests and the benchmarks build their worlds here; each part beyond the
// world's core (generation, chunk records, the block table, block objects, the day cycle) can be left out.
using Cubeholm.Framework;
using Cubeholm.Gameplay;
using Cubeholm.Generation;
using Cubeholm.Platform;
using Cubeholm.Render;
using Cubeholm.Save;
using Cubeholm.World;

namespace Cubeholm.Scenes;

public sealed class WorldBuilder
{
    /// <summary>World generation (biomes, decoration, trees); without it the height field stands in.</summary>
    public bool Generation = true;
    /// <summary>Chunk records in the region files (edited chunks are saved and loaded again).</summary>
    public bool ChunkRecords = true;
    /// <summary>The block table component; without it the caller publishes a table.</summary>
    public bool BlockTable = true;
    /// <summary>The lights and objects blocks carry.</summary>
    public bool BlockObjects = true;
    /// <summary>The day cycle's component (the block light runs without it).</summary>
    public bool DayCycle = true;
    /// <summary>Creature herds built under their chunks (generated and loaded ones).</summary>
    public bool Herds;
    /// <summary>Chunk objects fade in when first shown.</summary>
    public bool FadingChunks = true;
    /// <summary>The chunk materials (opaque, see-through, cutout); none in scenes that draw nothing.</summary>
    public Material?[] Materials = Array.Empty<Material?>();

    /// <summary>The parts of a built world that scenes and tests reach.</summary>
    public sealed record Built(SceneObject Managers, ChunkManager Chunks, GameData Game, RegionData Regions,
        WorldSettings Settings, LightingManager? Lighting, ObjectSpawningManager? Objects, HerdManager? Herds);

    /// <summary>What every world has from the render bridge: block light and mesh builders.</summary>
    public static ChunkServices CoreServices() => new()
    {
        Lighting = ChunkLight.Shared,
        MeshBuilders = ChunkMeshBuilders.Shared,
    };

    /// <summary>Adds the managers to the scene, wires them, and sets the scene's start order.</summary>
    public Built Build(Scene scene)
    {
        var managers = new SceneObject("Managers");
        var order = new List<Type>();
        T Add<T>(bool started = true) where T : Behaviour, new()
        {
            var component = managers.AddComponent<T>();
            if (started) order.Add(typeof(T));
            return component;
        }

        // The game data hands the world over (slot, seed, starting place) before anything reads them; the chunk
        // manager needs the region store and the world settings; the block table starts after the chunk manager.
        Add<Threading>();
        Add<Saving>(started: false);
        var game = Add<GameData>();
        var regions = Add<RegionData>();
        var records = ChunkRecords ? Add<SaveLoadChunks>() : null;
        var settings = Add<WorldSettings>();
        GeneratedTerrain? terrain = null;
        if (Generation)
        {
            Add<BiomeManager>();
            managers.AddComponent<Decorator>();
            managers.AddComponent<TreeGenerator>();
            terrain = new GeneratedTerrain();
        }
        var chunks = Add<ChunkManager>();
        if (BlockTable) Add<BlockDatabase>();
        var services = Add<WorldServices>();
        services.terrain = terrain;
        var objects = BlockObjects ? Add<ObjectSpawningManager>() : null;
        var lighting = DayCycle ? Add<LightingManager>() : null;
        var herds = Herds ? Add<HerdManager>() : null;
        // Water reads the slot's water file, so it starts after the game data.
        var water = Add<WaterManager>();
        water.useWaterFile = true;
        Add<TreeManager>();
        Add<CropManager>();
        scene.StartOrder = order.ToArray();

        chunks.chunkParent = new SceneObject("Chunks").Transform;
        chunks.chunkObject = FadingChunks ? MainSceneBuilder.FadingChunkTemplate : MainSceneBuilder.ChunkTemplate;
        chunks.chunkMaterials = Materials;
        if (Materials.Length > 0) ChunkMeshCreator.materialCount = Materials.Length;

        var wiring = CoreServices();
        wiring.Terrain = terrain ?? HeightField.Source;
        wiring.Records = records;
        wiring.Regions = regions;
        wiring.Start = game;
        wiring.Objects = objects;
        wiring.Herds = herds;
        wiring.Water = water;
        Water.Spreading = b => WaterManager.Instance?.CheckIfCanExpand(b);
        chunks.services = wiring;
        // Columns still falling go back into their chunks before the chunks are written, and the water heights
        // are written with the region files that hold the water blocks.
        game.leaving.Add(() => FallingBlocks.WriteBackAll(scene));
        game.leaving.Add(water.SaveWaterData);
        regions.saveAllChunks = chunks.SaveAllChunks;
        regions.saveStrays = chunks.SpillAllStrays;
        return new Built(managers, chunks, game, regions, settings, lighting, objects, herds);
    }
}

/// <summary>
/// Sets world generation up for the world's seed and gives the chunk materials the block textures; it starts
/// after the block table, before any chunk makes its slabs or any worker runs.
/// </summary>
public sealed class WorldServices : Behaviour
{
    /// <summary>The world's generation, when the scene has it.</summary>
    public GeneratedTerrain? terrain;

    protected override void OnStart()
    {
        var table = BlockDatabase.Instance;
        var manager = ChunkManager.Instance;
        if (manager == null)
        {
            Log.Error("The world services found no chunk manager; the world builder adds it before them");
            return;
        }
        terrain?.Prepare(manager.world);
        if (table == null || table.textureLayers.Length == 0 || manager.chunkMaterials.Length == 0) return;
        var texture = new TextureArray(BlockTexturePainter.PaintAll(table.textureLayers), "Blocks");
        foreach (var material in manager.chunkMaterials)
            if (material != null) material.Texture = texture;
    }
}
