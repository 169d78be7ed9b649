// The recipe table in its order of priority: the crafting grid shows the first recipe that matches.
using Cubeholm.Platform;

namespace Cubeholm.Items;

public sealed class CraftingDatabase : Behaviour
{
    public static CraftingDatabase? Instance;

    public CraftingRecipe[] recipies = Array.Empty<CraftingRecipe>();
    /// <summary>Where the table is read from at creation; null leaves <see cref="recipies"/> as set.</summary>
    public string? tablePath = RecipeTableLoader.DefaultPath;
    public readonly List<string> errors = new();

    protected override void OnCreate()
    {
        Instance = this;
        if (tablePath != null) recipies = RecipeTableLoader.Load(tablePath, errors).ToArray();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
