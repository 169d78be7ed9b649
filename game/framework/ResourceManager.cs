// The shared resource counters: a fixed table of two (the player's score and the opponent's).
// A lookup before Initialise or with an unknown index logs an error and answers nothing.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class ResourceManager : Behaviour
{
    public enum Resources { PlayerScore = 0, AIScore = 1 }

    public static Resource[]? resources;

    public static void Initialise() => resources = new[] { new Resource(), new Resource() };

    /// <summary>The counter at an index, or null (with an error line) when there is none.</summary>
    public static Resource? Get(int resourceIndex)
    {
        if (resources == null || resourceIndex < 0 || resourceIndex >= resources.Length)
        {
            Log.Error("ResourceManager: no resource " + resourceIndex + (resources == null ? " (not initialised)" : ""));
            return null;
        }
        return resources[resourceIndex];
    }

    public static bool SpendResource(int resourceIndex, int amount) => Get(resourceIndex)?.SpendResource(amount) ?? false;

    public static bool SpendResource(int amount) => SpendResource(0, amount);

    public static void ResetCurrentTotals()
    {
        if (resources == null) return;
        foreach (var r in resources) r.ResetEarnings();
    }
}
