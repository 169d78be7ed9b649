// The block table of the scene: one definition, custom mesh and tool class per BlockType, read from the
// game's block table file. Its start publishes the table and then runs the world-generation set-up,
// which reads the chunk manager and the world settings and so comes after their start.
using Cubeholm.Platform;

namespace Cubeholm.World;

public sealed class BlockDatabase : Behaviour
{
    public static BlockDatabase? Instance { get; private set; }

    /// <summary>
    /// Set-up of world generation (structures, terrain generator) run by the start handler after the table
    /// is published. Generation registers here; nothing runs while it is not built.
    /// </summary>
    public static event Action? GenerationInitialisers;

    public Block[] blocks = Array.Empty<Block>();
    public CustomMeshData[] customMeshData = Array.Empty<CustomMeshData>();
    public BlockSubType[] blockSubTypes = Array.Empty<BlockSubType>();
    /// <summary>Texture-array layer names in layer order.</summary>
    public string[] textureLayers = Array.Empty<string>();

    /// <summary>The table file; the game's own table unless a scene or test sets another.</summary>
    public string tablePath = BlockTableLoader.DefaultPath;

    protected override void OnStart()
    {
        if (blocks.Length == 0) Use(BlockTableLoader.Load(tablePath));
        Instance = this;
        GenerationInitialisers?.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Takes the definitions of a loaded table.</summary>
    public void Use(BlockTable table)
    {
        blocks = table.blocks;
        customMeshData = table.customMeshData;
        blockSubTypes = table.blockSubTypes;
        textureLayers = table.textureLayers;
    }

    /// <summary>Publishes a database without a scene (tools and tests); null clears it.</summary>
    public static void Publish(BlockDatabase? database) => Instance = database;

    /// <summary>A database holding the game's own table, published at once (tools and tests).</summary>
    public static BlockDatabase PublishDefault()
    {
        var database = new BlockDatabase();
        database.Use(BlockTableLoader.LoadDefault());
        Instance = database;
        return database;
    }

    /// <summary>The definition of a type; a type outside the table logs and gives entry 0.</summary>
    public Block GetBlock(BlockType blockType)
    {
        var i = (int)blockType;
        if ((uint)i < (uint)blocks.Length) return blocks[i];
        Log.Error("Invalid block type: " + blockType);
        return blocks.Length > 0 ? blocks[0] : Fallback;
    }

    static readonly Block Fallback = new();
    static BlockDatabase? missing;

    /// <summary>Default definitions for reads made while no table is published; logged once.</summary>
    public static BlockDatabase Missing()
    {
        var fallback = missing;
        if (fallback != null) return fallback;
        Log.Error("No block table is loaded; blocks read with default definitions");
        fallback = new BlockDatabase();
        fallback.Use(BlockTable.Defaults());
        return missing = fallback;
    }

    /// <summary>
    /// True for a type a cell may hold (Uncalculated up to Reed). Anything else is logged as a bad block and
    /// must not be written.
    /// </summary>
    public static bool IsWritable(BlockType data)
    {
        if (data >= BlockType.Uncalculated && data < BlockType.Last) return true;
        Log.Error("Adding bad block: " + data);
        return false;
    }
}
