// Small enumerations that describe a block: which tool strength breaks it, how it lets light and sight
// through, what collider it gets and which event handler serves it.
namespace Cubeholm.World;

/// <summary>Which tool strength breaks a block.</summary>
public enum BlockSubType
{
    Shovelled = 0,
    Mined = 1,
    Chopped = 2,
    Scooped = 3,
    Attacked = 4,
}

public enum Transparency
{
    Solid = 0,
    SemiTransparent = 1,
    Transparent = 2,
}

public enum ColliderType
{
    /// <summary>No collider.</summary>
    None = 0,
    /// <summary>The block's cube faces become collider faces.</summary>
    Cube = 1,
    /// <summary>The custom mesh becomes the collider.</summary>
    Mesh = 2,
}

/// <summary>The handler kind that serves a block's look, click, place, destroy and change events.</summary>
public enum BlockEventType
{
    None = 0,
    Default = 1,
    Water = 2,
    Chest = 3,
    CraftingBench = 4,
    Sapling = 5,
    Seed = 6,
    Door = 7,
    Furnace = 8,
    Ladder = 9,
    FencePost = 10,
    Last = 11,
}
