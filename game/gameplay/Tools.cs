// One entry of the tool table: what kind of tool an item is and how hard it hits each kind of block
// and creatures.
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class Tools
{
    public ToolType type;
    /// <summary>Against creatures and blocks broken by attacking.</summary>
    public float attackingStrength = 1;
    public float miningStrength = 1;
    public float choppingStrength = 1;
    public float shovellingStrength = 1;
}
