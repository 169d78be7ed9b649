// Named object layers (0..31) and layer masks, used by ray casts and cameras.
namespace Cubeholm.Platform;

public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int World = 8;
    public const int Triggers = 9;
    public const int Player = 10;
    public const int Creatures = 11;
    public const int Items = 12;

    static readonly string?[] names = new string?[32];

    static Layers()
    {
        names[Default] = "Default"; names[IgnoreRaycast] = "Ignore Raycast"; names[UI] = "UI";
        names[World] = "World"; names[Triggers] = "Triggers"; names[Player] = "Player";
        names[Creatures] = "Creatures"; names[Items] = "Items";
    }

    public const int AllMask = ~0;

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name);
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names are logged and left out.</summary>
    public static int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l < 0) Log.Warning("Unknown layer: " + n);
            else mask |= 1 << l;
        }
        return mask;
    }

    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) { Log.Error("Layer out of range: " + layer); return; }
        names[layer] = name;
    }
}
