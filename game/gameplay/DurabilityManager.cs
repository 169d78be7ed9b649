// Blocks take several hits to break: the durability left in each damaged cell, its crack overlay and hit
// sound, breaking when nothing is left, and healing one point every recovery time while left alone.
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class DurabilityManager : Behaviour
{
    public static DurabilityManager? Instance;

    /// <summary>Makes the crack overlay of a damaged cell under the manager's object.</summary>
    public Func<Transform, BlockDamageEffect>? damageEffectTemplate = BlockDamageEffect.Create;
    /// <summary>The number of crack images; a higher image is a heavier crack.</summary>
    public int blockDamageImages = BlockDamageEffect.ImageCount;
    public float damageRecoveryTime = 2;
    /// <summary>One entry per damaged cell, in the order the cells were first hit.</summary>
    public readonly List<DurabilityData> data = new();

    static float Now => Time.UnscaledNow;

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// One hit of strength <paramref name="durabilityChange"/> on the cell; Bedrock takes none, nor does a cell
    /// holding no block (a hold on a cell just emptied, such as scooped water, would leave cracks in the air).
    /// </summary>
    public void ChangeDurability(BlockInfo blockInfo, float durabilityChange, bool showDamage)
    {
        if (blockInfo.chunk == null) return;
        var block = blockInfo.GetBlock();
        if (block.type == BlockType.Bedrock || block.type <= BlockType.CheckNeighbour) return;
        var world = blockInfo.worldIndex;
        int found = Find(world);
        if (found >= 0)
        {
            var entry = data[found];
            entry.durability -= durabilityChange;
            if (entry.durability <= 0)
            {
                DestroyEffect(entry);
                data.RemoveAt(found);
                Break(blockInfo, block.type, world);
            }
            else ShowDamageEffect(showDamage, found, blockInfo, block);
            return;
        }
        if (durabilityChange >= block.durability)
        {
            Break(blockInfo, block.type, world);
            return;
        }
        data.Add(new DurabilityData(world, block.durability - durabilityChange, block.durability));
        ShowDamageEffect(showDamage, data.Count - 1, blockInfo, block);
    }

    static void Break(BlockInfo blockInfo, BlockType type, Index world)
    {
        blockInfo.DestroyBlock();
        Log.Info("Broke " + type + " at " + world);
    }

    /// <summary>The durability left in a damaged cell; 0 when it has no entry.</summary>
    public float GetDurability(Index index)
    {
        int i = Find(index);
        return i >= 0 ? data[i].durability : 0;
    }

    public void RemoveDamageEffect(BlockInfo blockInfo)
    {
        int i = Find(blockInfo.worldIndex);
        if (i < 0) return;
        DestroyEffect(data[i]);
        data.RemoveAt(i);
    }

    int Find(Index world)
    {
        for (int i = 0; i < data.Count; i++)
            if (data[i].index == world) return i;
        return -1;
    }

    void ShowDamageEffect(bool showDamage, int damageIndex, BlockInfo blockInfo, Block block)
    {
        var entry = data[damageIndex];
        if (showDamage)
        {
            if (entry.damageEffect == null && damageEffectTemplate != null)
            {
                entry.damageEffect = damageEffectTemplate(Transform);
                entry.damageEffect.Transform.Position = entry.index.ToVector3();
            }
            entry.damageEffect?.SetSprite(Image(entry.durability, block.durability));
            entry.timeToRestoreDamage = Now + damageRecoveryTime;
        }
        AudioDatabase.Instance?.PlayClip(block.onHitSound, blockInfo.GetPosition());
    }

    int Image(float durability, float full) => full > 0 ? (int)((1 - durability / full) * blockDamageImages) : 0;

    protected override void OnFrame()
    {
        var now = Now;
        for (int i = 0; i < data.Count; i++)
        {
            var entry = data[i];
            if (!(entry.timeToRestoreDamage < now)) continue;
            entry.durability += 1;
            if (entry.durability >= entry.maxDurability)
            {
                DestroyEffect(entry);
                data.RemoveAt(i);
                // The entry moving into this place waits for the next frame.
                continue;
            }
            entry.damageEffect?.SetSprite(Image(entry.durability, entry.maxDurability));
            entry.timeToRestoreDamage = now + damageRecoveryTime;
        }
    }

    static void DestroyEffect(DurabilityData entry)
    {
        if (entry.damageEffect != null) SceneObject.Destroy(entry.damageEffect.SceneObject);
        entry.damageEffect = null;
    }
}
