// One damaged cell: its world index, the durability left of the block in it, and its crack overlay.
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class DurabilityData
{
    public Index index;
    public float durability;
    public float maxDurability;
    public BlockDamageEffect? damageEffect;
    /// <summary>Time at which the next healing step is due; 0 until an overlay was shown.</summary>
    public float timeToRestoreDamage;

    public DurabilityData(Index index, float durability, float maxDurability)
    {
        this.index = index;
        this.durability = durability;
        this.maxDurability = maxDurability;
    }
}
