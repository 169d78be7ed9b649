// An integer resource counter: held, spent, earned since the last reset of earnings, and earned ever.
namespace Cubeholm.Framework;

public sealed class Resource
{
    public int currentResources;
    public int resourceSpent;
    public int currentTotalEarned;
    public int lifeTimeResourcesEarned;

    /// <summary>Spends the amount when it is held; false and no change otherwise.</summary>
    public bool SpendResource(int amount)
    {
        if (currentResources < amount) return false;
        currentResources -= amount;
        resourceSpent += amount;
        return true;
    }

    public void EarnResource(int amount)
    {
        currentResources += amount;
        currentTotalEarned += amount;
        lifeTimeResourcesEarned += amount;
    }

    public void Reset()
    {
        currentResources = 0;
        currentTotalEarned = 0;
    }

    public void ResetEarnings() => currentTotalEarned = 0;
}
