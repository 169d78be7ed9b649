// The tool table: one entry per item kind, entry 0 being the bare hand held when no item is.
using Cubeholm.Items;
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public sealed class ToolManager : Behaviour
{
    public static ToolManager? Instance;

    /// <summary>Indexed by <see cref="ItemType"/>; entry 0 is the bare hand.</summary>
    public List<Tools> toolBaseValues = new();

    /// <summary>Reads the game's own table unless one was set before the component was made.</summary>
    protected override void OnCreate()
    {
        if (toolBaseValues.Count == 0) toolBaseValues = GameplayTableLoader.ReadTools(Path.Combine(GameplayTableLoader.DefaultFolder, GameplayTableLoader.ToolsFile), new List<string>());
    }

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The bare hand: entry 0, or plain strengths when the table is empty.</summary>
    public Tools BareHand => toolBaseValues.Count > 0 ? toolBaseValues[0] : PlainHand;

    static readonly Tools PlainHand = new();

    /// <summary>The tool entry of the record's kind; null for no record; the bare hand for a kind past the table's end.</summary>
    public Tools? GetTool(ItemData? item)
    {
        if (item == null) return null;
        int i = (int)item.type;
        return i >= 0 && i < toolBaseValues.Count ? toolBaseValues[i] : BareHand;
    }
}
