// The rigid bodies' world settings: gravity and the layer-pair switch that lets two layers pass through
// each other. Bodies are stepped after the fixed-step handlers, on the main thread.
using System.Numerics;

namespace Cubeholm.Platform;

public static partial class Physics
{
    /// <summary>The acceleration every body with UseGravity gets.</summary>
    public static Vector3 Gravity = new(0, -9.81f, 0);

    // Bit b of ignoredPairs[a]: layers a and b do not collide.
    static readonly uint[] ignoredPairs = new uint[32];

    /// <summary>Makes bodies on layers a and b pass through each other (and each other's colliders), or collide again.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) { Log.Error("IgnoreLayerCollision: layer out of range: " + a + ", " + b); return; }
        if (ignore) { ignoredPairs[a] |= 1u << b; ignoredPairs[b] |= 1u << a; }
        else { ignoredPairs[a] &= ~(1u << b); ignoredPairs[b] &= ~(1u << a); }
        LayerVersion++;
    }

    public static bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a < 32 && (uint)b < 32 && (ignoredPairs[a] & (1u << b)) != 0;

    /// <summary>Every layer pair collides again (a fresh run).</summary>
    internal static void ResetLayerCollisions() { Array.Clear(ignoredPairs); LayerVersion++; }

    /// <summary>Counts the changes to the layer-pair switch (resting bodies wake on one).</summary>
    internal static int LayerVersion;
}
